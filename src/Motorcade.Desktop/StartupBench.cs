using System.Diagnostics;
using System.Globalization;
using Motorcade.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Desktop;

/// <summary>
/// `motorcade bench startup`: how long a fresh process takes to put its first frame on the screen, the game
/// (from its first screen, and started straight into a limousine and a helicopter level) against a bare window
/// of the graphics library that clears and writes one line, started from the same program the same way. Each
/// start is its own process with a fresh data folder (a first start); the starts of each run alternate between
/// the sides, so a change of the machine's load falls on both.
/// </summary>
internal static class StartupBench
{
    /// <summary>The hidden entry each timed process runs: `__first-frame bare|game W H DATA [SCENE LEVEL VEHICLE]`.</summary>
    public const string Command = "__first-frame";
    /// <summary>The line a started process writes the moment its first frame is on the screen.</summary>
    private const string ShownLine = "first frame shown";
    private const string LoadedPrefix = "scene loaded in ";
    private const int TimeoutMs = 60_000;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed record Side(string Name, string Kind, string? Scene, int Level, int Vehicle);

    private static readonly Side[] Sides =
    [
        new("bare window", "bare", null, 0, 0),
        new("game, first screen", "game", null, 0, 0),
        new("game, level 1", "game", "MainScene", 1, 0),
        new("game, level 3", "game", "MainScene", 3, 5),
    ];

    public static int Run(LaunchOptions o, TextWriter output, TextWriter error)
    {
        if (RaylibHost.DisplayProblem() is { } problem) { error.WriteLine("motorcade: " + problem); return RaylibHost.ExitNoDisplay; }
        int runs = (int)Math.Clamp(o.Frames ?? 5, 1, 100);
        output.WriteLine(string.Create(Inv, $"bench startup: {o.Width} x {o.Height}, {runs} runs, each start a new process with a fresh data folder, the sides alternating"));
        var shown = new List<double>[Sides.Length];
        var loaded = new List<double>[Sides.Length];
        for (int s = 0; s < Sides.Length; s++) { shown[s] = new List<double>(); loaded[s] = new List<double>(); }
        for (int run = 0; run < runs; run++)
        {
            for (int k = 0; k < Sides.Length; k++)
            {
                // Rotated each run, so no side always follows the same one.
                int s = (k + run) % Sides.Length;
                var (ms, load) = Start(Sides[s], o.Width, o.Height, error);
                if (ms is null) return RaylibHost.ExitFailed;
                shown[s].Add(ms.Value);
                if (load is { } l) loaded[s].Add(l);
            }
        }
        output.WriteLine("start               first frame ms: median    min    max | ratio to bare | scene load ms: median    min    max");
        double bare = Median(shown[0]);
        for (int s = 0; s < Sides.Length; s++)
        {
            var l = loaded[s];
            string load = l.Count == 0 ? "" : string.Create(Inv, $"{Median(l),27:0} {l.Min(),6:0} {l.Max(),6:0}");
            output.WriteLine(string.Create(Inv,
                $"{Sides[s].Name,-19} {Median(shown[s]),22:0} {shown[s].Min(),6:0} {shown[s].Max(),6:0} | {Median(shown[s]) / bare,13:0.00} |{load}"));
        }
        output.WriteLine("(first frame: from starting the process to the first frame shown, timed by this process; scene load: the game's loading of its first scene, timed inside the started process)");
        return 0;
    }

    /// <summary>Starts one process of that side and times it to its first frame; none (with the reason written) when it failed.</summary>
    private static (double? Shown, double? Load) Start(Side side, int width, int height, TextWriter error)
    {
        string data = Path.Combine(Path.GetTempPath(), $"motorcade-startup-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started the way this process was: through the dotnet launcher with the program's file, or directly.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        foreach (string a in new[] { Command, side.Kind, width.ToString(Inv), height.ToString(Inv), data }) info.ArgumentList.Add(a);
        if (side.Scene is not null)
        {
            info.ArgumentList.Add(side.Scene);
            info.ArgumentList.Add(side.Level.ToString(Inv));
            info.ArgumentList.Add(side.Vehicle.ToString(Inv));
        }
        double? shownAt = null, load = null;
        var clock = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
            string? line;
            var errors = p.StandardError.ReadToEndAsync();
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (line == ShownLine && shownAt is null) shownAt = clock.Elapsed.TotalMilliseconds;
                else if (line.StartsWith(LoadedPrefix, StringComparison.Ordinal)
                         && double.TryParse(line.AsSpan(LoadedPrefix.Length).TrimEnd(" ms"), NumberStyles.Float, Inv, out double l)) load = l;
            }
            if (!p.WaitForExit(TimeoutMs)) { p.Kill(entireProcessTree: true); error.WriteLine($"motorcade: the start of '{side.Name}' did not end"); return (null, null); }
            if (p.ExitCode != 0 || shownAt is null)
            {
                error.WriteLine($"motorcade: the start of '{side.Name}' ended with code {p.ExitCode} before showing a frame: {errors.Result.Trim()}");
                return (null, null);
            }
            return (shownAt, load);
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The timed process: shows its first frame, says so on standard output, and ends.</summary>
    public static int Child(string[] args)
    {
        if (args.Length < 5 || !int.TryParse(args[2], NumberStyles.None, Inv, out int w) || !int.TryParse(args[3], NumberStyles.None, Inv, out int h))
            throw new UsageException($"{Command} takes bare|game W H DATA [SCENE LEVEL VEHICLE]");
        if (args[1] == "bare") return BareWindow(w, h);
        var options = new LaunchOptions { DataDir = args[4], Width = w, Height = h, SizeGiven = true, Frames = 1 };
        if (args.Length >= 8)
        {
            options.Scene = args[5];
            options.Prefs.Add((Motorcade.Core.PrefKeys.CurrentLevel, int.Parse(args[6], Inv)));
            options.Prefs.Add((Motorcade.Core.PrefKeys.PlayerIndex, int.Parse(args[7], Inv)));
        }
        return WindowedRun.Run(options, new Watch());
    }

    /// <summary>The least a program of the graphics library does to show a frame: open the window, clear it, write a line.</summary>
    private static int BareWindow(int width, int height)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "bare window");
        if (!RL.IsWindowReady()) return RaylibHost.ExitFailed;
        RL.BeginDrawing();
        RL.ClearBackground(new Color(24, 30, 48, 255));
        RL.DrawText("bare window", 20, 20, 20, Color.White);
        RL.EndDrawing();
        Console.Out.WriteLine(ShownLine);
        Console.Out.Flush();
        RL.CloseWindow();
        return 0;
    }

    private sealed class Watch : IStartupWatch
    {
        public void SceneLoaded(TimeSpan took) => Console.Out.WriteLine(string.Create(Inv, $"{LoadedPrefix}{took.TotalMilliseconds:0.0} ms"));

        public void FirstFrameShown()
        {
            Console.Out.WriteLine(ShownLine);
            Console.Out.Flush();
        }
    }

    private static double Median(List<double> v)
    {
        var sorted = v.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : sorted[(sorted.Length - 1) / 2];
    }
}
