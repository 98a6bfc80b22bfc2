/*
 * Lets the scripted pilot play a mission until the vehicle can be controlled, drives 240 more
 * frames to warm up, then requires the next 120 to allocate zero bytes on this thread.
 */
using Motorcade.Autoplay;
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
        var pilot = new MissionPilot(e);
        e.Steps(5);
        var gc = d.Gc;
        // Level 0 waits for the car to accept control; the helicopter level waits for its
        // joystick, shown only once the rotors are up, hence 2100 frames.
        if (level == 0) d.Until(() => gc.CurrentCar!.CanControl, 900, "hand-over", pilot.Drive);
        else d.Until(() => MissionDriver.Shown(gc._heliJoystick), 2100, "hand-over and rotors up", pilot.Drive);
        void Drive() => pilot.Drive();
        for (int i = 0; i < 240; i++) { Drive(); e.Step(TestEngines.Frame); }
        long allocated = ThreadAllocations.During(() => { for (int i = 0; i < 120; i++) { Drive(); e.Step(TestEngines.Frame); } });
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames");
    }
}
