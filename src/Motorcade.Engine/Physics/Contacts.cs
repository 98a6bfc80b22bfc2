using System.Numerics;

namespace Motorcade.Engine.Physics;

/// <summary>Base of the colliders on scene objects. Shapes, triggers and the physics world fill it in.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports overlaps and has no physical response.</summary>
    public bool IsTrigger;

    /// <summary>Tag of the collider's scene object.</summary>
    public string Tag => Owner.Tag;
}

/// <summary>A physical contact reported to the behaviours of both objects.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider? otherCollider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Other = other; OtherCollider = otherCollider; RelativeVelocity = relativeVelocity; Point = point; Normal = normal;
    }
    public SceneObject Other { get; }
    public Collider? OtherCollider { get; }
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
