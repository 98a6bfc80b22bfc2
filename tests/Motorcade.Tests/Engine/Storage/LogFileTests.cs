/*
 * Checks the log file in a temp folder: when lines reach the disk, when an old log is moved away,
 * and what a failed open gives. The tests write through the static Log, and a line lands in the
 * file only while a LogFile is open, so the using blocks mark the sessions. Log's standard error
 * switch is static too, so the constructor turns it off and Dispose restores it.
 */
using Motorcade.Engine;
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Engine.Storage;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// switch is turned off.
    /// </summary>
    private readonly bool _stderrBefore = Log.WriteToStandardError;

    public LogFileTests() => Log.WriteToStandardError = false;

    public void Dispose()
    {
        Log.WriteToStandardError = _stderrBefore;
        _dir.Dispose();
    }

    private string LogPath => _dir.File(LogFile.FileName);

    private static string ReadShared(string path)
    {
        // LogFile still has the file open for writing, so the reader must share write access or
        // the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Lines_AreOnDiskAsSoonAsWritten_AndLaterSessionsAppend()
    {
        using (var file = LogFile.TryOpen(_dir.Path))
        {
            Assert.NotNull(file);
            Log.Info("first");
            Log.Error("second");
            Assert.Equal("INFO  first\nERROR second\n", ReadShared(LogPath).Replace("\r\n", "\n"));
        }
        // No LogFile is open here, so this line must be missing from the final content.
        Log.Info("between sessions");
        using (LogFile.TryOpen(_dir.Path)) Log.Info("third");

        Assert.Equal("INFO  first\nERROR second\nINFO  third\n", ReadShared(LogPath).Replace("\r\n", "\n"));
    }

    /// <summary>
    /// The limit itself still appends; one byte more moves the log to ".1", replacing the older log
    /// there.
    /// </summary>
    [Theory]
    [InlineData(LogFile.RotateAtBytes + 1, true)]
    [InlineData(LogFile.RotateAtBytes, false)]
    public void Open_WithALogOverOneMegabyte_KeepsItAsTheOlderLogAndStartsAnew(long size, bool rotated)
    {
        string old = new('o', (int)size);
        File.WriteAllText(LogPath, old);
        File.WriteAllText(LogPath + ".1", "the log before that");

        using (LogFile.TryOpen(_dir.Path)) Log.Info("new");

        if (rotated)
        {
            Assert.Equal(old, File.ReadAllText(LogPath + ".1"));
            Assert.Equal("INFO  new" + Environment.NewLine, File.ReadAllText(LogPath));
        }
        else
        {
            Assert.Equal("the log before that", File.ReadAllText(LogPath + ".1"));
            Assert.Equal(old + "INFO  new" + Environment.NewLine, File.ReadAllText(LogPath));
        }
    }

    [Fact]
    public void TryOpen_WhereAFileBlocksTheFolder_ReturnsNullWithAnErrorLine()
    {
        string blocked = _dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => lines.Add(line));

        Assert.Null(LogFile.TryOpen(blocked));

        Assert.Single(lines);
        Assert.StartsWith("ERROR", lines[0]);
    }
}
