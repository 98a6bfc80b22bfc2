using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;
using Xunit.Abstractions;

namespace Motorcade.Tests.Helicopter;

/// <summary>
/// How the real helicopter answers the keyboard on the real mission scene, measured: how far it runs on from
/// cruise when every key is let go and when the throttle is pulled back, how long a 10 m climb takes, how fast it
/// turns, and whether the same held keys fly the same path at 20, 30 and 60 frames a second.
/// </summary>
public sealed class HelicopterHandlingTests(ITestOutputHelper output)
{
    /// <summary>A helicopter level with the rotors up to speed, lifted well clear of the pad and the roofs around it.</summary>
    private static (RealMission Mission, HelicopterController Heli) Airborne(int vehicle, float fps, int assist = -1)
    {
        var m = new RealMission(2, vehicle, e => { if (assist >= 0) e.Preferences.SetInt(PlayerSettings.HeightHold, assist); });
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        for (int i = 0; i < 1500 && !gc._heliJoystick!.ActiveInHierarchy; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
        Assert.True(gc._heliJoystick!.ActiveInHierarchy, "the rotors never came up to speed");
        e.Input.ClearSource(InputSource.Script);
        var heli = HelicopterController.ins!;
        float dt = 1f / fps;
        e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        for (int i = 0; i < 12 * fps && heli.Transform.Position.Y < 95f; i++) e.Step(dt);
        e.Input.ClearSource(InputSource.Script);
        for (int i = 0; i < fps; i++) e.Step(dt);
        return (m, heli);
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>Holds the throttle key until the helicopter has flown at its top speed for half a second; the key is still held.</summary>
    private static void ToCruise(GameEngine e, HelicopterController heli, float dt)
    {
        e.Input.SetAxis("Throttle", InputSource.Script, 1f);
        for (int i = 0; i < (int)(4f / dt) && heli.speed < heli.maxspeed; i++) e.Step(dt);
        for (int i = 0; i < (int)(0.5f / dt); i++) e.Step(dt);
    }

    /// <summary>Ground distance flown from cruise until the helicopter has stopped (or 20 s have passed), with only the given key held.</summary>
    private static (float Distance, float Seconds) RunOut(GameEngine e, HelicopterController heli, float dt, string? axis, float value)
    {
        e.Input.ClearSource(InputSource.Script);
        var from = Ground(heli.Transform.Position);
        if (axis is not null) e.Input.SetAxis(axis, InputSource.Script, value);
        var last = from;
        float t = 0f;
        for (; t < 20f; t += dt)
        {
            e.Step(dt);
            var now = Ground(heli.Transform.Position);
            float moved = (now - last).Length();
            last = now;
            if (moved / dt < 0.3f) break;
        }
        e.Input.ClearSource(InputSource.Script);
        return ((last - from).Length(), t);
    }

    /// <summary>
    /// From its top speed the helicopter comes to a hover within a short, frame-rate independent distance when the
    /// keys are let go (the hover assist) and within a shorter one with the throttle pulled back; with the assist
    /// switched off in the settings it flies on at the throttle it was left at.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "released", 60, 22f)]
    [InlineData(5, 1, "released", 20, 22f)]
    [InlineData(5, 1, "released", 30, 22f)]
    [InlineData(5, 1, "throttle back", 60, 16f)]
    [InlineData(7, 1, "released", 60, 32f)]
    [InlineData(7, 1, "throttle back", 60, 24f)]
    [InlineData(5, 0, "released", 60, float.PositiveInfinity)]
    public void FromCruise_TheHelicopterComesToAHover(int vehicle, int assist, string how, int fps, float within)
    {
        var (m, heli) = Airborne(vehicle, fps, assist);
        using var _ = m;
        float dt = 1f / fps;
        ToCruise(m.E, heli, dt);
        Assert.True(heli.speed >= heli.maxspeed * 0.99f, $"cruise reached only {heli.speed:0.0} m/s");
        var (distance, seconds) = how == "released" ? RunOut(m.E, heli, dt, null, 0f) : RunOut(m.E, heli, dt, "Throttle", -1f);
        output.WriteLine($"vehicle {vehicle}, assist {assist}, {how}, {fps} fps: from {heli.maxspeed:0} m/s stopped after {distance:0.0} m in {seconds:0.00} s");
        if (float.IsPositiveInfinity(within))
        {
            Assert.True(seconds >= 20f, $"with the assist off the throttle stays where it was left, yet it stopped after {distance:0} m");
            Assert.True(distance > 400f, $"with the assist off it flew only {distance:0} m in 20 s");
        }
        else Assert.True(distance <= within, $"{how}: it ran on {distance:0.0} m ({seconds:0.00} s) from {heli.maxspeed:0} m/s, more than {within} m");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void Climbing10Metres_AndTurning_TakeAFewSeconds(int vehicle)
    {
        var (m, heli) = Airborne(vehicle, 60);
        using var _ = m;
        var e = m.E;
        float y0 = heli.Transform.Position.Y;
        e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        float t = 0f;
        for (; t < 10f && heli.Transform.Position.Y < y0 + 10f; t += TestEngines.Frame) e.Step(TestEngines.Frame);
        e.Input.ClearSource(InputSource.Script);
        e.Steps(60);
        float yaw0 = heli.Transform.EulerAngles.Y;
        e.Input.SetAxis("Horizontal", InputSource.Script, 1f);
        e.Steps(60);
        float yawRate = MissionMath.DeltaAngle(yaw0, heli.Transform.EulerAngles.Y);
        e.Input.ClearSource(InputSource.Script);
        output.WriteLine($"vehicle {vehicle}: 10 m climb in {t:0.00} s, yaw {yawRate:0} deg/s");
        Assert.InRange(t, 0.3f, 3f);
        Assert.InRange(yawRate, 25f, 90f);
    }

    [Fact]
    public void TheSameHeldKeys_FlyTheSamePath_At20_30And60FramesASecond()
    {
        var ends = new List<Vector3>();
        foreach (int fps in new[] { 60, 30, 20 })
        {
            var (m, heli) = Airborne(5, fps);
            using var _ = m;
            var e = m.E;
            float dt = 1f / fps;
            var start = heli.Transform.Position;
            float yawStart = heli.Transform.EulerAngles.Y;
            // Throttle up for a second, turn right for a second, climb for a second, then let go for four.
            (string Axis, float Value, float Seconds)[] script = [("Throttle", 1f, 1f), ("Horizontal", 1f, 1f), ("Vertical", 1f, 1f), ("", 0f, 4f)];
            foreach (var (axis, value, seconds) in script)
            {
                if (axis.Length > 0) e.Input.SetAxis(axis, InputSource.Script, value);
                for (int i = 0; i < (int)float.Round(seconds * fps); i++) e.Step(dt);
                e.Input.ClearSource(InputSource.Script);
            }
            var d = heli.Transform.Position - start;
            // In the helicopter's own starting frame, so levels that start at other headings compare alike.
            var local = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), -yawStart * float.Pi / 180f));
            output.WriteLine($"{fps} fps: ended {local.X:0.00}, {local.Y:0.00}, {local.Z:0.00} from the start");
            ends.Add(local);
        }
        for (int i = 1; i < ends.Count; i++)
            Assert.True((ends[i] - ends[0]).Length() < 0.5f, $"the path at the {i switch { 1 => 30, _ => 20 }} fps run ends {(ends[i] - ends[0]).Length():0.00} m from the 60 fps one");
    }

