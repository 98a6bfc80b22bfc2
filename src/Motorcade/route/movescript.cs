// The game's own lower-case class name.
#pragma warning disable CS8981
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Route;

/// <summary>Tilts its object after the on-screen controls' axes, keeping its heading, and eases back at rest.</summary>
public sealed class movescript : Behaviour
{
    public float h;
    public float v;
    public float _x = 20f;
    public float _z = 20f;

    protected override void OnFrame()
    {
        v = Engine.Input.GetAxis("Vertical");
        h = Engine.Input.GetAxis("Horizontal");
        var goal = EulerMath.FromEuler(v * _x, Transform.LocalEulerAngles.Y, h * _z);
        Transform.Rotation = MissionMath.Nlerp(Transform.Rotation, goal, Time.Delta);
    }
}
