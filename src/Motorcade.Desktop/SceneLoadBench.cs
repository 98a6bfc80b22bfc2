using System.Diagnostics;
using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.UI;

namespace Motorcade.Desktop;

/// <summary>
/// `motorcade bench sceneload`: how long the mission scene takes to load, in a fresh process each run, both the
/// way a player reaches it (the game started normally; a scripted pointer clicks through the privacy prompt, the
/// main menu's play button, the level's card and the shop's play button, and the loading card asks for the
/// mission) and started straight into it with `--scene MainScene`. Each process then loads the mission again, as
/// the retry button does, for the warm side. The starts of each run alternate between the sides.
/// </summary>
internal static class SceneLoadBench
{
    /// <summary>The hidden entry each timed process runs: `__scene-load menus|straight W H DATA LEVEL VEHICLE`.</summary>
    public const string Command = "__scene-load";
    private const string LoadPrefix = "mission load ";
    private const string MenuPrefix = "menu frames ";
    private const int TimeoutMs = 120_000;
    /// <summary>A child that has not loaded the mission twice within this many frames gives up.</summary>
    private const long FrameLimit = 60 * 60;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed record Side(string Name, bool ThroughMenus, int Level, int Vehicle);

    private static readonly Side[] Sides =
    [
        new("menus, level 1", true, 1, 0),
        new("menus, level 3", true, 3, 5),
        new("straight, level 1", false, 1, 0),
        new("straight, level 3", false, 3, 5),
    ];

    /// <summary>Each run's menu frame times of a side through the menus: "n median max;n median max" beside and after the warm-up.</summary>
    private static readonly List<(string Side, string Frames)> MenuFrameLines = new();

    /// <summary>One timed load: the whole and its marked steps.</summary>
    private sealed record Load(double Milliseconds, List<(string Step, double Ms)> Steps);

    public static int Run(LaunchOptions o, TextWriter output, TextWriter error)
    {
        if (RaylibHost.DisplayProblem() is { } problem) { error.WriteLine("motorcade: " + problem); return RaylibHost.ExitNoDisplay; }
        int runs = (int)Math.Clamp(o.Frames ?? 5, 1, 100);
        output.WriteLine(string.Create(Inv, $"bench sceneload: {o.Width} x {o.Height}, {runs} runs, each a new process with a fresh data folder, the sides alternating"));
        var cold = new List<Load>[Sides.Length];
        var warm = new List<Load>[Sides.Length];
        for (int s = 0; s < Sides.Length; s++) { cold[s] = new List<Load>(); warm[s] = new List<Load>(); }
        for (int run = 0; run < runs; run++)
        {
            for (int k = 0; k < Sides.Length; k++)
            {
                int s = (k + run) % Sides.Length;
                var loads = Start(Sides[s], o.Width, o.Height, error);
                if (loads is null) return RaylibHost.ExitFailed;
                cold[s].Add(loads[0]);
                warm[s].Add(loads[1]);
            }
        }
        output.WriteLine("mission scene        cold ms: median    min    max | warm ms: median    min    max");
        for (int s = 0; s < Sides.Length; s++)
        {
            var c = cold[s].ConvertAll(l => l.Milliseconds);
            var w = warm[s].ConvertAll(l => l.Milliseconds);
            output.WriteLine(string.Create(Inv,
                $"{Sides[s].Name,-20} {Median(c),15:0.0} {c.Min(),6:0.0} {c.Max(),6:0.0} | {Median(w),15:0.0} {w.Min(),6:0.0} {w.Max(),6:0.0}"));
        }
        output.WriteLine("steps of the cold load, median ms (" + string.Join(", ", Array.ConvertAll(Sides, x => x.Name)) + "):");
        var names = new List<string>();
        for (int s = 0; s < Sides.Length; s++)
            foreach (var (step, _) in cold[s][0].Steps)
                if (!names.Contains(step)) names.Insert(Math.Min(names.Count, cold[s][0].Steps.FindIndex(x => x.Step == step)), step);
        foreach (string step in names)
        {
            var cells = new List<string>();
            for (int s = 0; s < Sides.Length; s++)
                cells.Add(Median(cold[s].ConvertAll(l => l.Steps.Find(x => x.Step == step).Ms)).ToString("0.0", Inv));
            output.WriteLine($"  {step,-28} {string.Join("  ", cells)}");
        }
        output.WriteLine("menu frames (splash, main menu, level selection, shop; scene loads left out), ms: frames, median of the runs' medians, largest");
        foreach (var side in Sides)
        {
            if (!side.ThroughMenus) continue;
            var runsOf = MenuFrameLines.FindAll(x => x.Side == side.Name).ConvertAll(x => x.Frames.Split(';'));
            string Column(int k)
            {
                var parts = runsOf.ConvertAll(r => r[k].Split(' ').Select(v => double.Parse(v, Inv)).ToArray());
                var ran = parts.FindAll(p => p[0] > 0);
                return ran.Count == 0 ? "none"
                    : string.Create(Inv, $"{parts.Sum(p => p[0]),5:0} frames, median {Median(ran.ConvertAll(p => p[1])),6:0.00}, largest {ran.Max(p => p[2]),6:0.00}");
            }
            output.WriteLine($"  {side.Name,-18} beside the warm-up: {Column(0)} | after it: {Column(1)}");
        }
        output.WriteLine("(cold: the process's first load of the mission scene; warm: its second, as a retry loads it; both timed inside the started process, from dropping the old scene to the end of the new scene's creation and enable calls)");
        return 0;
    }

