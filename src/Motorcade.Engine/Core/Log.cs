namespace Motorcade.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// The engine log: plain lines at information or error level. Sinks receive every line; by default
/// lines go to standard error. A file sink is added by the host once the data folder is known.
/// Thread-safe so that a line written off the frame thread is not torn.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static bool _stderr = true;

    /// <summary>Whether lines are also written to standard error (tests switch this off).</summary>
    public static bool WriteToStandardError { get => _stderr; set => _stderr = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string line = (level == LogLevel.Error ? "ERROR " : "INFO  ") + message;
        lock (Gate)
        {
            if (_stderr) Console.Error.WriteLine(line);
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i](level, line); }
                catch (Exception) { /* a broken sink must not break the game */ }
            }
        }
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Removal(sink);
    }

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}
