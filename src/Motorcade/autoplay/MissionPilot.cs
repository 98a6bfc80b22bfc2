using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Helicopter;
using Motorcade.Mission;

namespace Motorcade.Autoplay;

/// <summary>What the pilot is doing in the current frame.</summary>
public enum PilotPhase
{
    /// <summary>No mission controller, or nothing to do yet.</summary>
    Waiting,
    /// <summary>The briefing is up: it confirms it.</summary>
    Briefing,
    /// <summary>A walk scene or the boarding runs: hands off the controls.</summary>
    WalkScene,
    /// <summary>Holds the engine key until the rotors run.</summary>
    StartingRotors,
    /// <summary>Drives or flies towards the live ring.</summary>
    FollowingRoute,
    /// <summary>Drives or flies to the bay or pad the pointer shows once the route is done.</summary>
    HeadingForGoal,
    /// <summary>Slows into the bay, or lets the helicopter down onto the pad.</summary>
    Arriving,
    /// <summary>The level is won (a result window is up).</summary>
    Won,
    /// <summary>The level is lost (the failed panel is up).</summary>
    Failed,
}

/// <summary>
/// Plays a mission as a player would with the keyboard, from what the screen shows only: it confirms the
/// briefing, waits out the walk scenes, holds the engine key until the rotors run, and then steers the
/// limousine or the helicopter towards where the direction pointer is drawn, judging the way to go by the
/// HUD's readouts (distance to the goal, the goal's height difference, the speed). It never reads where a ring,
/// a bay or a pad is in the scene. Call <see cref="Drive"/> once before each frame; it writes keys and axes into
/// the engine's input registry under <see cref="InputSource.Script"/>.
/// </summary>
public sealed class MissionPilot
{
    /// <summary>Cruising speed of the limousine, km/h.</summary>
    public float CruiseSpeed { get; set; } = 45f;

    /// <summary>Height the helicopter keeps on its way to a far pad, metres: above the city's roofs.</summary>
    public float CruiseAltitude { get; set; } = 110f;

    private readonly GameEngine _engine;
    private string? _key;
    private int _keyFrames;
    private PilotPhase _phase;

    public MissionPilot(GameEngine engine) { _engine = engine; }

    /// <summary>What the pilot did in the last call of <see cref="Drive"/>.</summary>
    public PilotPhase Phase => _phase;

    /// <summary>The phase in words, for logs and screens.</summary>
    public string Description => _phase switch
    {
        PilotPhase.Briefing => "confirming the briefing",
        PilotPhase.WalkScene => "waiting for the walk scene",
        PilotPhase.StartingRotors => "starting the rotors",
        PilotPhase.FollowingRoute => "following the pointer to ring " + Readout?.ShownRing,
        PilotPhase.HeadingForGoal => "following the pointer to the bay or pad",
        PilotPhase.Arriving => "arriving at the bay or pad",
        PilotPhase.Won => "level won",
        PilotPhase.Failed => "level failed",
        _ => "waiting",
    };

    private InputRegistry Input => _engine.Input;
    private static GuidanceReadout? Readout => GuidanceReadout.ins.OrNone();

    private static bool Shown(SceneObject? o) => o.IsLive() && o!.ActiveInHierarchy;

    /// <summary>Looks at the screen and sets the controls for the coming frame.</summary>
    public void Drive()
    {
        if (PressingKey()) return;
        _phase = Decide();
    }

    /// <summary>A key press lasts three frames and is followed by one released frame, so the screen sees it once.</summary>
    private bool PressingKey()
    {
        if (_key is null) return false;
        _keyFrames++;
        if (_keyFrames == 4) Input.SetKey(_key, InputSource.Script, false);
        if (_keyFrames >= 5) { _key = null; return false; }
        return true;
    }

    private void Press(string key)
    {
        Input.ClearSource(InputSource.Script);
        _key = key;
        _keyFrames = 0;
        Input.SetKey(key, InputSource.Script, true);
    }

