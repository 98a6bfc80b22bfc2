using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Motorcade.Engine.Physics;

/// <summary>
/// The physics world of the engine, stepped at the fixed step by the frame loop (single-threaded, with the
/// deterministic solver, so the same scene and inputs give the same poses in every process).
/// <para>A step: colliders and bodies added, removed or changed since the last step are (re)built; poses
/// written to transforms by behaviours are taken (refusing values that are not finite); the world steps;
/// transforms take the bodies' poses; then trigger calls and collision calls are delivered, in that order.</para>
/// <para>Trigger calls: a trigger collider overlapping another collider (at least one of the two on a rigid
/// body) sends <c>OnTriggerEnter</c> in the first step of the overlap, <c>OnTriggerStay</c> in every later step
/// and <c>OnTriggerExit</c> in the first step without it. Each side's call goes to the behaviours of that
/// collider's object and, when the collider is part of a rigid body on an ancestor, to the behaviours of the
/// body's object too; the argument is the other collider. The trigger's side is called first. A collider that
/// is disabled, destroyed or on a deactivated object ends its overlaps: the exit is sent at the next step, to
/// the behaviours that are still enabled on active objects. A sleeping body stays overlapping.</para>
/// <para>Collision calls: <c>OnCollisionEnter</c> when two solid colliders come into contact,
/// <c>OnCollisionExit</c> when the last contact between them ends (or one of them leaves the world), to the
/// same receivers as trigger calls, with a <see cref="Collision"/> that describes the other side; the side of
/// the collider created first is called first.</para>
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = -1;

    private readonly GameEngine _engine;
    private readonly World _world;
    private readonly List<BodyHandle> _bodies = new();
    private readonly List<BodyHandle> _statics = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _pending = new();
    private readonly List<SceneObject> _resolveRoots = new();
    private readonly List<Collider> _subtree = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    /// <summary>Set when a collider or body was added, removed or changed and the world must be brought up to date.</summary>
    internal bool NeedsFlush;
    private HashSet<(SceneObject, string)>? _logged;
    internal readonly Dictionary<ulong, Collider> ShapeOwners = new();
    internal readonly Action<Arbiter> BeginCollideHandler;
    private long _stepIndex;

    // Trigger overlaps and collision contacts, kept in the order they began.
    private readonly Dictionary<PairKey, ContactPair> _triggerMap = new();
    private readonly List<ContactPair> _triggerPairs = new();
    private readonly Dictionary<PairKey, ContactPair> _collisionMap = new();
    private readonly List<ContactPair> _collisionPairs = new();
    private readonly Dictionary<ArbiterKey, ContactPair> _shapePairMap = new();
    private readonly List<ArbiterKey> _shapePairs = new();
    private readonly List<ArbiterKey> _begun = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<SceneObject> _receivers = new(4);

    // Ray cast filter state (the delegates are made once).
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;
    private BodyHandle? _rayIgnore;
    private bool _rayTriggers;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Gravity and forces are applied by this wrapper before each step, so that they act in the step
            // they were given for (the library's own ones act one step late).
            Gravity = JVector.Zero,
        };
        _world.BroadPhaseFilter = new TriggerFilter(this);
        BeginCollideHandler = OnBeginCollide;
        _rayFilter = RayFilter;
    }

    /// <summary>Gravity acceleration (m/s²), (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Error($"gravity {value} refused; it stays {_gravity}"); return; }
            _gravity = value;
        }
    }

    /// <summary>Sub-steps per physics step (1 by default); more give stiffer stacks and suspensions at a cost.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Constraint solver iterations per sub-step (6 by default).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Clamp(value, 1, 64), _world.SolverIterations.relaxation);
    }

    /// <summary>Whether bodies at rest may fall asleep (true by default).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Rigid bodies taking part in the world.</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Colliders taking part in the world (solid and trigger).</summary>
    public int ColliderCount => _colliders.Count;
    /// <summary>Physics steps taken.</summary>
    public long StepCount => _stepIndex;

    internal float StepLength => _engine.Time.FixedStep;
    /// <summary>Set once the engine is disposed: the library's world (unmanaged memory) is freed and nothing steps.</summary>
    internal bool IsDisposed { get; private set; }
    internal World JitterWorld => _world;

    // ------------------------------------------------------------------ ray casts

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within <paramref name="maxDistance"/>. Colliders
    /// whose layer bit is not in <paramref name="layerMask"/>, those of <paramref name="ignore"/> and triggers
    /// (unless <paramref name="hitTriggers"/>) are passed through. Poses are those of the last physics step
    /// (or where the objects were created).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, RigidBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (!ShapeMath.IsFinite(origin) || !ShapeMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f || IsDisposed) return false;
        Vector3 dir = direction / len;
        Flush();
        _rayMask = layerMask;
        _rayIgnore = ignore?.Handle;
        _rayTriggers = hitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = _world.DynamicTree.RayCast(origin, dir, max, _rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !ShapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        Vector3 n = normal;
        if (lambda <= 0f || n.LengthSquared() < 1e-12f) n = -dir;
        hit = new RaycastHit(collider, origin + dir * lambda, n, lambda);
        return true;
    }

    /// <summary>Casts a ray of unlimited length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, int layerMask = AllLayers) =>
        Raycast(origin, direction, float.PositiveInfinity, out hit, layerMask);

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !ShapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if ((_rayMask & (1 << c.Layer)) == 0) return false;
        return _rayIgnore is null || c.Handle != _rayIgnore;
    }

    // ------------------------------------------------------------------ registration

    internal void AddBody(RigidBody rb)
    {
        if (rb.Handle is not null) return;
        var h = new BodyHandle(this, rb, rb.Owner) { Index = _bodies.Count };
        rb.Handle = h;
        _bodies.Add(h);
        // Colliders below may now belong to this body instead of a static body or an outer body.
        _resolveRoots.Add(rb.Owner);
        NeedsFlush = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var h = rb.Handle;
        if (h is null) return;
        rb.Handle = null;
        for (int i = h.Colliders.Count - 1; i >= 0; i--)
        {
            var c = h.Colliders[i];
            h.Detach(c);
            Pend(c);
        }
        h.Destroy(_world);
        _bodies.RemoveAt(h.Index);
        for (int i = h.Index; i < _bodies.Count; i++) _bodies[i].Index = i;
        NeedsFlush = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.World is not null) return;
        c.World = this;
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        Pend(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        _colliders.Remove(c);
        _triggers.Remove(c);
        var h = c.Handle;
        if (h is not null)
        {
            h.Detach(c);
            if (h.IsStatic) RemoveStatic(h);
        }
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.World != this) return;
        bool listed = _triggers.Contains(c);
        if (c.IsTrigger && !listed) _triggers.Add(c);
        else if (!c.IsTrigger && listed) _triggers.Remove(c);
        Pend(c);
    }

    /// <summary>Marks a collider to be (re)built into its body at the next flush.</summary>
    private void Pend(Collider c)
    {
        if (!c.IsPending) { c.IsPending = true; _pending.Add(c); }
        NeedsFlush = true;
    }

    private void RemoveStatic(BodyHandle h)
    {
        h.Destroy(_world);
        int i = h.Index;
        if (i >= 0 && i < _statics.Count && _statics[i] == h)
        {
            _statics.RemoveAt(i);
            for (int k = i; k < _statics.Count; k++) _statics[k].Index = k;
        }
        h.Index = -1;
    }

    /// <summary>The nearest rigid body in the world on the collider's object or an ancestor.</summary>
    private static BodyHandle? FindBodyFor(Collider c)
    {
        for (SceneObject? o = c.Owner; o is not null; o = o.Parent)
        {
            for (int i = 0; i < o.BehaviourCount; i++)
                if (o.GetBehaviourAt(i) is RigidBody { Handle: { } h }) return h;
        }
        return null;
    }

    /// <summary>Puts every pending collider into its body and rebuilds the bodies whose shapes changed.</summary>
    internal void Flush()
    {
        if (!NeedsFlush || IsDisposed) return;
        NeedsFlush = false;
        // A body that joined takes over the colliders below it (only those whose body changes are rebuilt).
        for (int r = 0; r < _resolveRoots.Count; r++)
        {
            var root = _resolveRoots[r];
            if (root.IsDestroyed) continue;
            _subtree.Clear();
            root.GetAllInChildren(_subtree, includeInactive: true);
            for (int i = 0; i < _subtree.Count; i++)
            {
                var c = _subtree[i];
                if (c.World == this && !c.IsPending) Place(c, geometryChanged: false);
            }
        }
        _resolveRoots.Clear();
        _subtree.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.IsPending = false;
            if (c.World == this) Place(c, geometryChanged: true);
        }
        _pending.Clear();
        float dt = StepLength;
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].ShapesDirty) _bodies[i].Rebuild(_world, dt);
        for (int i = _statics.Count - 1; i >= 0; i--)
        {
            var s = _statics[i];
            if (!s.ShapesDirty) continue;
            s.Rebuild(_world, dt);
            if (s.Body is null) RemoveStatic(s);
        }
    }

    /// <summary>Puts the collider into the nearest rigid body above it, or into a static body of its own.</summary>
    private void Place(Collider c, bool geometryChanged)
    {
        var target = FindBodyFor(c);
        var current = c.Handle;
        if (target is null)
        {
            if (current is { IsStatic: true })
            {
                if (geometryChanged) current.ShapesDirty = true;
                return;
            }
            current?.Detach(c);
            var s = new BodyHandle(this, null, c.Owner) { Index = _statics.Count };
            _statics.Add(s);
            s.Colliders.Add(c);
            c.Handle = s;
            return;
        }
        if (current == target)
        {
            if (geometryChanged) target.ShapesDirty = true;
            return;
        }
        if (current is not null)
        {
            current.Detach(c);
            if (current.IsStatic) RemoveStatic(current);
        }
        InsertInOrder(target.Colliders, c);
        c.Handle = target;
        target.ShapesDirty = true;
    }

    private static void InsertInOrder(List<Collider> list, Collider c)
    {
        // Creation order keeps the shape order (and so the simulation) the same whatever order they were enabled in.
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > c.Serial) i--;
        list.Insert(i, c);
    }

    internal void LogOnce(SceneObject o, string kind, string message)
    {
        _logged ??= new HashSet<(SceneObject, string)>();
        if (_logged.Add((o, kind))) Log.Error(message);
    }

    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || IsDisposed) return;
        Flush();
        PreStep(dt);
        Flush();
        _world.Step(dt, false);
        _stepIndex++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            if (h.Body is not null) h.SyncToTransform();
        }
        DetectCollisions();
        DetectTriggers();
        Deliver(_triggerPairs, _triggerMap, trigger: true);
        Deliver(_collisionPairs, _collisionMap, trigger: false);
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            var rb = h.Component!;
            var b = h.Body;
            if (b is null) continue;
            rb.PreStepVelocity = b.IsActive ? b.Velocity : JVector.Zero;
            h.SyncFromTransform(dt);
            h.ApplyMoveTarget(dt);
            h.ApplyForces(dt, _gravity);
            if (h.DampingStep != dt) h.ApplySettings(dt);
            if (rb.CenterOfMass != h.BuiltCenterOfMass) h.ShapesDirty = true;
            var cs = h.Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (!h.ColliderMoved(c)) continue;
                if (FindBodyFor(c) != h) Pend(c);
                else h.ShapesDirty = true;
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var s = _statics[i];
            var t = s.Object.Transform;
            if (t.Version == s.SyncedVersion) continue;
            var c = s.Colliders[0];
            if (FindBodyFor(c) is not null) { Pend(c); continue; }
            s.SyncFromTransform(dt);
            c.SyncedVersion = t.Version;
        }
    }

    // ------------------------------------------------------------------ contacts

    private void OnBeginCollide(Arbiter arbiter) => _begun.Add(arbiter.Handle.Data.Key);

    private void DetectCollisions()
    {
        for (int i = 0; i < _begun.Count; i++)
        {
            var key = _begun[i];
            if (_shapePairMap.ContainsKey(key)) continue;
            if (!ShapeOwners.TryGetValue(key.Key1, out var c1) || !ShapeOwners.TryGetValue(key.Key2, out var c2)) continue;
            if (c1.IsTrigger || c2.IsTrigger || c1 == c2) continue;
            if (c1.Serial > c2.Serial) (c1, c2) = (c2, c1);   // the collider created first is called first
            var pk = new PairKey(c1, c2);
            if (!_collisionMap.TryGetValue(pk, out var pair))
            {
                pair = NewPair(c1, c2);
                _collisionMap.Add(pk, pair);
                _collisionPairs.Add(pair);
                ReadContact(pair, key);
            }
            pair.ShapeCount++;
            _shapePairMap.Add(key, pair);
            _shapePairs.Add(key);
        }
        _begun.Clear();
        // A contact lasts while the world keeps an arbiter for it; shapes that left the world have none.
        for (int i = _shapePairs.Count - 1; i >= 0; i--)
        {
            var key = _shapePairs[i];
            if (_world.GetArbiter(key.Key1, key.Key2, out _)) continue;
            var pair = _shapePairMap[key];
            pair.ShapeCount--;
            _shapePairMap.Remove(key);
            _shapePairs[i] = _shapePairs[^1];
            _shapePairs.RemoveAt(_shapePairs.Count - 1);
        }
        for (int i = 0; i < _collisionPairs.Count; i++)
        {
            var p = _collisionPairs[i];
            p.Stamp = p.ShapeCount > 0 ? _stepIndex : p.Stamp;
        }
    }

    private void ReadContact(ContactPair pair, ArbiterKey key)
    {
        if (!_world.GetArbiter(key.Key1, key.Key2, out Arbiter? arbiter) || arbiter is null) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        ref ContactData.Contact contact = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0 && (cd.UsageMask & ContactData.MaskContact0) == 0) contact = ref cd.Contact1;
        else if ((cd.UsageMask & ContactData.MaskContact2) != 0 && (cd.UsageMask & ContactData.MaskContact0) == 0) contact = ref cd.Contact2;
        else if ((cd.UsageMask & ContactData.MaskContact3) != 0 && (cd.UsageMask & ContactData.MaskContact0) == 0) contact = ref cd.Contact3;
        Vector3 p1 = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
        Vector3 p2 = (Vector3)arbiter.Body2.Position + (Vector3)contact.RelativePosition2;
        pair.Point = (p1 + p2) * 0.5f;
        // The contact normal points from body 1 towards body 2 (measured); turn it to point at pair.A.
        Vector3 n = contact.Normal;
        bool aIsBody1 = pair.A.Handle?.Body == arbiter.Body1;
        pair.Normal = aIsBody1 ? -n : n;
    }

    private void DetectTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var th = t.Handle;
            if (th?.Body is null) continue;
            for (int s = 0; s < t.Shapes.Count; s++)
            {
                var ts = t.Shapes[s];
                _query.Clear();
                _world.DynamicTree.Query(_query, ts.WorldBoundingBox);
                for (int q = 0; q < _query.Count; q++)
                {
                    if (_query[q] is not RigidBodyShape os || !ShapeOwners.TryGetValue(os.ShapeId, out var other)) continue;
                    var oh = other.Handle;
                    if (other == t || oh is null || oh == th || (th.IsStatic && oh.IsStatic)) continue;
                    var pk = new PairKey(t, other);
                    if (_triggerMap.TryGetValue(pk, out var pair) && pair.Stamp == _stepIndex) continue;
                    var ba = ts.RigidBody; var bb = os.RigidBody;
                    JQuaternion qa = ba.Orientation, qb = bb.Orientation;
                    JVector pa = ba.Position, pb = bb.Position;
                    if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb)) continue;
                    if (pair is null)
                    {
                        pair = NewPair(t, other);
                        _triggerMap.Add(pk, pair);
                        _triggerPairs.Add(pair);
                    }
                    pair.Stamp = _stepIndex;
                }
            }
        }
        _query.Clear();
    }

    private ContactPair NewPair(Collider a, Collider b)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        p.A = a; p.B = b;
        p.BodyA = a.Handle?.Component; p.BodyB = b.Handle?.Component;
        p.IsNew = true; p.ShapeCount = 0; p.Stamp = _stepIndex;
        p.VelocityA = p.BodyA?.PreStepVelocity ?? Vector3.Zero;
        p.VelocityB = p.BodyB?.PreStepVelocity ?? Vector3.Zero;
        p.Point = default; p.Normal = default;
        return p;
    }

    private void Deliver(List<ContactPair> pairs, Dictionary<PairKey, ContactPair> map, bool trigger)
    {
        int write = 0;
        int count = pairs.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pairs[i];
            bool present = p.Stamp == _stepIndex && p.A.World == this && p.B.World == this;
            if (present)
            {
                pairs[write++] = p;
                var kind = p.IsNew ? ContactEvent.Enter : ContactEvent.Stay;
                p.IsNew = false;
                if (trigger) SendTrigger(p, kind);
                else if (kind == ContactEvent.Enter) SendCollision(p, kind);
            }
            else
            {
                map.Remove(new PairKey(p.A, p.B));
                if (!p.IsNew)
                {
                    if (!trigger)
                    {
                        p.VelocityA = p.BodyA?.PreStepVelocity ?? Vector3.Zero;
                        p.VelocityB = p.BodyB?.PreStepVelocity ?? Vector3.Zero;
                    }
                    if (trigger) SendTrigger(p, ContactEvent.Exit);
                    else SendCollision(p, ContactEvent.Exit);
                }
                p.A = null!; p.B = null!; p.BodyA = p.BodyB = null;
                _pairPool.Push(p);
            }
        }
        // Pairs added by calls made during delivery stay at the end, after the survivors.
        for (int i = count; i < pairs.Count; i++) pairs[write++] = pairs[i];
        pairs.RemoveRange(write, pairs.Count - write);
    }

    private void SendTrigger(ContactPair p, ContactEvent kind)
    {
        CollectReceivers(p.A, p.BodyA);
        for (int i = 0; i < _receivers.Count; i++) CallTrigger(_receivers[i], p.B, kind);
        CollectReceivers(p.B, p.BodyB);
        for (int i = 0; i < _receivers.Count; i++) CallTrigger(_receivers[i], p.A, kind);
        _receivers.Clear();
    }

    private void SendCollision(ContactPair p, ContactEvent kind)
    {
        // The description is made only when some behaviour listens (most contacts have no listener).
        Collision? toA = null, toB = null;
        CollectReceivers(p.A, p.BodyA);
        for (int i = 0; i < _receivers.Count; i++)
        {
            if (!ListensForCollisions(_receivers[i])) continue;
            toA ??= new Collision(p.B.Owner, p.B, p.VelocityA - p.VelocityB, p.Point, p.Normal);
            CallCollision(_receivers[i], toA, kind);
        }
        CollectReceivers(p.B, p.BodyB);
        for (int i = 0; i < _receivers.Count; i++)
        {
            if (!ListensForCollisions(_receivers[i])) continue;
            toB ??= new Collision(p.A.Owner, p.A, p.VelocityB - p.VelocityA, p.Point, -p.Normal);
            CallCollision(_receivers[i], toB, kind);
        }
        _receivers.Clear();
    }

    private static bool ListensForCollisions(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        for (int i = 0; i < o.BehaviourCount; i++)
        {
            var b = o.GetBehaviourAt(i);
            if (b.IsLiveEnabled && b.TypeInfo is { Collisions: true }) return true;
        }
        return false;
    }

    private void CollectReceivers(Collider c, RigidBody? body)
    {
        _receivers.Clear();
        _receivers.Add(c.Owner);
        if (body is not null && body.Owner != c.Owner) _receivers.Add(body.Owner);
    }

    private void CallTrigger(SceneObject o, Collider other, ContactEvent kind)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        for (int i = 0; i < o.BehaviourCount; i++)
        {
            var b = o.GetBehaviourAt(i);
            if (!b.IsLiveEnabled || b.TypeInfo is not { Triggers: true }) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: b.InvokeTriggerEnter(other); break;
                    case ContactEvent.Stay: b.InvokeTriggerStay(other); break;
                    default: b.InvokeTriggerExit(other); break;
                }
            }
            catch (Exception e) { _engine.ReportFault(b, kind == ContactEvent.Enter ? "trigger enter" : kind == ContactEvent.Stay ? "trigger stay" : "trigger exit", e); }
        }
    }

    private void CallCollision(SceneObject o, Collision collision, ContactEvent kind)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        for (int i = 0; i < o.BehaviourCount; i++)
        {
            var b = o.GetBehaviourAt(i);
            if (!b.IsLiveEnabled || b.TypeInfo is not { Collisions: true }) continue;
            try
            {
                if (kind == ContactEvent.Enter) b.InvokeCollisionEnter(collision);
                else b.InvokeCollisionExit(collision);
            }
            catch (Exception e) { _engine.ReportFault(b, kind == ContactEvent.Enter ? "collision enter" : "collision exit", e); }
        }
    }

    /// <summary>Frees the library's world; called by the engine's own disposal after every object is gone.</summary>
    internal void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _world.Dispose();
    }

    // ------------------------------------------------------------------ diagnostics

    /// <summary>A hash of every rigid body's pose (object position and rotation bits), in the order the bodies joined.</summary>
    public ulong PoseHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var t = _bodies[i].Object.Transform;
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
            h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
        }
        return h;
    }

    private static ulong Mix(ulong h, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }

    private enum ContactEvent { Enter, Stay, Exit }

    private readonly record struct PairKey
    {
        public readonly long Low, High;
        public PairKey(Collider a, Collider b)
        {
            if (a.Serial <= b.Serial) { Low = a.Serial; High = b.Serial; }
            else { Low = b.Serial; High = a.Serial; }
        }
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public RigidBody? BodyA, BodyB;
        public long Stamp;
        public bool IsNew;
        public int ShapeCount;
        public Vector3 VelocityA, VelocityB, Point, Normal;
    }

    /// <summary>Trigger shapes never reach the contact solver: they are found by overlap queries after the step.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !IsTrigger(proxyA) && !IsTrigger(proxyB);

        private bool IsTrigger(IDynamicTreeProxy p) =>
            p is RigidBodyShape { RigidBody.Tag: BodyHandle { TriggerCount: > 0 } } s
            && owner.ShapeOwners.TryGetValue(s.ShapeId, out var c) && c.IsTrigger;
    }
}
