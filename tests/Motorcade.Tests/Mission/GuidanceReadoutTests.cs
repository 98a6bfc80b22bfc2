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

    /// <summary>Once the route is done the row names the goal the player can see: a bay, or the helipad of level 20.</summary>
    [Theory]
    [InlineData(1, "TO THE BAY")]
    [InlineData(19, "TO THE PAD")]
    public void AfterTheRoute_TheLimousineRow_NamesTheGoalDrawnThere(int levelIndex, string label)
    {
        using var m = new RealMission(levelIndex, 0);
        var e = m.E;
        var pilot = new MissionPilot(e);
        var g = GuidanceReadout.ins!;
        for (int i = 0; i < 60 * 120 && !(MissionDriver.RouteDone && g.CarPart!.ActiveInHierarchy); i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        e.Step(TestEngines.Frame);
        Assert.True(MissionDriver.RouteDone, "the pilot drove the route");
        Assert.Equal(label, g.RingText!.Text);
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

    /// <summary>
    /// The helicopter, high above the roofs, flies at a post put in its way: the warning under the row shows while a
    /// building lies within its look-ahead (three seconds of flight, at least 30 m) at its height, through the middle
    /// or out to a rotor tip, and not for one further off, to the side, not a building, or while it hovers.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f, 0f, "Enemy", true)]
    [InlineData(1f, 85f, 0f, "Enemy", true)]
    [InlineData(1f, 140f, 0f, "Enemy", false)]
    [InlineData(1f, 25f, 2.8f, "Enemy", true)]
    [InlineData(1f, 25f, -2.8f, "Enemy", true)]
    [InlineData(1f, 25f, 6f, "Enemy", false)]
    [InlineData(1f, 20f, 0f, "Untagged", false)]
    [InlineData(0f, 20f, 0f, "Enemy", false)]
    public void TheHelicopter_IsWarnedOfABuildingAhead(float throttle, float ahead, float aside, string tag, bool warned)
    {
        using var m = new RealMission(3, 6);
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        for (int i = 0; i < 2400 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        e.Input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
        var heli = Motorcade.Helicopter.HelicopterController.ins!;
        e.Input.SetAxis("Vertical", Motorcade.Engine.Input.InputSource.Script, 1f);
        for (int i = 0; i < 1200 && heli.Transform.Position.Y < 125f; i++) e.Step(TestEngines.Frame);
        e.Input.ClearSource(Motorcade.Engine.Input.InputSource.Script);
        var g = GuidanceReadout.ins!;
        e.Steps(5);
        Assert.False(g.ShownObstacleAhead, "warned with nothing ahead");

        heli.slider!.Value = throttle;
        e.Input.SetAxis("Throttle", Motorcade.Engine.Input.InputSource.Script, throttle > 0f ? 1f : 0f);
        e.Steps(20);
        var t = heli.Transform;
        var forward = t.Forward; forward.Y = 0f; forward = System.Numerics.Vector3.Normalize(forward);
        var across = new System.Numerics.Vector3(forward.Z, 0f, -forward.X);
        var post = e.CreateObject("Post");
        post.Tag = tag;
        post.Transform.Position = t.Position + forward * ahead + across * aside + new System.Numerics.Vector3(0f, 1.3f, 0f);
        post.Add<Motorcade.Engine.Physics.BoxCollider>(c => c.Size = new System.Numerics.Vector3(1f, 30f, 1f));
        e.Steps(2);
        Assert.Equal(warned, g.ShownObstacleAhead);
        Assert.Equal(warned, g.ObstacleWarning!.ActiveInHierarchy);
    }
}