    private PilotPhase Decide()
    {
        var gc = GameController.ins.OrNone();
        if (gc is null) { Input.ClearSource(InputSource.Script); return PilotPhase.Waiting; }
        var hud = GuiControl.ins.OrNone();
        if (Shown(gc.levelfailpnl) || Shown(hud?.failWind)) { Input.ClearSource(InputSource.Script); return PilotPhase.Failed; }
        if (gc.islevelcompleted || Shown(gc.leveluppnl) || Shown(hud?.upWind) || Shown(hud?.rateWind))
        {
            Input.ClearSource(InputSource.Script);
            return PilotPhase.Won;
        }
        if (Shown(gc.instructionpnl)) { Press("Submit"); return PilotPhase.Briefing; }

        var car = gc.CurrentCar;
        if (car is not null && car.CanControl && Shown(gc.CarCamera)) return DriveCar(car);
        if (LevelRouting.IsHelicopter(gc.playerindex) && HelicopterController.ins.OrNone() is { } heli && Shown(gc.heliControls))
        {
            if (Shown(gc._heliJoystick)) return FlyHelicopter(heli);
            if (Shown(gc._heliStart))
            {
                Input.SetKey("Space", InputSource.Script, true);
                return PilotPhase.StartingRotors;
            }
        }
        Input.ClearSource(InputSource.Script);
        return PilotPhase.WalkScene;
    }

    /// <summary>
    /// The signed angle in degrees from the vehicle's heading to the heading the pointer shows (positive: to the
    /// right); none while no arrow is drawn. The arrow is drawn face-on to the camera along the pointer's heading.
    /// </summary>
    public static float? PointerBearing(Transform vehicle)
    {
        var mount = PointerMount.ins.OrNone();
        if (mount is null || !Shown(mount.Arrow)) return null;
        return SignedYaw(vehicle.Forward, mount.Transform.Forward);
    }

