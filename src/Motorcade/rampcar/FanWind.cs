using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.RampCar;

/// <summary>The wind of a course fan: every physics step it pushes the bodies in its volume back along its own −Z.</summary>
public sealed class FanWind : Behaviour
{
    /// <summary>Push on a body in the wind, newtons.</summary>
    public float Force = 6000f;

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.AttachedRigidBody;
        if (body is null || body.IsKinematic) return;
        body.AddForce(-Transform.Forward * Force);
    }
}

/// <summary>Turns its object about its own forward axis (a fan's blades).</summary>
public sealed class FanSpin : Behaviour
{
    public float DegreesPerSecond = 360f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, 1f), DegreesPerSecond * Time.Delta);
}
