/*
 * Keeps one Jitter2 body in step with a scene object and the colliders gathered under it. Changes
 * mark the shapes dirty, which raises the world's flush flag, and Rebuild then makes or refills
 * the body. Around a step, SyncFromTransform takes poses written from outside and may leave a move
 * target, ApplyMoveTarget turns that target into velocities, ApplyForces adds forces and gravity,
 * and SyncToTransform writes the result back. Those last three need an existing body and a
 * component, so a rebuild comes first. Transform versions tell outside writes from the handle's
 * own, so each own write must be followed by storing the new version.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Motorcade.Engine.Physics;

/// <summary>
/// One body of the physics world with the colliders composed into it: the body of a <see cref="RigidBody"/>,
/// or the static body of one collider that has no rigid body above it.
/// </summary>
internal sealed class BodyHandle
{
    /// <summary>A kinematic body moved by its transform is swept there when the move is at most this long in one step; a longer move teleports.</summary>
    private const float MaxSweepDistance = 5f;
    /// <summary>
    /// A quarter turn. IsSweep requires both limits to hold, so a short move with a larger turn
    /// still teleports.
    /// </summary>
    private const float MaxSweepAngle = float.Pi / 2f;

    public readonly PhysicsWorld World;
    /// <summary>
    /// Null makes the body static; otherwise the component decides between kinematic and dynamic.
    /// </summary>
    public readonly RigidBody? Component;
    public readonly SceneObject Object;
    public readonly List<Collider> Colliders = new();
    /// <summary>
    /// Null until the first Rebuild and again after Destroy; a later Rebuild can create a new one.
    /// </summary>
    public JBody? Body;
    /// <summary>
    /// Starts dirty so that the first flush builds the body. The initializer does not pass through
    /// the property, which is why the constructor raises NeedsFlush itself.
    /// </summary>
    private bool _shapesDirty = true;
    /// <summary>Whether the shapes must be rebuilt before the body is used next.</summary>
    public bool ShapesDirty
    {
        get => _shapesDirty;
        // Clearing the mark leaves NeedsFlush alone, because that flag belongs to the whole world
        // and other handles may still be waiting.
        set { _shapesDirty = value; if (value) World.NeedsFlush = true; }
    }
    public int TriggerCount;
    /// <summary>
    /// The transform version at the last exchange with the body. While it equals the transform's
    /// own version, there is no outside write to take.
    /// </summary>
    public int SyncedVersion = int.MinValue;
    /// <summary>The object's pose as last synced with the body (the last good pose).</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    public Vector3 LastScale = Vector3.One;
    /// <summary>
    /// The centre of mass the current shapes were placed around. SyncToTransform uses it instead of
    /// the component's value, so a centre changed but not yet rebuilt does not shift the object.
    /// </summary>
    public Vector3 BuiltCenterOfMass;
    /// <summary>
    /// The step length the damping was worked out for, or -1 before any. Damping depends on it, so
    /// another step length needs ApplySettings again.
    /// </summary>
    public float DampingStep = -1f;
    public int Index = -1;

    public BodyHandle(PhysicsWorld world, RigidBody? component, SceneObject obj)
    {
        World = world; Component = component; Object = obj;
        world.NeedsFlush = true;
    }

    public bool IsStatic => Component is null;
    private bool IsKinematic => Component is { IsKinematic: true };

    /// <summary>World pose of the body's origin (the centre of mass) for the object's pose.</summary>
    public void BodyPose(Vector3 objPos, Quaternion objRot, out Vector3 pos, out Quaternion rot)
    {
        rot = objRot;
        // The centre of mass is turned with the object but not scaled. With the object at
        // (10,0,0), a centre of (0,0,1) and a quarter turn about Y, the body's origin is (11,0,0).
        pos = Component is null ? objPos : objPos + Vector3.Transform(Component.CenterOfMass, objRot);
    }

    // ------------------------------------------------------------------ building

    public void Rebuild(Jitter2.World world, float dt)
    {
        // Cleared before the work, so a change marked while the shapes are being built stays
        // marked for another rebuild.
        ShapesDirty = false;
        var t = Object.Transform;
        Vector3 objPos = t.Position;
        Quaternion objRot = t.Rotation;
        if (!ShapeMath.IsFinite(objPos) || !ShapeMath.IsFinite(objRot))
        {
            World.LogOnce(Object, "pose", $"'{Object.Name}' has a position or rotation that is not finite; its last good pose is kept");
            // Before any good pose was recorded, this is the world origin without rotation.
            objPos = LastPosition; objRot = LastRotation;
            t.Rotation = objRot; t.Position = objPos;
        }
        // Read back from the transform after any repair, so that later comparisons use the values
        // it really returns; the version is taken last to cover the handle's own writes.
        LastPosition = t.Position; LastRotation = t.Rotation; LastScale = t.LossyScale;
        SyncedVersion = t.Version;

        // A static body without colliders has no effect, so it is dropped. One with a component
        // stays even without shapes, since it can still move and fall.
        if (IsStatic && Colliders.Count == 0) { Destroy(world); return; }

        BodyPose(objPos, objRot, out Vector3 bodyPos, out Quaternion bodyRot);
        BuiltCenterOfMass = Component?.CenterOfMass ?? Vector3.Zero;
        if (Body is null)
        {
            Body = world.CreateRigidBody();
            Body.Tag = this;
            // ApplyForces adds gravity itself; leaving this on would apply it twice.
            Body.AffectedByGravity = false;
            Body.Position = bodyPos;
            Body.Orientation = bodyRot;
            // Subscribed once when the body is made and undone in Destroy; rebuilding an existing
            // body must not add it again.
            Body.BeginCollide += World.BeginCollideHandler;
            if (Component is null) Body.MotionType = MotionType.Static;
            else
            {
                Body.MotionType = Component.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                // The stored velocities are used just when the body is created. A rebuild of an
                // existing body keeps the velocity it is moving with.
                Body.Velocity = Component.StoredVelocity;
                Body.AngularVelocity = Component.StoredAngularVelocity;
            }
        }
        else
        {
            // Must run before the loop below clears the colliders' shape lists, because the old
            // shape ids are needed to remove their owner entries.
            RemoveShapes();
            Body.Position = bodyPos;
            Body.Orientation = bodyRot;
        }

        // For a unit quaternion the conjugate is the inverse. Shapes are placed relative to the
        // centre of mass: with a centre of (0,1,0) and no rotation, a collider at the object's
        // origin gets the offset (0,-1,0).
        Quaternion invBody = Quaternion.Conjugate(bodyRot);
        TriggerCount = 0;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var ct = c.Transform;
            Vector3 scale = ct.LossyScale;
            Vector3 offset = Vector3.Transform(ct.Position - bodyPos, invBody);
            Quaternion rotation = Quaternion.Normalize(invBody * ct.Rotation);
            if (!ShapeMath.IsFinite(offset) || !ShapeMath.IsFinite(rotation) || !ShapeMath.IsFinite(scale))
            {
                // One bad value resets all three, so the collider sits at the body's origin at
                // unit scale and no broken number reaches the library.
                offset = Vector3.Zero; rotation = Quaternion.Identity; scale = Vector3.One;
            }
            // ColliderMoved compares against these values to decide whether a rebuild is due.
            c.BuiltScale = scale; c.BuiltOffset = offset; c.BuiltRotation = rotation;
            c.SyncedVersion = ct.Version;
            c.Shapes.Clear();
            bool clamped;
            try { clamped = c.BuildShapes(c.Shapes, scale, offset, rotation, forDynamicBody: Component is not null); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                World.LogOnce(c.Owner, "shape", $"collider on '{c.Owner.Name}' could not be built ({e.Message}); a small box stands in");
                c.Shapes.Clear();
                Vector3 size = new(ShapeMath.MinSize);
                c.Shapes.Add(ShapeMath.Place(new BoxShape(size), offset, rotation));
                clamped = false;
            }
            if (clamped)
                World.LogOnce(c.Owner, "size", $"collider on '{c.Owner.Name}' has a size of (nearly) zero; it is raised to {ShapeMath.MinSize} m");
            // Triggers are added to the body like other colliders, but ApplySettings and
            // UpdateMass leave them out of friction, bounce and mass.
            if (c.IsTrigger) TriggerCount++;
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                var shape = c.Shapes[s];
                World.ShapeOwners[shape.ShapeId] = c;
                // Preserve stops the library from recomputing the mass for each added shape;
                // UpdateMass sets it once at the end.
                Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        ApplySettings(dt);
        UpdateMass();
    }

    private void RemoveShapes()
    {
        if (Body is null || World.IsDisposed) return;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            for (int s = 0; s < c.Shapes.Count; s++) World.ShapeOwners.Remove(c.Shapes[s].ShapeId);
        }
        var shapes = Body.Shapes;
        // A second pass over what the body really holds, which also catches shapes whose collider
        // is no longer in the list.
        for (int i = shapes.Count - 1; i >= 0; i--) World.ShapeOwners.Remove(shapes[i].ShapeId);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Takes a collider out of this body at once (its shapes leave the world); the rest is rebuilt before the next step.</summary>
    public void Detach(Collider c)
    {
        Colliders.Remove(c);
        if (Body is not null && !World.IsDisposed)
        {
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                var shape = c.Shapes[s];
                World.ShapeOwners.Remove(shape.ShapeId);
                // The shape may not be attached to this body, so ownership is checked before
                // removal.
                if (shape.RigidBody == Body) Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        c.Shapes.Clear();
        c.Handle = null;
        // The remaining colliders need new friction, mass and trigger count. A static body left
        // without colliders is destroyed by that rebuild.
        ShapesDirty = true;
    }

    public void Destroy(Jitter2.World world)
    {
        if (Body is null) return;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            for (int s = 0; s < c.Shapes.Count; s++) World.ShapeOwners.Remove(c.Shapes[s].ShapeId);
            c.Shapes.Clear();
        }
        // Once the physics world is disposed the library must not be called, so just the handle's
        // own bookkeeping is cleared.
        if (!World.IsDisposed)
        {
            Body.BeginCollide -= World.BeginCollideHandler;
            world.Remove(Body);
        }
        Body = null;
    }

    public void UpdateMass()
    {
        if (Body is null || Component is null) return;
        float mass = Component.Mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger) continue;
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                c.Shapes[s].CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                // A shape without a usable mass is skipped, since one such value would spoil both
                // sums.
                if (!float.IsFinite(sm) || sm <= 0f) continue;
                inertia += si;
                shapeMass += sm;
            }
        }
        if (shapeMass > 1e-12f)
        {
            // Shape masses give just the proportions; the component gives the total. Shapes of 2
            // and 6 with a component mass of 4 have their summed inertia halved.
            inertia *= mass / shapeMass;
            // A tiny collider (a size clamped up from zero) would give an inertia so small that any contact
            // sets it spinning wildly: no body turns more easily than a ball of about 5 cm radius.
            float least = 0.4f * mass * 0.05f * 0.05f;
            // The floor applies to the diagonal alone. For a mass of 1000 it is 0.4 * 1000 *
            // 0.0025 = 1.
            inertia.M11 = float.Max(inertia.M11, least);
            inertia.M22 = float.Max(inertia.M22, least);
            inertia.M33 = float.Max(inertia.M33, least);
        }
        else
        {
            // No solid collider: the inertia of a solid ball of half a metre's radius.
            float i = 0.4f * mass * 0.25f;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        // If the library rejects the summed inertia, the half-metre ball is used instead; for a
        // mass of 1000 its diagonal is 100.
        try { Body.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException)
        {
            float i = 0.4f * mass * 0.25f;
            Body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), mass, false);
        }
    }

    public void OnMassChanged()
    {
        // Without a body there is nothing to update, as Rebuild works out the mass when it creates
        // one.
        if (Body is not null) UpdateMass();
    }

    /// <summary>
    /// The body's origin is the centre of mass, so moving it changes the offset of each shape;
    /// updating the mass alone would leave them misplaced.
    /// </summary>
    public void OnCenterOfMassChanged() => ShapesDirty = true;

    /// <summary>Copies the component's settings to the body.</summary>
    public void ApplySettings() => ApplySettings(World.StepLength);

    public void ApplySettings(float dt)
    {
        var b = Body;
        if (b is null) return;
        float friction = 0f, bounce = 0f;
        bool any = false;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger) continue;
            // The body holds one friction and one bounce, so the highest among solid colliders
            // wins: 0.2 and 0.9 give 0.9. With no solid collider the defaults below apply.
            friction = any ? float.Max(friction, c.Friction) : c.Friction;
            bounce = any ? float.Max(bounce, c.Bounciness) : c.Bounciness;
            any = true;
        }
        if (!any) { friction = 0.5f; bounce = 0f; }
        b.Friction = friction;
        b.Restitution = bounce;
        if (Component is not { } rb) return;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != motion)
        {
            b.MotionType = motion;
            // The mass is set afresh when the body becomes dynamic, because forces and contacts
            // now depend on it.
            if (motion == MotionType.Dynamic) UpdateMass();
        }
        b.AffectedByGravity = false;
        DampingStep = dt;
        float lin = rb.Drag * dt, ang = rb.AngularDrag * dt;
        // Dividing by 1 + x keeps the fraction below 1 however strong the drag. At a step of 0.02,
        // drag 5 gives 0.1 / 1.1 = 0.091 and drag 100 gives 2 / 3, where drag times step alone
        // would be 2.
        b.Damping = (lin / (1f + lin), ang / (1f + ang));
        b.AllowedMotion = ToAxes(rb.Constraints);
        // A century of rest stands for no sleeping. The body may already be asleep when this is
        // set, hence the wake-up below.
        b.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(36500);
        if (!rb.CanSleep) b.SetActivationState(true);
    }

    private static MotionAxes ToAxes(Freeze f)
    {
        // Starts with all six axes free and removes one for each freeze flag.
        MotionAxes a = MotionAxes.All;
        if ((f & Freeze.PositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((f & Freeze.PositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((f & Freeze.PositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((f & Freeze.RotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((f & Freeze.RotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((f & Freeze.RotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    // ------------------------------------------------------------------ syncing

    /// <summary>Before a step: takes a pose written to the transform by a behaviour (teleport, or a sweep for a kinematic body).</summary>
    public void SyncFromTransform(float dt)
    {
        var t = Object.Transform;
        if (t.Version == SyncedVersion) return;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        if (!ShapeMath.IsFinite(pos) || !ShapeMath.IsFinite(rot))
        {
            World.LogOnce(Object, "pose", $"'{Object.Name}' was given a position or rotation that is not finite; its last good pose is kept");
            t.Rotation = LastRotation;
            t.Position = LastPosition;
            // Taken after the repair, so the handle's own write is not read as a new pose on the
            // next call.
            SyncedVersion = t.Version;
            return;
        }
        // Scale is built into the shapes, so it needs a rebuild; a pose change in the same write
        // is still handled below.
        if (t.LossyScale != LastScale) ShapesDirty = true;
        // The version can change without a new pose, for example after a scale change. Skipping
        // the teleport then avoids waking a resting body.
        if (pos != LastPosition || rot != LastRotation)
        {
            // If a move target is already pending, the written pose becomes a teleport and the
            // pending target is then swept to from there.
            if (Component is { IsKinematic: true } rb && !rb.HasMoveTarget && IsSweep(pos, rot))
            {
                rb.HasMoveTarget = true;
                rb.MoveTargetHasPosition = true; rb.MoveTargetPosition = pos;
                rb.MoveTargetHasRotation = true; rb.MoveTargetRotation = rot;
            }
            else Teleport(pos, rot);
        }
        SyncedVersion = t.Version;
    }

    private bool IsSweep(Vector3 pos, Quaternion rot)
    {
        if (Vector3.DistanceSquared(pos, LastPosition) > MaxSweepDistance * MaxSweepDistance) return false;
        // A quaternion and its negative are the same rotation, hence the absolute value. A 60
        // degree turn gives a dot of 0.866 and an angle of 60 degrees; the cap at 1 keeps rounding
        // from making Acos return NaN.
        float dot = float.Abs(Quaternion.Dot(rot, LastRotation));
        return 2f * float.Acos(float.Min(1f, dot)) <= MaxSweepAngle;
    }

    public void TeleportFromTransform()
    {
        var t = Object.Transform;
        Teleport(t.Position, t.Rotation);
        SyncedVersion = t.Version;
    }

    public void Teleport(Vector3 objPos, Quaternion objRot)
    {
        // Recorded even without a body, so that Rebuild has this pose to fall back on.
        LastPosition = objPos; LastRotation = objRot;
        if (Body is null) return;
        BodyPose(objPos, objRot, out Vector3 p, out Quaternion q);
        Body.Position = p;
        Body.Orientation = q;
        if (Component is not null) Body.SetActivationState(true);
    }

    /// <summary>Applies a pending <see cref="RigidBody.MovePosition"/>/<see cref="RigidBody.MoveRotation"/>.</summary>
    public void ApplyMoveTarget(float dt)
    {
        var rb = Component!;
        var b = Body!;
        if (!rb.HasMoveTarget)
        {
            if (rb.DrivenLastStep)
            {
                // Sweep velocities are meant for one step. Without this reset a kinematic body
                // would coast on past its target.
                rb.DrivenLastStep = false;
                if (rb.IsKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            }
            return;
        }
        rb.HasMoveTarget = false;
        Quaternion currentRot = b.Orientation;
        // Undoes the centre of mass offset, so a target with just a position or just a rotation
        // keeps the other half of the current pose.
        Vector3 currentObjPos = (Vector3)b.Position - Vector3.Transform(rb.CenterOfMass, currentRot);
        Vector3 targetPos = rb.MoveTargetHasPosition ? rb.MoveTargetPosition : currentObjPos;
        Quaternion targetRot = rb.MoveTargetHasRotation ? rb.MoveTargetRotation : currentRot;
        rb.MoveTargetHasPosition = rb.MoveTargetHasRotation = false;
        // Only a kinematic body is swept, and the speed is distance over time, so a step of zero
        // has to teleport.
        if (!rb.IsKinematic || dt <= 0f)
        {
            Teleport(targetPos, targetRot);
            return;
        }
        // Sweep: velocities that carry the centre of mass to the target over this step.
        Vector3 targetCom = targetPos + Vector3.Transform(rb.CenterOfMass, targetRot);
        // A move of 0.5 m in a step of 0.02 s gives 25 m/s.
        Vector3 v = (targetCom - (Vector3)b.Position) / dt;
        Quaternion delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(currentRot));
        // Picks the shorter way round: a turn of 350 degrees becomes 10 degrees the other way.
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        float sinHalf = float.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        Vector3 w = Vector3.Zero;
        // Below this the rotation axis cannot be found by division, so the tiny turn is dropped.
        if (sinHalf > 1e-7f)
        {
            // For a quarter turn both arguments are 0.707, giving 1.571 rad; over 0.02 s that is
            // 78.5 rad/s.
            float angle = 2f * float.Atan2(sinHalf, delta.W);
            w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        b.Velocity = v;
        b.AngularVelocity = w;
        if (v != Vector3.Zero || w != Vector3.Zero) b.SetActivationState(true);
        rb.DrivenLastStep = true;
    }

    /// <summary>
    /// Before a step: turns the forces and torques gathered since the last step, and gravity, into velocity
    /// changes, so they act in this step (the library would apply them one step later). Velocities are
    /// written to the body's data directly: going through the properties would keep resting bodies awake.
    /// </summary>
    public void ApplyForces(float dt, Vector3 gravity)
    {
        var rb = Component!;
        var b = Body!;
        // Forces do not move a kinematic body. Dropping them stops them from piling up and acting
        // at once if it later becomes dynamic.
        if (rb.IsKinematic) { rb.ClearPendingForces(); return; }
        bool pushed = rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero;
        // A sleeping body gets no gravity, otherwise it would gather speed while at rest.
        bool fall = rb.UseGravity && gravity != Vector3.Zero && b.IsActive;
        if (!pushed && !fall) return;
        Freeze f = rb.Constraints;
        // Taken by reference, so the additions below change the body's own data and not a copy.
        ref RigidBodyData d = ref b.Data;
        Vector3 dv = fall ? gravity * dt : Vector3.Zero;
        if (pushed)
        {
            if (!b.IsActive) b.SetActivationState(true);
            // Force times step over mass: 3000 N on 1000 kg for 0.02 s adds 0.06 m/s.
            dv += rb.PendingForce * (dt / rb.Mass);
            Vector3 dw = rb.PendingAngularAcceleration * dt;
            // Torque goes through the inverse inertia in world axes, while angular acceleration
            // above is independent of mass and shape.
            if (rb.PendingTorque != Vector3.Zero) dw += JVector.Transform(rb.PendingTorque * dt, d.InverseInertiaWorld);
            rb.ClearPendingForces();
            d.AngularVelocity += Mask(dw, f, Freeze.RotationX, Freeze.RotationY, Freeze.RotationZ);
        }
        // The velocity is written directly, so frozen axes have to be masked out here.
        d.Velocity += Mask(dv, f, Freeze.PositionX, Freeze.PositionY, Freeze.PositionZ);
    }

    private static Vector3 Mask(Vector3 v, Freeze f, Freeze x, Freeze y, Freeze z)
    {
        if ((f & x) != 0) v.X = 0;
        if ((f & y) != 0) v.Y = 0;
        if ((f & z) != 0) v.Z = 0;
        return v;
    }

    /// <summary>After a step: the transform takes the body's pose. A body whose pose went bad is put back.</summary>
    public void SyncToTransform()
    {
        var b = Body!;
        var t = Object.Transform;
        // A sleeping body has not moved, so its transform is not written.
        if (!b.IsActive) { SyncColliderVersions(); return; }
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        if (!ShapeMath.IsFinite(p) || !ShapeMath.IsFinite(q) || !ShapeMath.IsFinite((Vector3)b.Velocity))
        {
            World.LogOnce(Object, "pose", $"'{Object.Name}' was thrown to a position or velocity that is not finite; it is put back at its last good pose at rest");
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            Teleport(LastPosition, LastRotation);
            return;
        }
        q = Quaternion.Normalize(q);
        // The reverse of BodyPose: from the centre of mass back to the object's origin.
        Vector3 objPos = p - Vector3.Transform(BuiltCenterOfMass, q);
        t.Rotation = q;
        t.Position = objPos;
        LastPosition = t.Position;
        LastRotation = t.Rotation;
        // Stored after both writes, so SyncFromTransform does not take the step's result for a
        // teleport.
        SyncedVersion = t.Version;
        SyncColliderVersions();
    }

    private void SyncColliderVersions()
    {
        // Marks the colliders' present transforms as seen, so ColliderMoved has to be asked before
        // this runs or a change would go unnoticed.
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].SyncedVersion = Colliders[i].Transform.Version;
    }

    /// <summary>Whether a collider on a descendant moved or was scaled relative to the body since it was built.</summary>
    public bool ColliderMoved(Collider c)
    {
        var ct = c.Transform;
        if (ct.Version == c.SyncedVersion) return false;
        // Stored at once, so a change is reported a single time and the caller must act on a true
        // result.
        c.SyncedVersion = ct.Version;
        if (ct.LossyScale != c.BuiltScale) return true;
        // A collider on the body's own object moves with it, so scale is all that can differ.
        if (ct == Object.Transform) return false;
        // Relative to the object's transform, not the body: a kinematic body mid-sweep lags its transform.
        var t = Object.Transform;
        BodyPose(t.Position, t.Rotation, out Vector3 bodyPos, out Quaternion bodyRot);
        Quaternion invBody = Quaternion.Conjugate(bodyRot);
        Vector3 offset = Vector3.Transform(ct.Position - bodyPos, invBody);
        Quaternion rotation = invBody * ct.Rotation;
        // The first limit is a squared distance, so shifts above about 0.01 mm count.
        return Vector3.DistanceSquared(offset, c.BuiltOffset) > 1e-10f
               || float.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 1f - 1e-9f;
    }
}
