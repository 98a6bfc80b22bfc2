using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Motorcade.Engine.Physics;

/// <summary>
/// A body moved by the physics world. The colliders on its object and on descendants that have no nearer
/// rigid body compose its shape. Before each physics step a transform moved by a behaviour teleports the body
/// (a kinematic body is swept to it instead, so it pushes what is in the way); after the step the transform
/// takes the body's pose. Velocities are in world space (angular: radians per second).
/// A sleeping body keeps its pose, reports <see cref="IsSleeping"/> and zero velocities, and wakes when a
/// force, impulse, velocity or teleport reaches it, or when something touches it.
/// A disabled rigid body leaves the world; its colliders then act as static colliders where they are.
/// Values that are not finite (NaN, infinity) are refused and logged once per object.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag, _angularDrag;
    private Freeze _constraints;
    private Vector3 _centerOfMass;
    private bool _canSleep = true;
    private Vector3 _velocity, _angularVelocity;   // kept while the body is not in the world
    private bool _faultLogged;

    internal BodyHandle? Handle;
    /// <summary>Linear velocity just before the current step (for the impact speed of collision calls).</summary>
    internal Vector3 PreStepVelocity;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal bool MoveTargetHasRotation, MoveTargetHasPosition;
    internal bool DrivenLastStep;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Refuse("mass", value.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; }
            _mass = value;
            Handle?.OnMassChanged();
        }
    }

    [NotCloned]
    public Vector3 Velocity
    {
        get
        {
            var b = Body;
            return b is null ? _velocity : b.IsActive ? (Vector3)b.Velocity : Vector3.Zero;
        }
        set
        {
            if (!ShapeMath.IsFinite(value)) { Refuse("velocity", value.ToString()); return; }
            _velocity = value;
            var b = Body;
            if (b is not null) { b.Velocity = value; if (value != Vector3.Zero) b.SetActivationState(true); }
        }
    }

    [NotCloned]
    public Vector3 AngularVelocity
    {
        get
        {
            var b = Body;
            return b is null ? _angularVelocity : b.IsActive ? (Vector3)b.AngularVelocity : Vector3.Zero;
        }
        set
        {
            if (!ShapeMath.IsFinite(value)) { Refuse("angular velocity", value.ToString()); return; }
            _angularVelocity = value;
            var b = Body;
            if (b is not null) { b.AngularVelocity = value; if (value != Vector3.Zero) b.SetActivationState(true); }
        }
    }

    /// <summary>A kinematic body ignores forces and gravity; it is moved by its transform, <see cref="MovePosition"/>,
    /// <see cref="MoveRotation"/> or its velocity, and pushes dynamic bodies with infinite mass.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Handle?.ApplySettings(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; Handle?.ApplySettings(); }
    }

    /// <summary>Linear drag per second: velocity shrinks by the factor 1 / (1 + Drag·dt) each step. 0 = none (the default).</summary>
    public float Drag
    {
        get => _drag;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse("drag", value.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; } _drag = value; Handle?.ApplySettings(); }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>. 0 = none (the default).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse("angular drag", value.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; } _angularDrag = value; Handle?.ApplySettings(); }
    }

    /// <summary>World axes the body may not move along or turn about; <see cref="Freeze.None"/> removes all.</summary>
    public Freeze Constraints
    {
        get => _constraints;
        set { if (_constraints == value) return; _constraints = value & Freeze.All; Handle?.ApplySettings(); }
    }

    /// <summary>
    /// Centre of mass in the object's local space (unscaled metres), about which the body turns. Zero (the
    /// default) is the object's origin.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Refuse("centre of mass", value.ToString()); return; }
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            Handle?.OnCenterOfMassChanged();
        }
    }

    /// <summary>Whether the body may fall asleep when it comes to rest (true by default).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set { if (_canSleep == value) return; _canSleep = value; Handle?.ApplySettings(); }
    }

    /// <summary>Whether the body is asleep (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    /// <summary>Whether the body takes part in the physics world right now (enabled, on an active object).</summary>
    public bool IsInWorld => Handle is not null;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position : Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>The library's body, brought up to date first (colliders added since the last step are built).</summary>
    internal JBody? Body
    {
        get
        {
            var h = Handle;
            if (h is null) return null;
            if (h.World.NeedsFlush) h.World.Flush();
            return h.Body;
        }
    }

    // Forces gathered since the last step; the world turns them into velocity changes before the next one.
    internal Vector3 PendingForce, PendingTorque, PendingAngularAcceleration;

    internal void ClearPendingForces()
    {
        PendingForce = PendingTorque = PendingAngularAcceleration = Vector3.Zero;
    }

    // ------------------------------------------------------------------ forces

    /// <summary>Adds a force at the centre of mass. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/>
    /// act during the next physics step only: call them in every <c>OnPhysicsStep</c> for a continuous push.
    /// The impulse modes change the velocity at once. Wakes a sleeping body; a kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!ShapeMath.IsFinite(force)) { Refuse("force", force.ToString()); return; }
        var b = DynamicBody();
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: b.ApplyImpulse(force); break;
            default: b.ApplyImpulse(force * _mass); break;
        }
    }

    /// <summary>Adds an impulse (newton-seconds) at the centre of mass: the velocity changes at once.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Adds a force at a world point: it also turns the body (the suspension of a car pushes at each wheel).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!ShapeMath.IsFinite(force) || !ShapeMath.IsFinite(worldPoint)) { Refuse("force", force + " at " + worldPoint); return; }
        var b = DynamicBody();
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                Vector3 f = mode == ForceMode.Force ? force : force * _mass;
                PendingForce += f;
                PendingTorque += Vector3.Cross(worldPoint - (Vector3)b.Position, f);
                break;
            case ForceMode.Impulse: b.ApplyImpulse(force, worldPoint); break;
            default: b.ApplyImpulse(force * _mass, worldPoint); break;
        }
    }

    /// <summary>Adds a torque about world axes: newton-metres (<see cref="ForceMode.Force"/>), rad/s² (acceleration),
    /// an angular impulse, or a change of angular velocity in rad/s.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!ShapeMath.IsFinite(torque)) { Refuse("torque", torque.ToString()); return; }
        var b = DynamicBody();
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                JSymmetricMatrix inv = b.Data.InverseInertiaWorld;
                b.AngularVelocity += JVector.Transform(torque, inv);
                b.SetActivationState(true);
                break;
            default:
                b.AngularVelocity += (JVector)torque;
                b.SetActivationState(true);
                break;
        }
    }

    /// <summary>Velocity of a world point fixed to the body (linear plus the turn about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = Body;
        if (b is null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);
        if (!b.IsActive) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    // ------------------------------------------------------------------ kinematic moves

    /// <summary>Moves the body to the position during the next physics step (a kinematic body pushes what is
    /// in its way; a dynamic body is teleported there).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!ShapeMath.IsFinite(position)) { Refuse("position", position.ToString()); return; }
        HasMoveTarget = true; MoveTargetHasPosition = true; MoveTargetPosition = position;
    }

    /// <summary>Turns the body to the rotation during the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!ShapeMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Refuse("rotation", rotation.ToString()); return; }
        HasMoveTarget = true; MoveTargetHasRotation = true; MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Places the body (and its transform) at once, keeping its velocity; nothing is pushed on the way.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!ShapeMath.IsFinite(position) || !ShapeMath.IsFinite(rotation)) { Refuse("pose", position + " " + rotation); return; }
        Transform.Rotation = rotation;
        Transform.Position = position;
        Handle?.TeleportFromTransform();
    }

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Wakes a sleeping body at the start of the next step.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    // ------------------------------------------------------------------ life

    protected override void OnEnable() => Engine.Physics.AddBody(this);
    protected override void OnDisable()
    {
        if (Body is { } b) { _velocity = b.Velocity; _angularVelocity = b.AngularVelocity; }
        Engine.Physics.RemoveBody(this);
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private JBody? DynamicBody()
    {
        var b = Body;
        if (b is null || _isKinematic) return null;
        return b;
    }

    internal void Refuse(string what, string value)
    {
        if (_faultLogged) return;
        _faultLogged = true;
        Log.Error($"rigid body on '{Owner?.Name}' refused {what} {value}; it keeps its last good value (reported once per object)");
    }
}
