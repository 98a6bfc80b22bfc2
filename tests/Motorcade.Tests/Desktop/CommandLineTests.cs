/*
 * Checks the command line at two levels. The parsing tests call LaunchOptions directly and look at
 * the options kept or the UsageException thrown. The program tests start motorcade.dll as a child
 * process through ProgramStart, mostly by way of Run and RunWith, and judge it by its exit code,
 * its output and the motorcade.log in its data folder. Tests that signal or kill a running copy
 * first wait in WaitForLog until it has reached its first scene. Those that need Linux return
 * early elsewhere, and those with a window use the virtual display.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Motorcade.Desktop;

namespace Motorcade.Tests.Desktop;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "ten", "--frames takes a whole number")]
    [InlineData("--frames", "-1", "--frames takes a whole number")]
    [InlineData("--pref", "Sound", "--pref takes KEY=VALUE")]
    [InlineData("--pref", "Sound=loud", "neither a 32-bit integer nor a decimal number")]
    [InlineData("--pref", "TotalScore=99999999999", "neither a 32-bit integer")]
    [InlineData("--wat", "", "unknown option '--wat'")]
    [InlineData("--scene", "", "--scene needs a value")]
    [InlineData("--quality", "ultra", "--quality takes low, medium or high, not 'ultra'")]
    public void Parse_BadInput_IsAOneLineUsageError(string option, string value, string message)
    {
        // A row with no value passes the option alone, which is how "--scene" comes to lack its
        // value.
        var args = value.Length == 0 ? new[] { option } : new[] { option, value };
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The expected values are boxed, so their type counts too: "3" must come back as an int and
    /// "0.25" as a float. Null marks a text that must be refused.
    /// </summary>
    [Theory]
    [InlineData("CurrentLevel=3", "CurrentLevel", 3)]
    [InlineData("Sound=0.25", "Sound", 0.25f)]
    [InlineData("TotalScore=-5", "TotalScore", -5)]
    [InlineData("Odd=Key=1", "Odd", null)]
    public void ParsePref_IntegerOrDecimal(string text, string key, object? value)
    {
        if (value is null) { Assert.Throws<UsageException>(() => LaunchOptions.ParsePref(text)); return; }
        var (k, v) = LaunchOptions.ParsePref(text);
        Assert.Equal(key, k);
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData("low", 0)]
    [InlineData("Medium", 1)]
    [InlineData("HIGH", 2)]
    public void Parse_Quality_TakesTheLevelByName(string name, int level) =>
        Assert.Equal(level, LaunchOptions.Parse(["--quality", name]).Quality);

    [Fact]
    public void Parse_FullLine_KeepsEverything()
    {
        var o = LaunchOptions.Parse(["--headless", "--frames", "10", "--scene", "MainScene", "--pref", "CurrentLevel=3",
            "--pref", "PlayerIndex=5", "--data-dir", "/tmp/x"]);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal("MainScene", o.Scene);
        Assert.Equal(2, o.Prefs.Count);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    /// <summary>
    /// 3000000000 is above int.MaxValue (2147483647), so the frame number has to be kept as a long.
    /// </summary>
    [Theory]
    [InlineData("1", 1L)]
    [InlineData("3000000000", 3000000000L)]
    public void Parse_ScreenshotFrame_KeepsTheWholeNumber(string value, long expected)
    {
        var o = LaunchOptions.Parse(["--screenshot", "shot.png", "--screenshot-frame", value]);
        Assert.Equal(expected, o.ScreenshotFrame);
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => RunWith(null, args);

    /// <summary>
    /// Runs the copy of the program that lies beside the tests, with the dotnet found on the path.
    /// ArgumentList hands over each argument whole, so spaces need no quoting, and the given
    /// variables are added to the inherited environment or replace entries in it.
    /// </summary>
    private static ProcessStartInfo ProgramStart(IReadOnlyDictionary<string, string>? env, IEnumerable<string> args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "motorcade.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    private static (int Code, string Out, string Err) RunWith(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var p = Process.Start(ProgramStart(env, args))!;
        // Both pipes are read from the start, before the wait. A child that fills a pipe nobody
        // reads blocks on its next write, and would then run into the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A child that hangs is killed with its own children so that it does not outlive the test.
        // Assert.Fail throws, so the exit code below is read only from a process that has ended.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"motorcade {string.Join(' ', args)} did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string LastLine(string output)
    {
        // Blank lines and the final line break are dropped, so "a\nb\n\n" gives "b".
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }

    /// <summary>
    /// Makes a named pipe and returns 0 on success. The function is looked up at the first call, so
    /// the declaration does no harm on systems where the test returns early.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Sends a signal to a process, 0 meaning that it was sent. Process.Kill cannot stand in for
    /// it, as on Linux that sends SIGKILL, which a program cannot handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Command lines a user (or an attacker) may type, each with its exit code and its last line.</summary>
    public static TheoryData<string, string, int, string> ProgramLines() => new()
    {
        { "save show, data folder that cannot be made", "save show --data-dir /proc/nope/x", 2, "motorcade: the data folder cannot be used" },
        { "save show, data home that cannot be written", "save show", 2, "motorcade: the data folder cannot be used" },
        { "the game, data folder that cannot be made", "--headless --frames 1 --data-dir /proc/nope/x", 2, "motorcade: the data folder cannot be used" },
        { "save show of a folder", "save show {dir}", 1, "not a plain file" },
        { "save show of the random device", "save show /dev/urandom", 1, "not a plain file" },
        { "save show of a pipe", "save show {fifo}", 1, "not a plain file" },
        { "save show of a missing file", "save show {dir}/absent.dat", 1, "missing (no such file)" },
        { "headless, no frames", "--headless --frames 0 --data-dir {dir}", 0, "Motorcade stopped" },
        { "unknown command", "fly --data-dir {dir}", 2, "motorcade: unknown command 'fly'" },
        { "bench of nothing", "bench everything", 2, "motorcade: bench takes" },
        { "width in words", "--width wide", 2, "motorcade: --width takes a whole number" },
        { "screenshot without the window", "--headless --screenshot a.png", 2, "motorcade: --screenshot needs the window" },
        { "screenshot of another kind", "--screenshot a.jpg", 2, "motorcade: --screenshot writes a PNG" },
        { "save show of two files", "save show a b", 2, "motorcade: unknown option 'b'" },
    };

    [Theory]
    [MemberData(nameof(ProgramLines))]
    public void Program_EveryCommandLine_EndsInOneLineAndItsExitCode(string what, string line, int code, string last)
    {
        // The rows rely on /proc, /dev/urandom and named pipes, so on other systems the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new Motorcade.Tests.Engine.Storage.TempFolder();
        string fifo = folder.File("pipe.dat");
        // 0x1B6 is octal 666, read and write for all before the umask, as C# has no octal
        // literals. Nobody writes to this pipe, so a program that opened it for reading would
        // block until the time limit instead of refusing it.
        Assert.Equal(0, mkfifo(fifo, 0x1B6));
        // The line is split at each space after the paths are filled in, so neither a row's
        // arguments nor the temporary folder's path may contain one.
        string[] args = line.Replace("{dir}", folder.Path).Replace("{fifo}", fifo).Split(' ');
        // No folder can be made under /proc, so the row that names neither a file nor a data
        // folder has to fail on its default data home.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/proc/nope" };

        var (exit, stdout, stderr) = RunWith(env, args);

        Assert.True(exit == code, $"{what}: exit {exit}, not {code}\n{stdout}\n{stderr}");
        string output = stdout + stderr;
        // Stack trace lines in .NET begin with this text, so finding it means that an exception
        // reached the user.
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled exception", output);
        // A successful run ends with its log on standard error. A failed one is judged by standard
        // error if it wrote anything there, otherwise by standard output.
        string ending = LastLine(code == 0 ? stderr : (stderr.Length > 0 ? stderr : stdout));
        Assert.True(ending.Contains(last, StringComparison.Ordinal), $"{what}: the last line is \"{ending}\"");
    }

    /// <summary>
    /// Polls the log every 50 ms until the text appears and returns the whole log read so far. It
    /// fails at once if the process has ended, rather than waiting out the 60 s.
    /// </summary>
    private static string WaitForLog(string folder, string part, Process running)
    {
        string log = Path.Combine(folder, "motorcade.log");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (running.HasExited) Assert.Fail($"motorcade ended with {running.ExitCode} before logging \"{part}\"");
            string text = "";
            // The file may not exist yet or may be briefly unreadable. Both raise an IOException,
            // and the next round tries again.
            try { text = File.ReadAllText(log); } catch (IOException) { }
            if (text.Contains(part, StringComparison.Ordinal)) return text;
            Thread.Sleep(50);
        }
        Assert.Fail($"motorcade did not log \"{part}\" within 60 s");
        return "";
    }

    /// <summary>
    /// 15 and 2 are the Linux numbers of the two signals; the name is what the program must write
    /// in its log.
    /// </summary>
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task Program_SecondCopyOnOneFolder_IsRefused_AndAStopSignalEndsTheFirstCleanly(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new Motorcade.Tests.Engine.Storage.TempFolder();
        using var first = Process.Start(ProgramStart(null, ["--headless", "--data-dir", folder.Path]))!;
        var firstErr = first.StandardError.ReadToEndAsync();
        var firstOut = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The second copy may start only when the first is well under way, or it could take
            // the folder itself and the wrong one would be refused.
            WaitForLog(folder.Path, "scene 'Splash' loading", first);

            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", folder.Path);

            Assert.Equal(2, code);
            Assert.Contains($"another copy of Motorcade (process {first.Id}) is running on the data folder", LastLine(err));
            // This shows only that the signal was sent, so the wait that follows is what proves
            // the game stopped.
            Assert.Equal(0, kill(first.Id, signal));
            Assert.True(first.WaitForExit(30_000), $"{name} did not stop the game");
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            // After a failed assertion the first copy may still be running without a frame limit,
            // so it is ended here.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
        string log = File.ReadAllText(folder.File("motorcade.log"));
        Assert.Contains($"{name} received: stopping", log);
        Assert.Equal("INFO  Motorcade stopped", LastLine(log));
        Assert.DoesNotContain("   at ", await firstErr + await firstOut);
    }

    [Fact]
    public void Program_AKilledCopy_LeavesNoLockBehind()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new Motorcade.Tests.Engine.Storage.TempFolder();
        using (var killed = Process.Start(ProgramStart(null, ["--headless", "--data-dir", folder.Path]))!)
        {
            // The output is not wanted but must still be drained, or a full pipe could stall the
            // game before it logs the awaited line.
            _ = killed.StandardError.ReadToEndAsync();
            _ = killed.StandardOutput.ReadToEndAsync();
            WaitForLog(folder.Path, "scene 'Splash' loading", killed);
            killed.Kill(entireProcessTree: true); // SIGKILL: nothing of the program runs any more
            // Kill returns before the process is gone, and the next copy must not meet one that is
            // still ending.
            killed.WaitForExit();
        }

        var (code, _, err) = Run("--headless", "--frames", "3", "--data-dir", folder.Path);

        Assert.True(code == 0, err);
    }

    [Theory]
    [InlineData("--frames 0", "")]
    [InlineData("--frames 2 --width 100000 --height 100000", "does not fit the screen of")]
    public void Program_WithTheWindow_NoFramesQuitsAtOnce_AndAnOversizedWindowIsClampedToTheScreen(string line, string logged)
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        using var folder = new Motorcade.Tests.Engine.Storage.TempFolder();
        // The child finds its X server through DISPLAY, so its window opens on the virtual display
        // and not on the desktop of whoever runs the tests.
        var env = new Dictionary<string, string> { ["DISPLAY"] = Motorcade.Tests.Support.VirtualDisplay.Display! };

        var (code, _, err) = RunWith(env, [.. line.Split(' '), "--data-dir", folder.Path]);

        Assert.True(code == 0, err);
        string log = File.ReadAllText(folder.File("motorcade.log"));
        Assert.Contains(logged, log);
        Assert.Equal("INFO  Motorcade stopped", LastLine(log));
    }

    [Fact]
    public void BenchStartup_TimesEachSideToItsFirstFrame_AndTheGameSidesToTheirSceneLoad()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        var env = new Dictionary<string, string> { ["DISPLAY"] = Motorcade.Tests.Support.VirtualDisplay.Display! };

        var (code, output, err) = RunWith(env, "bench", "startup", "--frames", "1", "--width", "320", "--height", "240");

        Assert.True(code == 0, err);
        var rows = output.Split('\n').Where(l => l.StartsWith("bare window", StringComparison.Ordinal) || l.StartsWith("game,", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, rows.Count);
        foreach (var row in rows)
        {
            // first frame median, min, max | ratio | (game sides) scene load median, min, max
            var numbers = System.Text.RegularExpressions.Regex.Matches(row, @"\b\d+(\.\d+)?\b").Select(m => double.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            bool game = row.StartsWith("game,", StringComparison.Ordinal);
            // Figures are counted from the end of the row, so numbers in its label do no harm. A
            // game row ends in 3 + 1 + 3 figures, which puts the first-frame median at ^7 and the
            // scene load median at ^3; a bare window row ends in 3 + 1, with its median at ^4.
            Assert.True(numbers.Count >= (game ? 7 : 4), row);
            Assert.True(numbers[^(game ? 7 : 4)] > 0, row);
            if (game) Assert.True(numbers[^3] > 0, row);
        }
    }

    [Fact]
    public void Program_ReadOnlyDataFolder_SaysSoInOneErrorLine()
    {
        if (!OperatingSystem.IsLinux()) return;
        // /proc/self exists and cannot be written, even by the superuser.
        var (code, _, err) = Run("--headless", "--frames", "30", "--data-dir", "/proc/self");

        // An existing folder that cannot be written does not stop the game, unlike one that cannot
        // be made, which ends it with code 2.
        Assert.True(code == 0, err);
        var errors = err.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
        // The run lasts 30 frames, so a single line also shows that the error is not repeated
        // frame by frame.
        Assert.True(errors.Count == 1, string.Join("\n", errors));
        Assert.Contains("cannot be written", errors[0]);
    }

    [Fact]
    public void Program_HeadlessTenFrames_ExitsZero_AndWritesItsLogFile()
    {
        // The folder is only named here, not made, so the program has to create it before it can
        // write its log.
        string dir = Path.Combine(Path.GetTempPath(), "mc-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, err) = Run("--headless", "--frames", "10", "--data-dir", dir, "--pref", "TotalScore=12");
        Assert.True(code == 0, err);
        Assert.Contains("headless run ended after 10 frames", File.ReadAllText(Path.Combine(dir, "motorcade.log")));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--scene", "NoSuchScene", "no scene named 'NoSuchScene'")]
    [InlineData("--frames", "x", "--frames takes a whole number")]
    public void Program_BadInput_ExitsTwoWithOneLineAndNoStackTrace(string option, string value, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mc-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, err) = Run("--headless", option, value, "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// A mode that was not given stays null rather than being filled in by the parser, and the
    /// options may come in any order after the command.
    /// </summary>
    [Theory]
    [InlineData(new[] { "autoplay", "--level", "all", "--headless" }, "all", null, true)]
    [InlineData(new[] { "autoplay", "--headless", "--mode", "mission", "--level", "7" }, "7", "mission", true)]
    [InlineData(new[] { "autoplay", "--level", "20" }, "20", null, false)]
    public void Parse_Autoplay_KeepsItsChoice(string[] args, string level, string? mode, bool headless)
    {
        var o = LaunchOptions.Parse(args);
        Assert.True(o.IsAutoplay);
        Assert.Equal(level, o.AutoplayLevel);
        Assert.Equal(mode, o.AutoplayMode);
        Assert.Equal(headless, o.Headless);
    }

    /// <summary>
    /// The argument of AutoplayLevels is the number of levels in the game. "all" gives every one of
    /// them, while "20" gives level 20 alone, hence a count of 1.
    /// </summary>
    [Theory]
    [InlineData("all", 20)]
    [InlineData("1", 1)]
    [InlineData("20", 1)]
    public void AutoplayLevels_AllOrOne(string level, int count)
    {
        var o = LaunchOptions.Parse(["autoplay", "--level", level]);
        var levels = o.AutoplayLevels(20);
        Assert.Equal(count, levels.Length);
        Assert.All(levels, n => Assert.InRange(n, 1, 20));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("21")]
    [InlineData("-3")]
    [InlineData("two")]
    public void AutoplayLevels_OutsideTheGame_IsAUsageError(string level)
    {
        // Parsing lies outside Assert.Throws because it accepts any text here, even "two". The
        // value is checked only in AutoplayLevels, which is told how many levels there are.
        var o = LaunchOptions.Parse(["autoplay", "--level", level]);
        var e = Assert.Throws<UsageException>(() => o.AutoplayLevels(20));
        Assert.Contains("--level takes a level from 1 to 20", e.Message);
    }

    /// <summary>
    /// The parser knows --level only after the autoplay command.
    /// </summary>
    [Fact]
    public void Parse_LevelOutsideAutoplay_IsUnknown() =>
        Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--level", "3"]));

    [Fact]
    public void Program_AutoplayOneLevelHeadless_PrintsItsLineAndExitsZero()
    {
        var (code, output, err) = Run("autoplay", "--level", "2", "--headless");
        Assert.True(code == 0, output + err);
        Assert.Contains("level  2  won", output);
        Assert.Contains("autoplay: 1 of 1 levels won", output);
    }

    [Fact]
    public void Program_AutoplayWithoutALevel_ExitsTwo()
    {
        // A missing level is a usage error like any other: code 2, with the reason on standard
        // error.
        var (code, _, err) = Run("autoplay", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("autoplay needs --level", err);
    }
}
