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
        float camHeight = EulerMath.Lerp(Transform.Position.Y - _liftApplied, wantedHeight, heightDamping * dt);
        _look.Update(Engine.Input, withStick: false, dt);
        _lookApplied = _look.Yaw;
        _liftApplied = float.Sin(_look.Pitch * EulerMath.Deg2Rad) * distance;
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (heading + _lookApplied) * EulerMath.Deg2Rad);
        Vector3 p = t.Position - Vector3.Transform(Vector3.UnitZ, turn) * distance;
        p.Y = camHeight + _liftApplied;
        Transform.Position = p;
        Transform.LookAt(t.Position);
    }
}
