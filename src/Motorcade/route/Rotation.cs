using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>Spins its object about its own up axis.</summary>
public sealed class Rotation : Behaviour
{
    public float rotateSpeed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 1f, 0f), rotateSpeed * Time.Delta);
}
