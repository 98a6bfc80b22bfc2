/*
 * Times the game's frames and prints tables that set them beside bare drawing times. Both entry
 * points open a FrameBench window, build an engine on it through BenchEngine and advance it with
 * EngineFrame, which returns one FrameSample per call. After a measured frame, Keep is called with
 * a group number, and BareBetween is later asked for the bare times under that same number, so the
 * two must agree. The number is the mission phase in one benchmark and the screen's position in
 * the other. The helpers at the end reduce the samples to the printed columns.
 */
using System.Diagnostics;
using System.Globalization;
using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.Storage;
using Motorcade.Scenes;

namespace Motorcade.Desktop;

/// <summary>
/// `motorcade bench mission` and `bench menus`: the game's own frames timed in the window against the same
/// pictures drawn through the graphics library alone, in the same process. The mission benchmark plays the
/// level with the scripted pilot at a fixed frame time of 1/60 s (the same play every run) and reports each
/// phase; the menus benchmark shows the main menu, the level selection and the shop, against a bare clear with
/// lines of text.
/// </summary>
internal static class PlayBenchmarks
{
    private const float Frame = 1f / 60f;
    /// <summary>Frames the result panel stays up before the benchmark ends.</summary>
    private const int ResultFrames = 120;
    /// <summary>Frames the briefing stays up before the pilot confirms it (the covering panel lifts off the city first).</summary>
    private const int BriefingFrames = 600;
    /// <summary>A level that has not ended after this many frames (six minutes of play) ends the benchmark.</summary>
    private const int MaxFrames = 60 * 360;
    /// <summary>
    /// MenuFrames is a multiple of MenuBlock, which makes the block loop stop at exactly 300
    /// samples (6 passes of 50). With a block of 80 it would overshoot to 320, and the printed
    /// header would no longer match.
    /// </summary>
    private const int MenuWarmUp = 60, MenuFrames = 300, MenuBlock = 50, BareTextLines = 30;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 once the table is printed, or ExitFailed when no window could be opened. Samples
    /// are grouped by phase while the level plays, and the bare times are fetched per phase
    /// afterwards.
    /// </summary>
    public static int Mission(LaunchOptions o, TextWriter output, TextWriter error)
    {
        // A missing level becomes 1, and a number outside the list is pulled to its nearest end,
        // so the index level - 1 below stays valid as long as the list has a level.
        int level = Math.Clamp(o.Level ?? 1, 1, MissionLevels.All.Count);
        // A vehicle given on the command line is used as it is, even if its kind differs from the
        // level's. Without one, the level's kind picks the first helicopter or vehicle 0.
        int vehicle = o.Vehicle ?? (MissionLevels.All[level - 1].Kind == VehicleKind.Helicopter ? Motorcade.Mission.LevelRouting.FirstVehicleHelicopter : 0);
        bool heli = Motorcade.Mission.LevelRouting.IsHelicopter(vehicle);
        using var bench = FrameBench.Open(o.Width, o.Height, "Motorcade mission benchmark", error);
        if (bench is null) return RaylibHost.ExitFailed;
        // The process id keeps two benchmarks running at the same time out of each other's folder.
        string data = Path.Combine(Path.GetTempPath(), "motorcade-bench-" + Environment.ProcessId);
        Log.WriteToStandardError = false;
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // the folder it was given.
            using var engine = BenchEngine(bench, o, data);
            // The level selection opens the progress store the mission records into, as on the player's road.
            engine.LoadSceneNow(SceneNames.LevelSelection);
            // This frame runs before the preferences are set, so nothing the level selection
            // stores during it can replace the level and vehicle chosen here.
            bench.EngineFrame(engine, Frame);
            engine.Preferences.SetInt(PrefKeys.CurrentLevel, level);
            engine.Preferences.SetInt(PrefKeys.Complete, level);
            engine.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
            // Covers the LoadSceneNow call alone; the first frame of the mission falls into the
            // samples instead.
            var load = Stopwatch.StartNew();
            engine.LoadSceneNow(SceneNames.MainScene);
            load.Stop();

            var pilot = new MissionPilot(engine);
            var phases = new MissionPhases(heli);
            var samples = new Dictionary<MissionPhase, List<FrameSample>>();
            // Remembers the phases in the order they first appeared, which is the order of the
            // printed rows; a dictionary promises no such order.
            var order = new List<MissionPhase>();
            int gcBefore = GC.CollectionCount(0), resultFrames = 0, frames = 0;
            // Zero or a negative frame count falls back to MaxFrames, just like no count at all.
            long limit = o.Frames is { } f && f > 0 ? f : MaxFrames;
            int briefing = 0;
            while (frames < limit && resultFrames < ResultFrames)
            {
                // The briefing stays up ten seconds first (its view of the city is one of the level's pictures),
                // then the pilot confirms it.
                var gc = Motorcade.Mission.GameController.ins.OrNone();
                // Without a game controller, or once the panel is gone, this is false and the
                // pilot drives at once. While it is true the pilot is not called, so it cannot
                // confirm the briefing early.
                bool holding = briefing < BriefingFrames && gc?.instructionpnl is { ActiveInHierarchy: true };
                if (holding) briefing++;
                else pilot.Drive();
                var phase = holding ? MissionPhase.Briefing : phases.Of(pilot.Phase);
                // ScreenshotFrame counts from 1 while frames counts from 0, hence the + 1: asking
                // for frame 1 captures the first pass of the loop.
                var s = bench.EngineFrame(engine, Frame, o.Screenshot is not null && frames + 1 == o.ScreenshotFrame ? Path.GetFullPath(o.Screenshot) : null);
                frames++;
                if (!samples.TryGetValue(phase, out var list)) { samples[phase] = list = new List<FrameSample>(4096); order.Add(phase); }
                list.Add(s);
                // The phase's number is the group, and the table below passes the same cast to
                // BareBetween. It is called after EngineFrame, so it concerns the frame just
                // drawn.
                bench.Keep((int)phase, engine.Rendering.Settings);
                if (phase == MissionPhase.Result) resultFrames++;
            }
            // A collection of a higher generation also raises the gen-0 count, so this covers
            // every collection during the loop, including those caused by the sample lists.
            int collections = GC.CollectionCount(0) - gcBefore;

            output.WriteLine(string.Create(Inv, $"bench mission: level {level}, vehicle {vehicle} ({(heli ? "helicopter" : "limousine")}), {o.Width} x {o.Height}, quality {Quality.CurrentName}, {frames} frames at 1/60 s, pilot ended '{pilot.Description}'"));
            output.WriteLine(string.Create(Inv, $"mission scene loaded in {load.Elapsed.TotalMilliseconds:0} ms; {collections} gen-0 collections over the play; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0} MiB"));
            output.WriteLine("phase           frames  median ms  p99 ms  step ms  world ms  ui ms  draws  instances  triangles  casters  bytes/frame  alloc | bare frames  bare median  bare p99  ratio");
            foreach (var phase in order)
            {
                var list = samples[phase];
                var bare = bench.BareBetween((int)phase);
                double median = Percentile(list, 0.5), p99 = Percentile(list, 0.99);
                double bareMedian = Percentile(bare, 0.5), bareP99 = Percentile(bare, 0.99);
                // The ratio is the game's median over the bare one: 6 ms against 4 ms prints 1.50.
                // A phase with no bare frames has a NaN median, which fails the > 0 test and
                // prints NaN.
                output.WriteLine(string.Create(Inv,
                    $"{MissionPhases.Name(phase),-15} {list.Count,6} {median,10:0.00} {p99,7:0.00} {Median(list, x => x.StepMilliseconds),8:0.00} {Median(list, x => x.WorldMilliseconds),9:0.00} {Median(list, x => x.UiMilliseconds),6:0.00} {Mean(list, x => x.DrawCalls),6:0} {Mean(list, x => x.Instances),10:0} {Mean(list, x => x.Triangles),10:0} {Mean(list, x => x.ShadowCasters),8:0} {SteadyBytes(list),12:0.0} {AllocatingFrames(list),6} | {bare.Count,11} {bareMedian,12:0.00} {bareP99,9:0.00} {(bareMedian > 0 ? median / bareMedian : double.NaN),6:0.00}"));
            }
            output.WriteLine("(step, world, ui: medians of the engine's frame without drawing and of handing the 3D picture and the UI to the library; bytes/frame: the mean after each phase's first 30 frames, alloc: how many of those frames allocated at all; bare: every fourth frame drawn again through the library alone, right after the next of the game's frames: the same meshes, instances, cameras and sky, then the same UI rectangles, shapes and glyphs; never the shadow map)");
            return 0;
        }
        finally
        {
            // A folder that is locked or may not be removed is left behind, so that a failed
            // clean-up does not replace the benchmark's result or hide an earlier exception.
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The game's scenes on in-memory stores, drawn by the benchmark's renderer at the chosen quality.</summary>
    private static GameEngine BenchEngine(FrameBench bench, LaunchOptions o, string data)
    {
        var engine = new GameEngine(new MemoryPreferenceStore(), new MemoryCurrencyStore(), data);
        engine.Renderer = bench.Renderer;
        GameScenes.Register(engine);
        Quality.Start(engine, RaylibHost.DrawsInSoftware(), o.Quality);
        return engine;
    }

    /// <summary>
    /// Each screen gets two comparisons: its own picture redrawn through the library, and a
    /// separate run of bare text frames. Exit codes are the same as for Mission.
    /// </summary>
    public static int Menus(LaunchOptions o, TextWriter output, TextWriter error)
    {
        using var bench = FrameBench.Open(o.Width, o.Height, "Motorcade menus benchmark", error);
        if (bench is null) return RaylibHost.ExitFailed;
        string data = Path.Combine(Path.GetTempPath(), "motorcade-bench-" + Environment.ProcessId);
        Log.WriteToStandardError = false;
        try
        {
            using var engine = BenchEngine(bench, o, data);
            output.WriteLine(string.Create(Inv, $"bench menus: {o.Width} x {o.Height}, quality {Quality.CurrentName}, {MenuFrames} frames each after {MenuWarmUp}, in blocks of {MenuBlock} alternating with a bare clear and {BareTextLines} lines of text; every fourth frame of the game's is also drawn again through the library alone (its 3D picture when it has one, then the same UI calls) right after the next"));
            output.WriteLine("screen            median ms  p99 ms  step ms  world ms  ui ms  painted  bytes/frame | same picture bare median  p99  ratio | text bare median  p99  ratio");
            int group = 0;
            foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.Shop })
            {
                // Groups are 1, 2 and 3 in the order of the scenes, which keeps one screen's bare
                // times apart from the next one's.
                group++;
                engine.LoadSceneNow(scene);
                // These samples are dropped and Keep is not called, so the load and the screen's
                // first frames affect neither side.
                for (int i = 0; i < MenuWarmUp; i++) bench.EngineFrame(engine, Frame);
                var game = new List<FrameSample>(MenuFrames);
                var bare = new List<double>(MenuFrames);
                long painted = 0;
                while (game.Count < MenuFrames)
                {
                    for (int i = 0; i < MenuBlock; i++)
                    {
                        game.Add(bench.EngineFrame(engine, Frame));
                        painted += UiPainter.Painted;
                        bench.Keep(group, engine.Rendering.Settings);
                    }
                    // Switching sides after each block spreads a slow change in the machine's
                    // speed over both lists instead of loading it onto one.
                    for (int i = 0; i < MenuBlock; i++) bare.Add(bench.BareTextFrame(BareTextLines));
                }
                var sameUi = bench.BareBetween(group);
                double median = Percentile(game, 0.5), bareMedian = Percentile(bare, 0.5), sameMedian = Percentile(sameUi, 0.5);
                // Bytes are averaged over all the samples here, because the warm-up was already
                // left out; the mission table has to skip frames itself through SteadyBytes.
                output.WriteLine(string.Create(Inv,
                    $"{scene,-16} {median,10:0.00} {Percentile(game, 0.99),7:0.00} {Median(game, x => x.StepMilliseconds),8:0.00} {Median(game, x => x.WorldMilliseconds),9:0.00} {Median(game, x => x.UiMilliseconds),6:0.00} {painted / (double)game.Count,8:0} {Mean(game, x => x.Bytes),12:0.0} | {sameMedian,24:0.00} {Percentile(sameUi, 0.99),5:0.00} {median / sameMedian,6:0.00} | {bareMedian,16:0.00} {Percentile(bare, 0.99),5:0.00} {median / bareMedian,6:0.00}"));
            }
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Pulls one column out of the samples and takes its middle value, so the medians of step,
    /// world and UI may come from different frames and need not add up to the frame's median.
    /// </summary>
    private static double Median(List<FrameSample> list, Func<FrameSample, double> of)
    {
        var v = new double[list.Count];
        for (int i = 0; i < v.Length; i++) v[i] = of(list[i]);
        return Percentile(v, 0.5);
    }

    /// <summary>
    /// Starts at index 30, the same cut as SteadyBytes, so both columns describe the same frames; a
    /// shorter list gives 0.
    /// </summary>
    private static int AllocatingFrames(List<FrameSample> list)
    {
        int n = 0;
        for (int i = 30; i < list.Count; i++) if (list[i].Bytes > 0) n++;
        return n;
    }

    /// <summary>
    /// With 32 samples, only the last two count: 100 and 300 bytes give 200. A list of 30 or fewer
    /// gives 0, which also avoids dividing by zero.
    /// </summary>
    private static double SteadyBytes(List<FrameSample> list)
    {
        if (list.Count <= 30) return 0;
        double sum = 0;
        for (int i = 30; i < list.Count; i++) sum += list[i].Bytes;
        return sum / (list.Count - 30);
    }

    /// <summary>
    /// An empty list gives 0 here, whereas Percentile gives NaN.
    /// </summary>
    private static double Mean(List<FrameSample> list, Func<FrameSample, double> of)
    {
        double sum = 0;
        foreach (var s in list) sum += of(s);
        return list.Count > 0 ? sum / list.Count : 0;
    }

    private static double Percentile(List<FrameSample> list, double q)
    {
        var ms = new double[list.Count];
        for (int i = 0; i < ms.Length; i++) ms[i] = list[i].Milliseconds;
        return Percentile(ms, q);
    }

    /// <summary>
    /// Takes the value at the nearest rank, without interpolating. For 120 values, q = 0.5 gives
    /// index 59, the lower of the two middle ones, and q = 0.99 gives ceil(118.8) - 1 = 118, the
    /// second largest. Sorting a copy leaves the caller's order alone.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
