using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.RampCar;

/// <summary>A barrel on a course: pushed into the finish it counts 100 coins, once.</summary>
public sealed class Barerels : Behaviour
{
    private bool _counted;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_counted || other.Tag != Tags.Finish) return;
        var gp = GamePlay.instance.OrNone();
        if (gp is null) return;
        _counted = true;
        gp.BarrelAtFinish();
    }
}
