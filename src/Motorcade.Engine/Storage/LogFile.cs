using System.Text;

namespace Motorcade.Engine.Storage;

/// <summary>
/// A sink of the engine log that appends its plain lines to "motorcade.log" in the data folder, flushing each
/// line to the operating system so that a crash loses none that were written. At open, a log over 1 MB is
/// kept as "motorcade.log.1" (replacing the one before) and a new log starts, so the file never grows
/// without bound across sessions.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "motorcade.log";
    public const long RotateAtBytes = 1024 * 1024;

    private readonly StreamWriter _writer;
    private readonly IDisposable _registration;
    private bool _broken;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        _registration = Log.AddSink(Write);
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the log in <paramref name="folder"/> and adds it to the engine log's sinks. Returns null, with an
    /// error line on the other sinks, when the file cannot be opened: the game then runs without a log file.
    /// </summary>
    public static LogFile? TryOpen(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateAtBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            return new LogFile(path, writer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot open the log file {path}: {ex.Message}");
            return null;
        }
    }

    // Called under the engine log's lock, so lines from several threads never interleave.
    private void Write(LogLevel level, string line)
    {
        if (_broken) return;
        try
        {
            _writer.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A full disk must not end the game; say it once where it can still be seen.
            _broken = true;
            Console.Error.WriteLine($"ERROR the log file {Path} stopped: {ex.Message}");
        }
    }

    /// <summary>Removes the sink and closes the file.</summary>
    public void Dispose()
    {
        _registration.Dispose();
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // Everything was flushed line by line; a failure on close loses nothing.
        }
    }
}
