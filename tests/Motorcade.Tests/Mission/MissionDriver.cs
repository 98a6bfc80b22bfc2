using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Route;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The test side of playing a mission: presses keys through the input registry under
/// <see cref="InputSource.Script"/>, runs frames until a moment is reached (failing with where things stand
/// when it is not), and flies the helicopter straight at a point for the crash pictures. Levels are played by
/// the game's own pilot, which steers by the screen.
/// </summary>
internal sealed class MissionDriver
{
    private readonly GameEngine _e;
    public MissionDriver(GameEngine e) { _e = e; }

    public GameController Gc => GameController.ins!;
    private InputRegistry Input => _e.Input;

    /// <summary>Holds a key for a few frames (a key pressed and released within one frame is not seen).</summary>
    public void Press(string key)
    {
        Input.SetKey(key, InputSource.Script, true);
        _e.Steps(3);
        Input.SetKey(key, InputSource.Script, false);
        _e.Step(TestEngines.Frame);
    }

    public void Release()
    {
        Input.ClearSource(InputSource.Script);
    }

    /// <summary>Runs frames, calling the driver's step before each, until the condition holds.</summary>
    public int Until(Func<bool> done, int maxFrames, string what, Action? drive = null, float dt = TestEngines.Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            drive?.Invoke();
            _e.Step(dt);
        }
        if (done()) return maxFrames;
        var v = Gc.CurrentVehicle;
        throw new Xunit.Sdk.XunitException($"{what}: not reached within {maxFrames} frames (frame {_e.Time.FrameCount}, " +
            $"vehicle at {v?.Transform.Position}, ring {LevelHandler.ins?.currentCheckPoint}, time left {Gc.m_GameTime:0.0}; " +
            $"HUD: goal {GuidanceReadout.ins?.HasGoal}, ring {GuidanceReadout.ins?.ShownRing}, {GuidanceReadout.ins?.ShownDistance} m away, " +
            $"{GuidanceReadout.ins?.ShownHeightDifference} m above)");
    }

    public static bool RouteDone
    {
        get
        {
            var route = LevelHandler.ins.OrNone();
            return route is null || route.currentCheckPoint >= route.checkpoints.Count;
        }
    }

    /// <summary>Signed angle in degrees from the object's heading to the point (positive: the point is to the right).</summary>
    private static float Bearing(Transform t, Vector3 point)
    {
        var f = t.Forward; f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0f, -f.X);
        var to = point - t.Position; to.Y = 0f;
        return float.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, f)) * EulerMath.Rad2Deg;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Holds the engine key until the rotors are up to speed and the flight controls show.</summary>
    public void StartEngine()
    {
        Input.SetKey("Space", InputSource.Script, true);
        Until(() => Gc._heliJoystick!.ActiveInHierarchy, 600, "rotors up to speed");
        Input.SetKey("Space", InputSource.Script, false);
        _e.Step(TestEngines.Frame);
    }

    /// <summary>
    /// One frame of flying straight at a point the test names (for a crash: the pilot would never aim there): climb
    /// or sink to the wanted height first, turn towards the point, and open the throttle as far as the distance
    /// and the turn allow. The throttle moves at the keys' rate.
    /// </summary>
    public void Fly(Vector3 point, float height, float arriveSpeed = 0f)
    {
        var heli = HelicopterController.ins!;
        var t = heli.Transform;
        float angle = Bearing(t, point);
        float dist = Flat(point, t.Position);
        float climb = height - t.Position.Y;
        Input.SetAxis("Vertical", InputSource.Script, Math.Clamp(climb / 3f, -1f, 1f));
        Input.SetAxis("Horizontal", InputSource.Script, Math.Clamp(angle / 20f, -1f, 1f));
        float speed = float.Min(heli.maxspeed, float.Max(arriveSpeed, dist * 0.45f));
        if (float.Abs(angle) > 25f) speed = float.Min(speed, 3f);
        if (float.Abs(climb) > 6f) speed = float.Min(speed, 2f);
        float wantedThrottle = speed / 60f;
        float throttle = heli.slider!.Value;
        Input.SetAxis("Throttle", InputSource.Script, throttle < wantedThrottle - 0.01f ? 1f : throttle > wantedThrottle + 0.01f ? -1f : 0f);
    }

    public static bool Shown(SceneObject? o) => o is not null && o.ActiveInHierarchy;
}
