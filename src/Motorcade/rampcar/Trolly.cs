using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.RampCar;

/// <summary>
/// A fan-contact timer on a course object (the ramp cars carry one): 4 s of unbroken contact with a "Fan"
/// fails the course; any separation starts the count afresh. It fails the course once per contact.
/// </summary>
public sealed class Trolly : Behaviour
{
    private float time = 4f;
    private bool _failed;

    /// <summary>The fan-contact time left, seconds.</summary>
    public float TimeLeft => time;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != Tags.Fan) return;
        time -= Time.Delta;
        if (time <= 0f && !_failed)
        {
            _failed = true;
            GamePlay.instance.OrNone()?.LevelFaid();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != Tags.Fan) return;
        time = 4f;
        _failed = false;
    }
}
