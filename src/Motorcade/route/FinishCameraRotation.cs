using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>Turns its object (a finish camera rig) slowly about the world's vertical axis.</summary>
public sealed class FinishCameraRotation : Behaviour
{
    public float cameraRotationSpeed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 1f, 0f), cameraRotationSpeed * Time.Delta, relativeToWorld: true);
}
