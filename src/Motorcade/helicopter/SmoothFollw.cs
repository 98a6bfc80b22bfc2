using System.Numerics;
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

/// <summary>
/// The helicopter's follow camera: trails its target at a horizontal distance and a height, swinging to the
/// target's heading and climbing to its height with damping, after every frame's other updates.
/// </summary>
public sealed class SmoothFollw : Behaviour
{
    public static SmoothFollw? ins;

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    // Looking round with the mouse (right button held) swings the view; without it the follow step is the plain one.
    private Platform.Vehicles.LookAround _look;
    private float _lookApplied, _liftApplied;
    private float _followHeight = float.NaN;

    /// <summary>How far in front of a wall or a roof the camera stays when one stands between it and its target, metres.</summary>
    public const float WallClearance = 1f;

    /// <summary>The height of the helicopter's cabin over its origin at the skids, metres.</summary>
    public const float CabinHeight = 1.5f;

    /// <summary>
    /// A stand, a wall or a roof between the target and the camera's place would fill the view with itself and hide
    /// the target and the pad: the camera then comes in along the same line to just in front of it.
    /// </summary>
    private Vector3 InFrontOfWalls(Transform t, Vector3 place)
    {
        // From the cabin, above the skids: the ground or a pad the helicopter stands on is no wall.
        var from = t.Position + new Vector3(0f, CabinHeight, 0f);
        var way = place - from;
        float length = way.Length();
        if (length < WallClearance * 2f) return place;
        var along = way / length;
        // Only a target with a body of its own (the helicopter) is sure not to stop the ray itself.
        var body = t.Owner.Get<Motorcade.Engine.Physics.RigidBody>();
        if (body is null || !Engine.Physics.Raycast(from, along, length, out var hit, ignore: body)) return place;
        return from + along * float.Max(hit.Distance - WallClearance, WallClearance);
    }

    protected override void OnCreate()
    {
        if (!ins.IsLive() || ins!.Engine != Engine) ins = this;
    }

    protected override void OnFirstFrame()
    {
        var gc = GameController.ins.OrNone();
        if (gc is null) return;
        var vehicle = gc.CurrentVehicle;
        if (vehicle is not null) target = vehicle.Transform;
    }

    protected override void OnAfterFrame()
    {
        var t = target;
        if (t is null || !t.Owner.IsLive()) return;
        float dt = Time.Delta;
        float wantedHeading = t.EulerAngles.Y;
        float wantedHeight = t.Position.Y + height;
        // The follow heading is the camera's yaw less the swing the player looked round by last frame.
        float heading = MissionMath.LerpAngle(Transform.EulerAngles.Y - _lookApplied, wantedHeading, rotationDamping * dt);
        // The camera's own height is followed, not the height it was pulled in to in front of a wall.
        float lastHeight = float.IsNaN(_followHeight) ? Transform.Position.Y - _liftApplied : _followHeight;
        float camHeight = EulerMath.Lerp(lastHeight, wantedHeight, heightDamping * dt);
        _followHeight = camHeight;
        _look.Update(Engine.Input, withStick: false, dt);
        _lookApplied = _look.Yaw;
        _liftApplied = float.Sin(_look.Pitch * EulerMath.Deg2Rad) * distance;
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (heading + _lookApplied) * EulerMath.Deg2Rad);
        Vector3 p = t.Position - Vector3.Transform(Vector3.UnitZ, turn) * distance;
        p.Y = camHeight + _liftApplied;
        Transform.Position = InFrontOfWalls(t, p);
        Transform.LookAt(t.Position);
        TiltUpToGoal(t, dt);
    }

    /// <summary>How far above the middle of the picture a goal ahead may show, degrees: higher up it would go behind
    /// the HUD along the top of the screen (the guidance panel, the clock, the bonus panel).</summary>
    public const float GoalRoom = 6f;

    /// <summary>The most the view tilts up to a high goal, degrees; the helicopter then still shows in the lower part of the picture.</summary>
    public const float MostTilt = 20f;

    /// <summary>How fast the tilt follows the goal, per second.</summary>
    public const float TiltDamping = 2.5f;

    /// <summary>The tilt applied in this frame, degrees up from looking at the helicopter.</summary>
    public float Tilt { get; private set; }

    /// <summary>
    /// Following the helicopter, the view tilts up when the ring or pad it is headed for stands ahead and so high that
    /// it would show at the top of the picture behind the HUD: far enough to bring it down to <see cref="GoalRoom"/>
    /// above the middle, at most <see cref="MostTilt"/>, eased in and out.
    /// </summary>
    private void TiltUpToGoal(Transform t, float dt)
    {
        float wanted = 0f;
        var heli = HelicopterController.ins.OrNone();
        var goal = heli is not null && heli.Transform == t ? GameController.ins.OrNone()?.CurrentGoal() : null;
        var cam = Transform.Position;
        var toHeli = t.Position - cam;
        float heliAcross = float.Sqrt(toHeli.X * toHeli.X + toHeli.Z * toHeli.Z);
        if (goal is not null && heliAcross > 0.01f)
        {
            var toGoal = goal.Position - cam;
            float goalAcross = float.Sqrt(toGoal.X * toGoal.X + toGoal.Z * toGoal.Z);
            // Only a goal in front of the camera: one behind it shows nowhere in the picture.
            bool ahead = toGoal.X * toHeli.X + toGoal.Z * toHeli.Z > 0f;
            if (ahead && goalAcross > 0.01f)
            {
                float view = float.Atan2(toHeli.Y, heliAcross) * EulerMath.Rad2Deg;
                float up = float.Atan2(toGoal.Y, goalAcross) * EulerMath.Rad2Deg;
                wanted = Math.Clamp(up - view - GoalRoom, 0f, MostTilt);
            }
        }
        Tilt = EulerMath.Lerp(Tilt, wanted, float.Min(1f, TiltDamping * dt));
        if (Tilt < 0.01f || heliAcross <= 0.01f) return;
        float pitch = float.Atan2(toHeli.Y, heliAcross) + Tilt * EulerMath.Deg2Rad;
        Transform.LookAt(new Vector3(t.Position.X, cam.Y + heliAcross * float.Tan(pitch), t.Position.Z));
    }
}
