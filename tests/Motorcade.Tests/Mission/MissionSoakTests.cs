using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Tests.Support;
using Xunit.Abstractions;

namespace Motorcade.Tests.Mission;

/// <summary>
/// Minutes of play of the real mission scene by the self-playing pilot: a limousine level and a helicopter level
/// in turn, each played until it is won or lost (or its share of time runs out) and then started again, as a
/// player pressing retry would. At every start of a level the count of scene objects must be what it was at the
/// first start of that level, and the memory left after a full collection must not keep growing.
/// </summary>
public sealed class MissionSoakTests(ITestOutputHelper output)
{
    /// <summary>Game time of the whole soak.</summary>
    private const float Minutes = 8f;
    /// <summary>At most this much game time per level played.</summary>
    private const int FramesPerLevel = 90 * 60;

    private static int CountObjects(GameEngine e)
    {
        int n = 0;
        foreach (var root in e.ActiveScene.Roots) n += CountBelow(root.Transform);
        foreach (var root in e.KeepAliveScene.Roots) n += CountBelow(root.Transform);
        return n;
    }

    private static int CountBelow(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountBelow(t.GetChild(i));
        return n;
    }

    [Fact]
    public void PilotPlaysLevelsForMinutes_ObjectCountAndMemoryStayFlat()
    {
        (int Level, int Vehicle)[] plays = [(0, 0), (2, 5)];
        using var e = MainSceneTests.Mission(plays[0].Level, plays[0].Vehicle);
        var reference = new Dictionary<int, int>();
        var phases = new List<string>();
        var memory = new List<long>();
        var counts = new List<int>();
        long totalFrames = (long)(Minutes * 60f * 60f);
        long frames = 0;
        int starts = 0, won = 0, lost = 0;

        while (frames < totalFrames)
        {
            var (level, vehicle) = plays[starts % plays.Length];
            if (starts > 0)
            {
                e.Preferences.SetInt(PrefKeys.CurrentLevel, level + 1);
                e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
                e.LoadScene(SceneNames.MainScene);
                e.Step(TestEngines.Frame);
                frames++;
            }
            e.Steps(2);
            frames += 2;

            int count = CountObjects(e);
            counts.Add(count);
            // The first start of each level creates what outlives the scene (the progress store and the like):
            // every later start of the level must hold exactly what its second start held.
            int slot = starts % plays.Length;
            if (starts >= plays.Length && !reference.TryAdd(slot, count))
                Assert.True(count == reference[slot],
                    $"start {starts} (level {level}, vehicle {vehicle}) after {frames} frames: {count} scene objects, " +
                    $"{reference[slot]} at its start before");
            memory.Add(GC.GetTotalMemory(forceFullCollection: true));

            var pilot = new MissionPilot(e);
            int played = 0;
            while (played < FramesPerLevel && frames < totalFrames && pilot.Phase is not (PilotPhase.Won or PilotPhase.Failed))
            {
                pilot.Drive();
                e.Step(TestEngines.Frame);
                played++;
                frames++;
            }
            phases.Add(pilot.Phase.ToString());
            if (pilot.Phase == PilotPhase.Won) won++;
            else if (pilot.Phase == PilotPhase.Failed) lost++;
            starts++;
        }

        output.WriteLine($"{frames} frames ({frames / 3600f:0.0} min of game time), {starts} starts, {won} won, {lost} lost ({string.Join(" ", phases)}); " +
                         $"objects at each start {string.Join(" ", counts)}; memory at each start (MB): " +
                         string.Join(" ", memory.Select(m => (m / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(starts >= plays.Length + 2, $"only {starts} starts in {Minutes} minutes: the soak did not cycle through the levels");
        Assert.Equal(0, e.FaultCount);
        // Memory after the warm-up start of each level may wobble, but not climb: the last start holds at most
        // a few megabytes more than the lowest after warm-up.
        long settled = memory.Skip(plays.Length).Min();
        long last = memory[^1];
        Assert.True(last - settled < 8L * 1024 * 1024,
            $"memory grew from {settled / 1048576.0:0.0} MB to {last / 1048576.0:0.0} MB over {starts} starts");
    }
}
