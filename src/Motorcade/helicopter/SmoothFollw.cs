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
        float heading = MissionMath.LerpAngle(Transform.EulerAngles.Y, wantedHeading, rotationDamping * dt);
        float camHeight = EulerMath.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), heading * EulerMath.Deg2Rad);
        Vector3 p = t.Position - Vector3.Transform(Vector3.UnitZ, turn) * distance;
        p.Y = camHeight;
        Transform.Position = p;
        Transform.LookAt(t.Position);
    }
}
