using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

public sealed class MissionFrameAllocationTests
{
    /// <summary>Frames of a running mission, once warmed up, allocate nothing: countdown, HUD, vehicle, route, movers.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 5)]
    public void RunningMission_AllocatesNothingPerFrame(int level, int vehicle)
    {
        using var e = MainSceneTests.Mission(level, vehicle);
        var d = new MissionDriver(e);
        e.Steps(5);
        d.Press("Submit");
        var gc = d.Gc;
        if (level == 0) d.Until(() => gc.CurrentCar!.CanControl, 900, "hand-over");
        else
        {
            d.Until(() => MissionDriver.Shown(gc._heliStart), 1500, "hand-over");
            d.StartEngine();
        }
        var goal = gc.CurrentLevelData!.gd_FinishPosition!.Transform.Position;
        void Drive()
        {
            var at = MissionDriver.RingOr(goal);
            if (level == 0) d.Drive(at, 40f, false); else d.Fly(at, at.Y, 8f);
        }
        for (int i = 0; i < 240; i++) { Drive(); e.Step(TestEngines.Frame); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { Drive(); e.Step(TestEngines.Frame); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames");
    }
}
