using System.Collections;
using Motorcade.Engine.Physics;

namespace Motorcade.Engine;

/// <summary>Where a behaviour stands in its life. Only forward moves are legal.</summary>
public enum BehaviourState
{
    /// <summary>Attached, creation call not yet made (its object has never been active, or a scene build is under way).</summary>
    Attached,
    /// <summary>Creation call made; waiting for its first frame.</summary>
    Created,
    /// <summary>First-frame call made.</summary>
    Started,
    /// <summary>Destruction took effect.</summary>
    Destroyed,
}

/// <summary>
/// Base of every behaviour and engine component attached to a scene object. The engine calls the
/// overridden operations only (it finds them once per type), in the order documented in docs/engine.md.
/// Public fields are scene configuration; private fields are run-time state.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private bool _enabled = true;
    internal BehaviourState State = BehaviourState.Attached;
    /// <summary>Whether the enable call was made and the disable call not yet.</summary>
    internal bool IsLiveEnabled;
    internal BehaviourTypeInfo? TypeInfo;
    internal bool QueuedForFirstFrame;
    internal byte Membership, Presence;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public GameEngine Engine => Owner.Engine;
    public EngineTime Time => Owner.Engine.Time;
    public string Name => Owner.Name;

    /// <summary>The behaviour's own enabled flag; engine calls need this flag and an object active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Engine.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    // ---- engine calls (override the ones you need) ----
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }
    /// <summary>Called on a clone after its configuration was copied from the template, before its creation call.</summary>
    protected virtual void OnClonedFrom(Behaviour template) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    // The engine reaches the calls through these, so every behaviour overrides them as plain protected members.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeClonedFrom(Behaviour template) => OnClonedFrom(template);
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeCollisionExit(Collision c) => OnCollisionExit(c);

    // ---- timed sequences ----

    /// <summary>
    /// Starts a timed sequence: it runs at once up to its first wait, then resumes after each wait. It ends
    /// when it returns, when its behaviour is disabled or destroyed, or when stopped. Starting one on a
    /// behaviour that is not active and enabled logs an error and returns none.
    /// </summary>
    public TimedSequence? StartSequence(IEnumerator<Wait> steps) => Engine.Sequences.Start(this, steps);

    public void StopSequence(TimedSequence? sequence) { if (sequence is not null) Engine.Sequences.Stop(sequence); }
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>
    /// The engine calls the named operation (public or private, no arguments) of this behaviour after the
    /// given seconds of scaled time. Only the behaviour's destruction cancels it. An unknown name is logged
    /// as an error and nothing is scheduled.
    /// </summary>
    public void CallLater(string operation, float seconds) => Engine.DelayedCalls.Schedule(this, operation, seconds, 0f);

    /// <summary>Like <see cref="CallLater"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void CallRepeating(string operation, float seconds, float repeatSeconds) =>
        Engine.DelayedCalls.Schedule(this, operation, seconds, repeatSeconds);

    public bool IsCallPending(string operation) => Engine.DelayedCalls.IsPending(this, operation);

    /// <summary>Cancels this behaviour's pending delayed calls of that name (all of them when null).</summary>
    public void CancelCalls(string? operation = null) => Engine.DelayedCalls.Cancel(this, operation);

    // ---- conveniences that read like the game's own words ----
    public SceneObject Object => Owner;
    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public void Destroy(EngineObject target, float delay = 0f) => Engine.Destroy(target, delay);

    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
