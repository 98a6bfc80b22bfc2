using Motorcade.Engine;
using Motorcade.Autoplay;
using Motorcade.Desktop;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// A whole level played by the scripted pilot, frame by frame, with the bytes each frame allocates counted per
/// phase (briefing, walk scenes, driving or flying, boarding, landing, the result panels). Once a phase has run
/// for a moment (its first frames may set things up), its frames allocate nothing: at most one frame in a
/// hundred (and never more than ten) may allocate at all, for the one-off growth of a list or a first use.
/// A frame in which the vehicle passes a ring is an event, not a steady frame: the route switches the next
/// rings on (their bodies join the physics world), so those frames are counted apart and only bounded by the
/// number of rings.
/// </summary>
public sealed class MissionPhaseAllocationTests
{
    private const int SettleFrames = 20;

    [Theory]
    [InlineData(0, 0, new[] { MissionPhase.WalkScene, MissionPhase.Driving, MissionPhase.Result })]
    [InlineData(1, 2, new[] { MissionPhase.Driving, MissionPhase.WalkScene, MissionPhase.Result })]
    [InlineData(2, 5, new[] { MissionPhase.WalkScene, MissionPhase.Flying, MissionPhase.Landing, MissionPhase.Boarding, MissionPhase.Result })]
    [InlineData(3, 6, new[] { MissionPhase.Flying, MissionPhase.Landing, MissionPhase.Result })]
    // Rooftop landings in a wind: the wind, the windsock and the HUD's wind readout run every frame.
    [InlineData(14, 5, new[] { MissionPhase.WalkScene, MissionPhase.Flying, MissionPhase.Landing, MissionPhase.Boarding, MissionPhase.Result })]
    [InlineData(18, 5, new[] { MissionPhase.WalkScene, MissionPhase.Flying, MissionPhase.Landing, MissionPhase.Result })]
    public void EveryPhaseOfALevel_AllocatesNothingPerFrame(int level, int vehicle, MissionPhase[] expected)
    {
        using var e = MainSceneTests.Mission(level, vehicle);
        // The lowest quality: blob shadows find the ground under vehicles and people every frame.
        e.Rendering.Quality = Motorcade.Engine.Rendering.RenderQuality.Low;
        var pilot = new MissionPilot(e);
        var phases = new MissionPhases(Motorcade.Mission.LevelRouting.IsHelicopter(vehicle));
        var frames = new Dictionary<MissionPhase, int>();
        var bytes = new Dictionary<MissionPhase, long>();
        var allocating = new Dictionary<MissionPhase, int>();
        MissionPhase last = MissionPhase.Briefing;
        int inPhase = 0, result = 0, ringFrames = 0;
        for (int f = 0; f < 60 * 400 && result < 120; f++)
        {
            pilot.Drive();
            var phase = phases.Of(pilot.Phase);
            inPhase = phase == last ? inPhase + 1 : 0;
            last = phase;
            int ring = Motorcade.Route.LevelHandler.ins.OrNone()?.currentCheckPoint ?? -1;
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Step(TestEngines.Frame);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (phase == MissionPhase.Result) result++;
            if ((Motorcade.Route.LevelHandler.ins.OrNone()?.currentCheckPoint ?? -1) != ring)
            {
                ringFrames++;
                continue;
            }
            if (inPhase < SettleFrames) continue;
            frames[phase] = frames.GetValueOrDefault(phase) + 1;
            bytes[phase] = bytes.GetValueOrDefault(phase) + allocated;
            if (allocated > 0) allocating[phase] = allocating.GetValueOrDefault(phase) + 1;
        }

        string report = string.Join(", ", frames.Keys.Select(p => $"{MissionPhases.Name(p)}: {bytes[p]} bytes in {allocating.GetValueOrDefault(p)} of {frames[p]} frames"));
        Assert.Equal(PilotPhase.Won, pilot.Phase);
        int rings = Motorcade.Route.LevelHandler.ins.OrNone()?.checkpoints.Count ?? 0;
        // The route's start sets its first ring live, then each ring passed moves it on once.
        Assert.True(ringFrames <= rings + 1, $"{ringFrames} route frames for {rings} rings");
        foreach (var p in expected) Assert.True(frames.ContainsKey(p), $"the level never reached '{MissionPhases.Name(p)}' ({report})");
        foreach (var p in frames.Keys)
            Assert.True(allocating.GetValueOrDefault(p) <= Math.Min(10, Math.Max(1, frames[p] / 100)), $"'{MissionPhases.Name(p)}' allocates in many frames ({report})");
        Assert.Equal(0, e.FaultCount);
    }
}