    /// <summary>The signed angle about the vertical from one direction to another, degrees (positive: clockwise seen from above).</summary>
    public static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = float.Atan2(from.X, from.Z);
        float b = float.Atan2(to.X, to.Z);
        return MissionMath.DeltaAngle(a * EulerMath.Rad2Deg, b * EulerMath.Rad2Deg);
    }

    private PilotPhase DriveCar(Platform.Vehicles.CarController car)
    {
        var readout = Readout;
        float? bearing = PointerBearing(car.Transform);
        if (readout is null || !readout.HasGoal || bearing is not { } angle)
        {
            Input.SetAxis("Vertical", InputSource.Script, car.ForwardSpeed > 1f ? -1f : 0f);
            Input.SetAxis("Horizontal", InputSource.Script, 0f);
            return PilotPhase.Waiting;
        }
        bool toBay = readout.ShownRing == 0;
        float dist = readout.ShownDistance;
        // Slow for a turn: the limousine steers less the faster it goes.
        float turn = float.Abs(angle);
        float wanted = turn > 60f ? float.Min(CruiseSpeed, 12f) : turn > 25f ? float.Min(CruiseSpeed, 20f) : turn > 10f ? float.Min(CruiseSpeed, 32f) : CruiseSpeed;
        if (toBay) wanted = float.Min(wanted, float.Max(0f, (dist - 1.5f) * 1.6f));
        float speed = car.ForwardSpeed;
        float throttle = speed < wanted - 2f ? 1f : speed > wanted + 4f ? -1f : 0.15f;
        if (toBay && dist < 2.5f) throttle = speed > 1f ? -1f : 0f;
        Input.SetAxis("Vertical", InputSource.Script, throttle);
        Input.SetAxis("Horizontal", InputSource.Script, Math.Clamp(angle / 12f, -1f, 1f));
        return !toBay ? PilotPhase.FollowingRoute : dist < 12f ? PilotPhase.Arriving : PilotPhase.HeadingForGoal;
    }

    private PilotPhase FlyHelicopter(HelicopterController heli)
    {
        var readout = Readout;
        float? bearing = PointerBearing(heli.Transform);
        if (readout is null || !readout.HasGoal || bearing is not { } angle)
        {
            Hover();
            return PilotPhase.Waiting;
        }
        float dist = readout.ShownDistance;
        float above = readout.ShownHeightDifference;
        if (readout.ShownRing > 0)
        {
            Fly(heli, angle, dist, above, 8f);
            return PilotPhase.FollowingRoute;
        }
        // A pad: come in high, slow down over it, then let the helicopter down.
        if (dist < 3f) { Fly(heli, angle, dist, above - 2f, 0f); return PilotPhase.Arriving; }
        if (dist < 30f) { Fly(heli, angle, dist, above + 10f, 1f); return PilotPhase.Arriving; }
        // Far from it, above the roofs of the city.
        Fly(heli, angle, dist, float.Max(above + 10f, CruiseAltitude - readout.ShownAltitude), 2f);
        return PilotPhase.HeadingForGoal;
    }

    /// <summary>
    /// One frame of flight: climb or sink by the wanted height change first, turn towards the pointer, and open
    /// the throttle as far as the distance and the turn allow. The throttle moves at the keys' rate.
    /// </summary>
    private void Fly(HelicopterController heli, float angle, float dist, float climb, float arriveSpeed)
    {
        Input.SetAxis("Vertical", InputSource.Script, Math.Clamp(climb / 3f, -1f, 1f));
        float speed = float.Min(heli.maxspeed, float.Max(arriveSpeed, dist * 0.45f));
        if (float.Abs(angle) > 25f) speed = float.Min(speed, 3f);
        if (float.Abs(climb) > 6f) speed = float.Min(speed, 2f);
        var (steer, air) = IntoWind(angle, speed);
        Input.SetAxis("Horizontal", InputSource.Script, Math.Clamp(steer / 20f, -1f, 1f));
        float wantedThrottle = float.Min(heli.maxspeed, air) / 60f;
        float throttle = heli.slider.IsLive() ? heli.slider!.Value : 0f;
        // At the wanted speed a light touch on the throttle (as on a gamepad's trigger) keeps the hover assist from
        // easing it back; let go, the helicopter would slow between the presses.
        float hold = wantedThrottle > 0f ? HoldTouch : 0f;
        Input.SetAxis("Throttle", InputSource.Script, throttle < wantedThrottle - 0.01f ? 1f : throttle > wantedThrottle + 0.01f ? -1f : hold);
    }

    /// <summary>How far the pilot presses the throttle to keep it where it is (−1..1; the hover assist eases a throttle
    /// pressed less than 0.02 back to a hover).</summary>
    private const float HoldTouch = 0.03f;

    /// <summary>
    /// Holds against the wind the HUD's wind readout shows: the heading (from the nose, degrees) and the airspeed
    /// that, with the wind's push added, carry the helicopter towards the pointer at the wanted speed. Without a
    /// wind shown it is the pointer's heading and the wanted speed.
    /// </summary>
    private static (float Steer, float Airspeed) IntoWind(float bearing, float speed)
    {
        var wind = WindReadout.ins.OrNone();
        return wind is null ? (bearing, speed) : IntoWind(bearing, speed, wind.ShownSpeed, wind.ShownClock);
    }

    /// <summary>
    /// The heading from the nose (degrees, positive to the right) and the airspeed that carry the helicopter
    /// along <paramref name="bearing"/> at <paramref name="speed"/> in a wind of <paramref name="windSpeed"/> metres per
    /// second coming from the clock position <paramref name="windClock"/> (12: ahead).
    /// </summary>
    public static (float Steer, float Airspeed) IntoWind(float bearing, float speed, int windSpeed, int windClock)
    {
        if (windSpeed <= 0 || windClock is < 1 or > 12) return (bearing, speed);
        // Where the wind blows to, from the nose: the opposite of where it comes from.
        float to = (WindReadout.BearingOf(windClock) + 180f) * (float.Pi / 180f);
        float b = bearing * (float.Pi / 180f);
        float ax = float.Sin(b) * speed - float.Sin(to) * windSpeed;
        float az = float.Cos(b) * speed - float.Cos(to) * windSpeed;
        float air = float.Sqrt(ax * ax + az * az);
        if (air < 0.05f) return (bearing, 0f);
        return (float.Atan2(ax, az) * (180f / float.Pi), air);
    }

    private void Hover()
    {
        Input.SetAxis("Vertical", InputSource.Script, 0f);
        Input.SetAxis("Horizontal", InputSource.Script, 0f);
        Input.SetAxis("Throttle", InputSource.Script, -1f);
    }
}
