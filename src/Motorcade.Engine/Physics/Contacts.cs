using System.Numerics;

namespace Motorcade.Engine.Physics;

/// <summary>
/// Base of the colliders on scene objects. A collider composes into the nearest enabled
/// <see cref="RigidBody"/> on its object or above it; without one it is a static collider that follows its
/// object's transform. Sizes are in the object's local units and scale with its lossy scale. A disabled
/// collider, or one on an object that is not active in the hierarchy, takes part in nothing (no contacts,
/// no trigger calls, no ray hits).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private int _layer;
    private float _friction = 0.5f;
    private float _bounciness;

    // Run-time state owned by the physics world.
    internal PhysicsWorld? World;
    internal BodyHandle? Handle;
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();
    internal int SyncedVersion = int.MinValue;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal bool IsPending;

    /// <summary>A trigger volume reports overlaps and has no physical response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; World?.OnColliderChanged(this); }
    }

    /// <summary>Tag of the collider's scene object.</summary>
    public string Tag => Owner.Tag;

    /// <summary>Layer 0..31 used by ray cast masks (bit <c>1 &lt;&lt; Layer</c>).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>Sliding friction (0 = ice). A body made of several colliders uses the largest value among its solid colliders.</summary>
    public float Friction
    {
        get => _friction;
        set { if (!float.IsFinite(value) || value < 0f) return; _friction = value; World?.OnColliderChanged(this); }
    }

    /// <summary>Bounciness 0..1. A body made of several colliders uses the largest value among its solid colliders.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (!float.IsFinite(value)) return; _bounciness = Math.Clamp(value, 0f, 1f); World?.OnColliderChanged(this); }
    }

    /// <summary>The rigid body this collider is part of, or none for a static collider (or one not in the world).</summary>
    public RigidBody? AttachedRigidBody
    {
        get { if (World is { NeedsFlush: true } w) w.Flush(); return Handle?.Component; }
    }

    /// <summary>Whether the collider takes part in the physics world right now.</summary>
    public bool IsInWorld
    {
        get { if (World is { NeedsFlush: true } w) w.Flush(); return Handle is not null; }
    }

    /// <summary>
    /// The first enabled collider on the object or its descendants that are active in the hierarchy
    /// (depth first, the object itself first), or none.
    /// </summary>
    public static Collider? FindFirst(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return null;
        for (int i = 0; i < obj.BehaviourCount; i++)
            if (obj.GetBehaviourAt(i) is Collider c && !c.IsDestroyed && c.Enabled) return c;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindFirst(t.GetChild(i).Owner);
            if (found is not null) return found;
        }
        return null;
    }

    protected sealed override void OnEnable() => Engine.Physics.AddCollider(this);
    protected sealed override void OnDisable() => Engine.Physics.RemoveCollider(this);

    /// <summary>Tells the world that the collider's geometry settings changed (it is rebuilt before the next step).</summary>
    protected void GeometryChanged() => World?.OnColliderChanged(this);

    /// <summary>
    /// Creates the collider's shapes in the body's frame: <paramref name="rotation"/> and <paramref name="offset"/>
    /// place the collider's object in the body, <paramref name="scale"/> is its lossy scale. Sizes below the
    /// minimum are clamped; the return value says whether that happened.
    /// </summary>
    internal abstract bool BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vector3 scale,
        Vector3 offset, Quaternion rotation, bool forDynamicBody);
}

/// <summary>A physical contact reported to the behaviours of both objects.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider? otherCollider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Other = other; OtherCollider = otherCollider; RelativeVelocity = relativeVelocity; Point = point; Normal = normal;
    }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject Other { get; }
    public Collider? OtherCollider { get; }
    /// <summary>The other's rigid body, or none when the other collider is static.</summary>
    public RigidBody? OtherRigidBody => OtherCollider?.AttachedRigidBody;
    /// <summary>
    /// Velocity of the receiver relative to the other body just before the physics step in which the contact
    /// began (or ended): receiver's velocity minus the other's. Its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal in world space, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }
}

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (call it every step for a steady push).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the next physics step regardless of mass.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, changing the velocity at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, at once, regardless of mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a rigid body may not move, in world space.</summary>
[Flags]
public enum Freeze
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>The local axis along which a capsule runs.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>World point where the ray met the collider.</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at the point; the reverse of the ray's direction when the ray started inside the collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin to the point (0 when it started inside).</summary>
    public float Distance { get; }
    public SceneObject Object => Collider.Owner;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
