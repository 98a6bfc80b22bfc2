using System.Numerics;
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

/// <summary>
/// A direction pointer that turns about the vertical axis to face its target and never tilts. The first one
/// of a scene is the shared instance; the checkpoint route points it at the live ring.
/// </summary>
public sealed class LookAT : Behaviour
{
    public static LookAT? ins;

    public Transform? target;
    public Quaternion rot = Quaternion.Identity;

    protected override void OnCreate()
    {
        if (ins.IsLive() && ins!.Engine == Engine) return;
        ins = this;
        target = Transform;
    }

    public void SetTarget(Transform? newTarget) => target = newTarget;

    protected override void OnFrame()
    {
        var t = target;
        if (t is null || !t.Owner.IsLive()) return;
        Transform.LookAt(t.Position, new Vector3(0f, 1f, 0f));
        rot = MissionMath.HeadingOnly(Transform.Rotation);
        Transform.Rotation = rot;
    }
}