    /// <summary>
    /// A throttle dragged up with the mouse on the on-screen slider stays where it was put after the button is let go
    /// (the mouse is needed on the joystick to steer); a touch of the throttle key hands it back to the hover assist.
    /// </summary>
    [Fact]
    public void AThrottleSetWithTheMouse_Stays_UntilTheKeysMoveIt()
    {
        var (m, heli) = Airborne(5, 60);
        using var _ = m;
        var e = m.E;
        var pointer = new Motorcade.Tests.Platform.ScriptedPointer();
        e.InputDevices.Insert(0, pointer);
        var rect = heli.slider!.Owner.Get<Motorcade.Engine.UI.UiRect>()!.ScreenRect;
        pointer.Position = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        e.Step(TestEngines.Frame);
        pointer.Held = true;
        e.Step(TestEngines.Frame);
        Assert.True(heli.slider.IsDragged, "the pointer did not take the throttle");
        pointer.Position = new Vector2(rect.X + rect.Width / 2f, rect.Y - 50f);
        e.Steps(10);
        pointer.Held = false;
        e.Steps(2);
        float set = heli.slider.Value;
        Assert.True(set >= heli.slider.Max * 0.99f, $"dragged to the top the throttle reads {set:0.000} of {heli.slider.Max:0.000}");
        e.Steps(180);
        Assert.Equal(set, heli.slider.Value);
        Assert.False(heli.EasingToHover);
        Assert.True(heli.speed >= heli.maxspeed * 0.99f, $"it slowed to {heli.speed:0.0} m/s");

        e.Input.SetAxis("Throttle", InputSource.Script, -1f);
        e.Steps(6);
        e.Input.ClearSource(InputSource.Script);
        e.Steps(180);
        Assert.Equal(0f, heli.slider.Value);
        Assert.True(heli.speed <= 0f, $"after a touch of the key it still flies at {heli.speed:0.0} m/s");
    }
}
