using System.Diagnostics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Desktop;
using Motorcade.Engine;
using Motorcade.Mission;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The mission scene's load: the warm-up that gets it ready in the menus changes nothing of what the scene holds or
/// how the level plays, adds nothing to what the menus' frames allocate, and the scene builds the chosen level alone.
/// </summary>
public sealed class MissionLoadTests
{
    /// <summary>The probe's two lines (the scene's digest, then the vehicle and clock after the pilot's frames) in a fresh process.</summary>
    private static string[] Probe(int level, int vehicle, string mode, int frames)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "motorcade.dll"));
        foreach (string a in new[] { MissionProbe.Command, level.ToString(), vehicle.ToString(), mode, frames.ToString() }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail($"the {mode} probe did not end"); }
        Assert.True(p.ExitCode == 0, $"the {mode} probe ended with {p.ExitCode}: {errors.Result}");
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// In fresh processes, so nothing is warm but what the warm-up made: the scene built after the warm-up, and the
    /// scene built while it still runs, hold exactly what a cold build holds (down to every mesh vertex and sound
    /// sample), and the pilot's play from it ends with the vehicle on the same spot to the bit.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 5)]
    public void WarmedUpMission_HoldsAndPlaysExactlyAsACold_One(int level, int vehicle)
    {
        var cold = Probe(level, vehicle, "cold", 900);
        Assert.StartsWith("content ", cold[0], StringComparison.Ordinal);
        Assert.Contains("faults 0", cold[1], StringComparison.Ordinal);
        Assert.Equal(cold, Probe(level, vehicle, "warm", 900));
        Assert.Equal(cold, Probe(level, vehicle, "racing", 900));
    }

    [Fact]
    public void WarmUp_LeavesTheSoundsWhereTheirNamesSay_AndAsSynthesised()
    {
        var report = MissionWarmUp.Run(3);
        Assert.True(report.MethodsCompiled > 0 && report.TablesBuilt > 0, report.ToString());
        var byName = new (string Name, Motorcade.Engine.Audio.AudioClip Clip)[]
        {
            ("engine-hum", GameSounds.EngineHum), ("rotor", GameSounds.Rotor), ("click", GameSounds.Click), ("coin", GameSounds.Coin),
            ("boost", GameSounds.Boost), ("explosion", GameSounds.Explosion), ("win", GameSounds.Win), ("fail", GameSounds.Fail), ("music", GameSounds.Music),
        };
        foreach (var (name, clip) in byName)
        {
            Assert.Equal(name, clip.Name);
            Assert.Equal(GameSounds.Synthesise(name), clip.Samples);
        }
    }

    /// <summary>
    /// A warm-up beside the main menu adds nothing to what the menu's frames allocate on their own thread: two fresh
    /// menus run the same frames, one with a warm-up started as its counted frames begin, and allocate alike.
    /// </summary>
    [Fact]
    public void MenuFrames_AllocateNoMore_WhileTheWarmUpRuns()
    {
        var (alone, _) = MenuFrames(withWarmUp: false);
        var (beside, during) = MenuFrames(withWarmUp: true);
        Assert.True(during > 0, "the warm-up ended before a menu frame ran beside it");
        Assert.True(beside == alone, $"{beside} bytes allocated over the menu's frames beside the warm-up, {alone} without it");
    }

    /// <summary>
    /// Bytes a fresh main menu's frames 2 to 300 after settling allocate on this thread (a warm-up, when asked,
    /// started at the first), and how many of them ran while the warm-up still ran. Counted in a region free of
    /// collections, opened first so its opening collection does not outlast the warm-up.
    /// </summary>
    private static (long Bytes, int During) MenuFrames(bool withWarmUp)
    {
        Log.WriteToStandardError = false;
        using var e = new GameEngine();
        GameScenes.Register(e);
        e.Preferences.SetInt(PrefKeys.Policy, 2);
        e.LoadSceneNow(SceneNames.MainMenu);
        e.Steps(180);
        var region = ThreadAllocations.Begin();
        var warmUp = withWarmUp ? MissionWarmUp.Begin(2) : null;
        e.Step(TestEngines.Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int during = 0;
        for (int i = 0; i < 299; i++)
        {
            if (warmUp is { IsCompleted: false }) during++;
            e.Step(TestEngines.Frame);
            Thread.Sleep(1);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        region.End();
        warmUp?.GetAwaiter().GetResult();
        return (bytes, during);
    }

    /// <summary>Only the chosen level is built; every level's record keeps its instruction and time.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 5)]
    [InlineData(13, 0)]
    [InlineData(19, 0)]
    public void MissionScene_BuildsTheChosenLevelAlone(int level, int vehicle)
    {
        using var e = MainSceneTests.Mission(level, vehicle);
        e.Steps(2);
        var gc = GameController.ins!;
        Assert.Equal(MissionLevels.All.Count, gc.gameData.Length);
        for (int i = 0; i < gc.gameData.Length; i++)
        {
            var d = gc.gameData[i];
            Assert.Equal(MissionLevels.All[i].Instruction, d.gd_Instruction);
            Assert.Equal(MissionLevels.All[i].TimeLimit, d.gd_Time);
            Assert.Equal(i == level, d.gd_Level is not null);
            Assert.Equal(i == level, e.Find("Level" + i) is not null);
        }
        Assert.True(gc.CurrentLevelData!.gd_Level!.ActiveInHierarchy);
    }

    [Fact]
    public void LoadTiming_RecordsEachLoadsSteps_AndNothingOutsideALoad()
    {
        Log.WriteToStandardError = false;
        using var e = new GameEngine();
        e.Scenes.Register("A", en => { en.CreateObject("a"); en.LoadTiming.Mark("first"); en.LoadTiming.Mark("second"); });
        e.Scenes.Register("B", en => en.CreateObject("b"));
        e.LoadTiming.Mark("before any load");
        Assert.Empty(e.LoadTiming.Steps);
        e.LoadSceneNow("A");
        Assert.Equal(["old scene dropped", "start-up garbage collected", "first", "second", "built", "creation and enable calls"],
            e.LoadTiming.Steps.Select(s => s.Step));
        Assert.Equal("A", e.LoadTiming.Scene);
        Assert.True(e.LoadTiming.Milliseconds >= e.LoadTiming.Steps.Sum(s => s.Milliseconds) - 1e-6);
        e.LoadTiming.Mark("after the load");
        e.LoadSceneNow("B");
        // Only a run's first load collects the start-up's garbage first.
        Assert.Equal(["old scene dropped", "built", "creation and enable calls"], e.LoadTiming.Steps.Select(s => s.Step));
        Assert.Equal(2, e.LoadTiming.Count);
    }
}
