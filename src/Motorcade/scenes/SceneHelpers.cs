using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Scenes;

/// <summary>
/// Keeps an object at a fixed place in its parent's axes. A child with a rigid body of its own (a volume that
/// must not be part of its parent's body) would otherwise take its body's pose after each physics step and
/// fall behind a moving parent; this puts it back before every step and every frame.
/// </summary>
public sealed class PinnedLocal : Behaviour
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;

    protected override void OnCreate() { LocalPosition = Transform.LocalPosition; LocalRotation = Transform.LocalRotation; }

    protected override void OnPhysicsStep() => Pin();

    protected override void OnFrame() => Pin();

    private void Pin()
    {
        if (Transform.LocalPosition != LocalPosition) Transform.LocalPosition = LocalPosition;
        if (Transform.LocalRotation != LocalRotation) Transform.LocalRotation = LocalRotation;
    }
}
