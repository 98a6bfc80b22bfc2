using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.RampCar;

/// <summary>
/// The ramp car's contact handler: turns the tags of what the car meets into the course's reactions on
/// <see cref="GamePlay.instance"/>. A contact matches at most one tag, tested in the order below.
/// </summary>
public sealed class PlayerController : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var gp = GamePlay.instance.OrNone();
        if (gp is null) return;
        switch (other.Tag)
        {
            case Tags.Finish: gp.ReachFinish(this); break;
            case Tags.Score: gp.CollectScore(other.Object); break;
            case Tags.Fuel: gp.CollectFuel(other.Object); break;
            case Tags.SpeedUp: gp.CollectSpeedUp(); break;
            // A car that already won rolls on past the finish; a fall then must not fail the won course.
            case Tags.Ground when !gp.IsLevelCompleted: gp.HitGround(); break;
            case Tags.CheckPoint: gp.TakeCheckPoint(other.Object); break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.Tag != Tags.Hurdles) return;
        GamePlay.instance.OrNone()?.HitHurdle();
    }

    /// <summary>Pauses all sound (the finish asks for it 2 s after the car reached it).</summary>
    public void SoundPause() => Engine.Audio.Paused = true;
}
