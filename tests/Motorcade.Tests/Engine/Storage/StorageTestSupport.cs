using Motorcade.Engine;

namespace Motorcade.Tests.Engine.Storage;

/// <summary>Collects the engine log's lines while it lives, with standard error switched off.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _stderrBefore;
    private readonly IDisposable _sink;
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public LogCapture()
    {
        _stderrBefore = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        _sink = Log.AddSink((level, line) => { lock (_lines) _lines.Add((level, line)); });
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList(); }
    }

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose()
    {
        _sink.Dispose();
        Log.WriteToStandardError = _stderrBefore;
    }
}

/// <summary>A fresh folder under the temporary folder, deleted with everything in it at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "motorcade-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
