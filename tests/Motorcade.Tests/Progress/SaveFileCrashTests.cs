/*
 * Checks that saving is atomic by running the desktop program as a child process with the
 * `__save-probe` argument and reading its save file from the test process. The child prints the
 * number of each save it finishes, which tells the test how far it has got before it is killed.
 * One test kills a lone child after various save counts; another lets two children write to the
 * same folder while the test keeps reading. Both rely on `SaveProbe.IsProbeRecord` to spot a
 * record whose parts come from different saves, and the last test checks that detector itself.
 */
using System.Diagnostics;
using Motorcade.Progress;
using Motorcade.Tests.Engine.Storage;

namespace Motorcade.Tests.Progress;

/// <summary>
/// Kills a process that saves over and over, at a different moment each round, and checks that the
/// save file it leaves is always one whole record of one save.
/// </summary>
public class SaveFileCrashTests
{
    private static string ProgramPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "motorcade.dll");
        Assert.True(File.Exists(path), "the desktop program motorcade.dll is not next to the test assembly: " + path);
        return path;
    }

    [Fact]
    public void KillingAProcessMidSave_AlwaysLeavesAWholeRecord()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        // Numbers of saves to wait for, not times. The rounds share one folder, so each later
        // child starts with the file its killed predecessor left.
        int[] killAfter = [1, 7, 23, 61, 150, 333];

        foreach (int saves in killAfter)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(ProgramPath());
            start.ArgumentList.Add("__save-probe");
            start.ArgumentList.Add(folder.Path);
            using var child = Process.Start(start)!;
            // The empty handler drains standard error; a redirected pipe that nobody reads can
            // fill up and block the child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();

            // Starting at -1 forces at least one line to be read. For a target of 7, lines are
            // read until the child reports save 7 or later.
            int lastFinished = -1;
            while (lastFinished < saves)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line is null)
                {
                    // A null line means the child closed its output. `ExitCode` may only be read
                    // once the process has ended, hence the wait.
                    child.WaitForExit();
                    Assert.Fail($"the probe stopped by itself with exit code {child.ExitCode}");
                }
                lastFinished = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill(entireProcessTree: true);
            // `Kill` only requests the end, so the wait makes sure that no write is still running
            // when the file is read.
            child.WaitForExit();

            SaveFileReadResult result = file.Read();
            Assert.True(result.IsGood, $"after {saves} saves: {result.State} ({result.Detail})");
            Assert.True(SaveProbe.IsProbeRecord(result.Data!), $"after {saves} saves the file mixes two saves");
            // The file holds the last reported save or one that finished after it.
            Assert.True(result.Data!.getHighScore() >= lastFinished,
                $"after {saves} saves the file holds save {result.Data.getHighScore()}, older than {lastFinished}");
        }
    }

    /// <summary>
    /// Starts a child whose standard error is already being drained. Standard output is left to the
    /// caller, who must read it and also kill the process, since disposing a `Process` does not end
    /// it.
    /// </summary>
    private static Process StartProbe(string folder, bool keepGoing)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath());
        start.ArgumentList.Add("__save-probe");
        start.ArgumentList.Add(folder);
        if (keepGoing) start.ArgumentList.Add("--keep-going");
        var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        return child;
    }

    [Fact]
    public void TwoProgramsSavingAtOnce_NeverLeaveAnythingButOneWholeSave()
    {
        using var folder = new TempFolder();
        var file = new SaveFile(folder.Path);
        using var first = StartProbe(folder.Path, keepGoing: true);
        using var second = StartProbe(folder.Path, keepGoing: true);
        try
        {
            // Both are saving once each has reported a save.
            Assert.NotNull(first.StandardOutput.ReadLine());
            Assert.NotNull(second.StandardOutput.ReadLine());
            // Left running without an await: it empties the pipe in the background, so that the
            // children do not stall on a full one and stop saving during the three seconds of
            // reads.
            first.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            second.StandardOutput.BaseStream.CopyToAsync(Stream.Null);

            var clock = Stopwatch.StartNew();
            int reads = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(3))
            {
                SaveFileReadResult result = file.Read();
                reads++;
                Assert.True(result.IsGood, $"read {reads} while two programs saved: {result.State} ({result.Detail})");
                Assert.True(SaveProbe.IsProbeRecord(result.Data!), $"read {reads}: the file mixes two saves");
            }
        }
        finally
        {
            // Placed in `finally` so that a failed assertion does not leave two programs saving in
            // the background.
            first.Kill(entireProcessTree: true);
            second.Kill(entireProcessTree: true);
            first.WaitForExit();
            second.WaitForExit();
        }
        SaveFileReadResult last = file.Read();
        Assert.True(last.IsGood && SaveProbe.IsProbeRecord(last.Data!), $"after the kills: {last.State} ({last.Detail})");
    }

    [Fact]
    public void IsProbeRecord_TellsAWholeSaveFromAMixOfTwo()
    {
        Assert.True(SaveProbe.IsProbeRecord(SaveProbe.RecordFor(41)));

        // Each record below takes all but one part from save 41: first the stars of 42, then its
        // levels, then an inverted first-start flag, then a high score of -1. Each must be
        // refused, which shows that the detector looks at all four parts.
        LevelData a = SaveProbe.RecordFor(41), b = SaveProbe.RecordFor(42);
        Assert.False(SaveProbe.IsProbeRecord(new LevelData(b.getStars(), 41, a.getLevels(), a.getIsGameStartedFirstTime())));
        Assert.False(SaveProbe.IsProbeRecord(new LevelData(a.getStars(), 41, b.getLevels(), a.getIsGameStartedFirstTime())));
        Assert.False(SaveProbe.IsProbeRecord(new LevelData(a.getStars(), 41, a.getLevels(), !a.getIsGameStartedFirstTime())));
        Assert.False(SaveProbe.IsProbeRecord(new LevelData(a.getStars(), -1, a.getLevels(), a.getIsGameStartedFirstTime())));
    }
}
