using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.Mission;

/// <summary>On a vehicle body that passengers walk into: a passenger touching it counts as boarding.</summary>
public sealed class CollisionTest : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.Pass)) return;
        Log.Info("Collided with pas");
        var shared = Passangers.ins.OrNone();
        if (shared is not null) shared.behGya = true;
        Passangers.Board(Engine);
    }
}
