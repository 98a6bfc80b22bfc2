// The game's own lower-case class name.
#pragma warning disable CS8981
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Route;

/// <summary>Faces the current level's finish position and travels to it at 4 units per second.</summary>
public sealed class movetowards : Behaviour
{
    public const float UnitsPerSecond = 4.0f;

    protected override void OnFrame()
    {
        var goal = GameController.ins.OrNone()?.CurrentLevelData?.gd_FinishPosition.OrNone();
        if (goal is null) return;
        var p = goal.Transform.Position;
        Transform.LookAt(p);
        Transform.Position = MissionMath.MoveTowards(Transform.Position, p, UnitsPerSecond * Time.Delta);
    }
}
