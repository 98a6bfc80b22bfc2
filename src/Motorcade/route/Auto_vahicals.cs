using System.Numerics;
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Route;

/// <summary>
/// A simple traffic vehicle that drives straight to a checkpoint at its own height, one unit per frame
/// (a fixed step per frame, not per second), and faces where it goes.
/// </summary>
public sealed class Auto_vahicals : Behaviour
{
    public const float StepPerFrame = 1.0f;

    public Transform? currentcheckpoint;

    protected override void OnFirstFrame()
    {
        var route = LevelHandler.ins.OrNone();
        if (route is null) return;
        int k = route.currentCheckPoint;
        if (k >= 0 && k < route.checkpoints.Count) currentcheckpoint = route.checkpoints[k].Transform;
    }

    public void setcurrent(Transform check) => currentcheckpoint = check;

    protected override void OnFrame()
    {
        var cp = currentcheckpoint;
        if (cp is null || !cp.Owner.IsLive()) return;
        Vector3 pos = Transform.Position;
        Vector3 c = cp.Position;
        var goal = new Vector3(c.X, pos.Y, c.Z);
        Transform.Position = MissionMath.MoveTowards(pos, goal, StepPerFrame);
        Transform.LookAt(goal);
    }
}