    /// <summary>Starts one process of that side; its cold and warm loads, or none (with the reason written) when it failed.</summary>
    private static Load[]? Start(Side side, int width, int height, TextWriter error)
    {
        string data = Path.Combine(Path.GetTempPath(), $"motorcade-sceneload-{Environment.ProcessId}-{Guid.NewGuid():N}");
        // A player reaching a later level has won the ones before it.
        if (side.ThroughMenus && side.Level > 1) Motorcade.Autoplay.MissionAutoplay.PrepareProgress(data, side.Level);
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(SceneLoadBench).Assembly.Location);
        foreach (string a in new[] { Command, side.ThroughMenus ? "menus" : "straight", width.ToString(Inv), height.ToString(Inv), data,
                     side.Level.ToString(Inv), side.Vehicle.ToString(Inv) })
            info.ArgumentList.Add(a);
        var loads = new List<Load>();
        string? menus = null;
        try
        {
            using var p = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
            var errors = p.StandardError.ReadToEndAsync();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith(LoadPrefix, StringComparison.Ordinal) && Parse(line.AsSpan(LoadPrefix.Length)) is { } l) loads.Add(l);
                else if (line.StartsWith(MenuPrefix, StringComparison.Ordinal)) menus = line[MenuPrefix.Length..];
            }
            if (!p.WaitForExit(TimeoutMs)) { p.Kill(entireProcessTree: true); error.WriteLine($"motorcade: the run of '{side.Name}' did not end"); return null; }
            if (p.ExitCode != 0 || loads.Count < 2)
            {
                error.WriteLine($"motorcade: the run of '{side.Name}' ended with code {p.ExitCode} after {loads.Count} mission loads: {errors.Result.Trim()}");
                return null;
            }
            if (side.ThroughMenus && menus is not null) MenuFrameLines.Add((side.Name, menus));
            return [loads[0], loads[1]];
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>"123.4 ms: step=1.2;other=3.4" as the child writes it.</summary>
    private static Load? Parse(ReadOnlySpan<char> text)
    {
        int colon = text.IndexOf(':');
        if (colon < 0 || !double.TryParse(text[..colon].TrimEnd(" ms"), NumberStyles.Float, Inv, out double total)) return null;
        var steps = new List<(string, double)>();
        foreach (string part in text[(colon + 1)..].ToString().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.LastIndexOf('=');
            if (eq > 0 && double.TryParse(part.AsSpan(eq + 1), NumberStyles.Float, Inv, out double ms)) steps.Add((part[..eq], ms));
        }
        return new Load(total, steps);
    }

    /// <summary>The timed process: the game in its window, driven by a scripted pointer, ending after its second mission load.</summary>
    public static int Child(string[] args)
    {
        if (args.Length < 7 || !int.TryParse(args[2], NumberStyles.None, Inv, out int w) || !int.TryParse(args[3], NumberStyles.None, Inv, out int h)
            || !int.TryParse(args[5], NumberStyles.None, Inv, out int level) || !int.TryParse(args[6], NumberStyles.None, Inv, out int vehicle))
            throw new UsageException($"{Command} takes menus|straight W H DATA LEVEL VEHICLE");
        Log.WriteToStandardError = false;
        var options = new LaunchOptions { DataDir = args[4], Width = w, Height = h, SizeGiven = true, Frames = FrameLimit };
        if (args[1] == "straight")
        {
            options.Scene = SceneNames.MainScene;
            options.Prefs.Add((PrefKeys.CurrentLevel, level));
            options.Prefs.Add((PrefKeys.PlayerIndex, vehicle));
        }
        var player = new ScriptedPlayer(level);
        int code = WindowedRun.Run(options, player);
        return code == 0 && player.MissionLoads >= 2 ? 0 : RaylibHost.ExitFailed;
    }

    /// <summary>
    /// Plays the menus as a player would, with the pointer: waits for each screen to settle, then moves over the
    /// button it wants, presses it for two frames and lets go. Writes each load of the mission scene, asks for the
    /// second (a retry) once the first has run a moment, and ends the game after the second.
    /// </summary>
    private sealed class ScriptedPlayer(int level) : IStartupWatch, IInputDevice
    {
        /// <summary>Frames and seconds a screen is given to settle (its opening animations) before the player clicks in it.</summary>
        private const int SettleFrames = 45;
        private const double SettleSeconds = 1.0;
        /// <summary>Frames the mission runs after a load before the next step.</summary>
        private const int MissionFrames = 30;

        private GameEngine? _engine;
        private int _seenLoads;
        private string _scene = "";
        private int _framesInScene;
        private long _sceneSince;
        private int _press = -1;
        private long _lastPoll;
        /// <summary>Menu frame times, ms: while the mission warm-up still ran, and after it had ended (or without one).</summary>
        private readonly List<double> _beside = new(1024), _after = new(1024);
        private System.Numerics.Vector2 _at;

        public int MissionLoads { get; private set; }
        private bool _quitting;

        /// <summary>"count median max" of menu frame times.</summary>
        private static string Frames(List<double> ms) =>
            ms.Count == 0 ? "0 0 0" : string.Create(Inv, $"{ms.Count} {Median(ms):0.00} {ms.Max():0.00}");

        public void Opened(GameEngine engine)
        {
            _engine = engine;
            // Polled after the window's own devices, so the scripted pointer is the one the frame reads.
            engine.InputDevices.Add(this);
        }

        public void SceneLoaded(TimeSpan took) { }

        public void FirstFrameShown() { }

        public void Poll(InputRegistry input, EngineTime time)
        {
            var e = _engine!;
            var timing = e.LoadTiming;
            long now = Stopwatch.GetTimestamp();
            bool loaded = timing.Count != _seenLoads;
            // A menu frame's time, from this poll to the one before, unless a scene loaded in between.
            if (_lastPoll != 0 && !loaded && e.ActiveScene.Name == _scene && _scene is SceneNames.Splash or SceneNames.MainMenu or SceneNames.LevelSelection or SceneNames.Shop)
                (Motorcade.Scenes.MissionWarmUp.Running is { IsCompleted: false } ? _beside : _after).Add(Stopwatch.GetElapsedTime(_lastPoll, now).TotalMilliseconds);
            _lastPoll = now;
            if (loaded)
            {
                _seenLoads = timing.Count;
                if (timing.Scene == SceneNames.MainScene) Report(timing);
            }
            if (e.ActiveScene.Name != _scene)
            {
                _scene = e.ActiveScene.Name;
                _framesInScene = 0;
                _sceneSince = Stopwatch.GetTimestamp();
                _press = -1;
            }
            _framesInScene++;
            if (_press >= 0) { Press(input); return; }
            if (_scene == SceneNames.MainScene)
            {
                if (_framesInScene < MissionFrames) return;
                if (MissionLoads == 1) { _framesInScene = 0; e.LoadScene(SceneNames.MainScene); }
                else if (MissionLoads >= 2 && !_quitting)
                {
                    _quitting = true;
                    Console.Out.WriteLine(string.Create(Inv, $"{MenuPrefix}{Frames(_beside)};{Frames(_after)}"));
                    e.Quit();
                }
                return;
            }
            if (_framesInScene < SettleFrames || Stopwatch.GetElapsedTime(_sceneSince).TotalSeconds < SettleSeconds) return;
            if (Target(e) is { } button && button.Rect is { } rect)
            {
                var at = rect.ScreenRect.Center;
                if (rect.ScreenRect.Width <= 0f || !ReferenceEquals(e.Ui.HitTest(at), button)) return;
                _at = at;
                _press = 0;
                Press(input);
            }
        }

        /// <summary>Over the button, then held two frames, then let go.</summary>
        private void Press(InputRegistry input)
        {
            input.Pointer.Feed(_at, _press is 1 or 2);
            if (++_press > 3) { _press = -1; _framesInScene = 0; _sceneSince = Stopwatch.GetTimestamp(); }
        }

        /// <summary>
        /// The button a player heading for the level clicks on the screen now showing, or none. In the shop a
        /// vehicle not yet taken (the first helicopter is free) goes through the buy button and its confirmation.
        /// </summary>
        private UiButton? Target(GameEngine e)
        {
            string[] names = _scene switch
            {
                SceneNames.Splash => ["Agree"],
                SceneNames.MainMenu => ["BtnPlay"],
                SceneNames.LevelSelection => [level.ToString(Inv)],
                SceneNames.Shop => ["BtnPlay", "BtnYes", "BtnBuy"],
                _ => [],
            };
            foreach (string name in names)
            {
                var o = _scene == SceneNames.Splash ? e.Find("PrivacyPrompt")?.FindActiveDescendant(name) : e.Find(name);
                if (o is { ActiveInHierarchy: true } && o.Get<UiButton>() is { } button) return button;
            }
            return null;
        }

        private void Report(SceneLoadTiming timing)
        {
            MissionLoads++;
            var steps = new System.Text.StringBuilder();
            foreach (var (step, ms) in timing.Steps) steps.Append(Inv, $"{step}={ms:0.00};");
            steps.Append(Inv, $"allocated MB={timing.AllocatedBytes / 1e6:0.0};collections={timing.Collections};");
            Console.Out.WriteLine(string.Create(Inv, $"{LoadPrefix}{timing.Milliseconds:0.00} ms: {steps}"));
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
