using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The HUD's guidance row on the real mission scene: the ring count, the distance to the goal and the speed
/// in the chosen unit for the limousine; the altitude and the goal's height for the helicopter.
/// </summary>
public sealed class GuidanceReadoutTests
{
    [Theory]
    [InlineData(0, "km/h", 1f)]
    [InlineData(1, "mph", 0.621371f)]
    public void TheLimousineRow_ShowsTheRingTheDistanceAndTheSpeed(int unit, string suffix, float factor)
    {
        using var m = new RealMission(1, 2, e => e.Preferences.SetInt(PlayerSettings.SpeedUnit, unit));
        var e = m.E;
        var pilot = new MissionPilot(e);
        for (int i = 0; i < 300; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        var g = GuidanceReadout.ins!;
        var car = GameController.ins!.CurrentCar!;
        Assert.True(g.Panel!.ActiveInHierarchy && g.CarPart!.ActiveInHierarchy && !g.HeliPart!.ActiveInHierarchy);
        Assert.Equal($"RING {g.ShownRing} / 3", g.RingText!.Text);
        Assert.True(g.ShownRing >= 1);
        Assert.Equal($"{g.ShownDistance} m", g.DistanceText!.Text);
        Assert.InRange(g.ShownSpeed, float.Abs(car.ForwardSpeed) * factor - 1.5f, float.Abs(car.ForwardSpeed) * factor + 1.5f);
        Assert.True(g.ShownSpeed > 10);
        Assert.Equal($"{g.ShownSpeed} {suffix}", g.SpeedText!.Text);
    }

    [Fact]
    public void TheHelicopterRow_ShowsTheAltitudeAndTheRingsHeight()
    {
        using var m = new RealMission(3, 6);
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        for (int i = 0; i < 2400 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        var g = GuidanceReadout.ins!;
        Assert.True(g.HeliPart!.ActiveInHierarchy && !g.CarPart!.ActiveInHierarchy);
        var heli = gc.CurrentVehicle!.Transform.Position;
        var ring = GameController.LiveRing()!.Position;
        Assert.Equal((int)float.Round(heli.Y), g.ShownAltitude);
        Assert.Equal((int)float.Round(ring.Y - heli.Y), g.ShownHeightDifference);
        Assert.Equal($"ALT {g.ShownAltitude} m", g.AltitudeText!.Text);
        Assert.Equal($"GOAL {g.ShownHeightDifference} m ABOVE", g.HeightText!.Text);
    }
}
