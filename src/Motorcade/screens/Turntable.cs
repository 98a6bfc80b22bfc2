using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Screens;

/// <summary>Turns its object steadily about one of its own axes (a showroom turntable, an idling rotor), on the unscaled clock.</summary>
public sealed class Turntable : Behaviour
{
    public Vector3 Axis = new(0f, 1f, 0f);
    public float DegreesPerSecond = 24f;

    protected override void OnFrame() => Transform.Rotate(Axis, DegreesPerSecond * Time.UnscaledDelta);
}
