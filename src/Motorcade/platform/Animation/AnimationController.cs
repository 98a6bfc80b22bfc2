// The game's words for the animation controller and the members that carry them here:
//   animation controller ........ AnimationController (a behaviour on the animated object)
//   boolean parameter ........... SetBool / GetBool (also SetFloat / GetFloat, SetTrigger)
//   named state ................. AnimationState (Name, Clip); Play(state), CurrentStateName
//   animation event ............. ClipEvent on a clip, calling an operation by name
//   enabled flag ................ Enabled (the behaviour's own flag)
using System.Numerics;
using System.Reflection;
using Motorcade.Engine;

namespace Motorcade.Platform.Animation;

/// <summary>How a transition condition compares a parameter.</summary>
public enum ConditionMode { IsTrue, IsFalse, Greater, Less, Trigger }

/// <summary>What a parameter holds. A trigger is a bool that a transition taking it clears.</summary>
public enum ParameterKind { Bool, Float, Trigger }

/// <summary>A parameter of a controller with its value at the start.</summary>
public readonly record struct AnimationParameter(string Name, ParameterKind Kind, float Default = 0f)
{
    public static AnimationParameter Bool(string name, bool value = false) => new(name, ParameterKind.Bool, value ? 1f : 0f);
    public static AnimationParameter Float(string name, float value = 0f) => new(name, ParameterKind.Float, value);
    public static AnimationParameter Trigger(string name) => new(name, ParameterKind.Trigger);
}

/// <summary>A test on one parameter that a transition needs.</summary>
public readonly record struct Condition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static Condition IsTrue(string parameter) => new(parameter, ConditionMode.IsTrue);
    public static Condition IsFalse(string parameter) => new(parameter, ConditionMode.IsFalse);
    public static Condition Triggered(string parameter) => new(parameter, ConditionMode.Trigger);
}

/// <summary>A named state playing one clip at a speed; a state without a clip holds the pose it finds.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip? clip, float speed = 1f) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
}

/// <summary>
/// A move from one state (or from any other state, <see cref="From"/> = null) to another when every
/// condition holds and, with an exit time, once the state has played that fraction of its clip.
/// </summary>
public sealed class AnimationTransition
{
    public AnimationTransition(string? from, string to, params Condition[] conditions) { From = from; To = to; Conditions = conditions; }
    public string? From { get; }
    public string To { get; }
    public Condition[] Conditions { get; }
    /// <summary>Normalised time after which the transition may fire; negative: at any time.</summary>
    public float ExitTime { get; init; } = -1f;
}

/// <summary>
/// Plays named states on its object's hierarchy. Parameters drive transitions; each state's clip sets the
/// local position and rotation of named child objects and calls operations by name at its events, each once
/// per pass of the clip. Names (states, parameters, child paths, event operations) are resolved when the
/// controller is bound, at its creation or by <see cref="Bind"/> from a scene builder, so a wrong name fails
/// the scene build rather than a later frame. Time is scaled unless <see cref="UnscaledTime"/>: a time scale
/// of 0 holds the pose. Enabling the controller (a panel opening) plays its default state from the start.
/// </summary>
public sealed class AnimationController : Behaviour
{
    /// <summary>The states; <see cref="DefaultState"/>, or the first one, plays at the start.</summary>
    public List<AnimationState> States = new();
    public List<AnimationTransition> Transitions = new();
    public List<AnimationParameter> Parameters = new();
    public string DefaultState = "";
    /// <summary>Playback speed of the whole controller.</summary>
    public float Speed = 1f;
    /// <summary>Plays on the unscaled clock (a panel that opens while the game is paused).</summary>
    public bool UnscaledTime;
    /// <summary>The behaviour whose operations the events call; none: the first behaviour of this object that has the operation.</summary>
    public Behaviour? EventTarget;

    private sealed class BoundTrack
    {
        public required Engine.Transform Target;
        public required Key<Vector3>[] Positions;
        public required Key<Quaternion>[] Rotations;
    }

    private sealed class BoundState
    {
        public required AnimationState State;
        public required BoundTrack[] Tracks;
        public required float[] EventTimes;
        public required Action[] EventCalls;
        public required string[] EventNames;
        public required int[] Transitions;
    }

    private sealed class BoundTransition
    {
        public required int To;
        public required int[] Params;
        public required Condition[] Conditions;
        public required float ExitTime;
    }

    private BoundState[] _states = [];
    private BoundTransition[] _transitions = [];
    private int[] _anyTransitions = [];
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private float[] _values = [];
    private ParameterKind[] _kinds = [];
    private bool _bound;
    private int _current = -1;
    private float _time;
    private int _defaultIndex;

    /// <summary>Name of the state playing now; empty before the first state plays.</summary>
    public string CurrentStateName => _current >= 0 ? _states[_current].State.Name : "";

    /// <summary>Time in the current state as a fraction of its clip (past 1 on later passes: 2.5 = third pass, halfway).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current < 0) return 0f;
            var clip = _states[_current].State.Clip;
            return clip is null ? 0f : _time / clip.Length;
        }
    }

    public bool IsBound => _bound;

    public bool IsInState(string state) => _current >= 0 && _states[_current].State.Name == state;

    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f, ParameterKind.Bool);
    public bool GetBool(string name) => GetValue(name) != 0f;
    public void SetFloat(string name, float value) => SetValue(name, value, ParameterKind.Float);
    public float GetFloat(string name) => GetValue(name);
    public void SetTrigger(string name) => SetValue(name, 1f, ParameterKind.Trigger);
    public void ResetTrigger(string name) => SetValue(name, 0f, ParameterKind.Trigger);

    /// <summary>
    /// Plays the named state. Without a time it starts from the beginning unless the state already plays, in
    /// which case it goes on; with a normalised time it jumps there.
    /// </summary>
    public void Play(string state, float normalizedTime = float.NegativeInfinity)
    {
        if (!EnsureBound()) return;
        if (!_stateIndex.TryGetValue(state, out int i))
        {
            Log.Error($"{this}: no animation state '{state}'");
            return;
        }
        if (i == _current && float.IsNegativeInfinity(normalizedTime)) return;
        var clip = _states[i].State.Clip;
        float t = float.IsFinite(normalizedTime) && clip is not null ? Math.Max(0f, normalizedTime) * clip.Length : 0f;
        Enter(i, t);
    }

    /// <summary>
    /// Resolves every name the controller uses: states, transition targets, parameters, the child paths of the
    /// clips' tracks and the operations of their events. Throws <see cref="ArgumentException"/> naming the first
    /// unknown one. Runs at the controller's creation; a scene builder may call it to fail its own build.
    /// </summary>
    public void Bind()
    {
        _bound = false;
        _stateIndex.Clear();
        _paramIndex.Clear();
        var values = new float[Parameters.Count];
        var kinds = new ParameterKind[Parameters.Count];
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            if (!_paramIndex.TryAdd(p.Name, i)) throw new ArgumentException($"{this}: parameter '{p.Name}' declared twice");
            values[i] = p.Default;
            kinds[i] = p.Kind;
        }
        for (int i = 0; i < States.Count; i++)
            if (!_stateIndex.TryAdd(States[i].Name, i)) throw new ArgumentException($"{this}: state '{States[i].Name}' declared twice");

        var transitions = new BoundTransition[Transitions.Count];
        var perState = new List<int>[States.Count];
        for (int i = 0; i < perState.Length; i++) perState[i] = new List<int>();
        var any = new List<int>();
        for (int i = 0; i < Transitions.Count; i++)
        {
            var t = Transitions[i];
            if (!_stateIndex.TryGetValue(t.To, out int to)) throw new ArgumentException($"{this}: transition to unknown state '{t.To}'");
            var ps = new int[t.Conditions.Length];
            for (int c = 0; c < ps.Length; c++)
                if (!_paramIndex.TryGetValue(t.Conditions[c].Parameter, out ps[c]))
                    throw new ArgumentException($"{this}: transition to '{t.To}' tests unknown parameter '{t.Conditions[c].Parameter}'");
            transitions[i] = new BoundTransition { To = to, Params = ps, Conditions = t.Conditions, ExitTime = t.ExitTime };
            if (t.From is null) any.Add(i);
            else if (_stateIndex.TryGetValue(t.From, out int from)) perState[from].Add(i);
            else throw new ArgumentException($"{this}: transition from unknown state '{t.From}'");
        }

        var states = new BoundState[States.Count];
        for (int i = 0; i < States.Count; i++) states[i] = BindState(States[i], perState[i].ToArray());

        int defaultIndex = 0;
        if (DefaultState.Length > 0 && !_stateIndex.TryGetValue(DefaultState, out defaultIndex))
            throw new ArgumentException($"{this}: default state '{DefaultState}' is not a state");

        _values = values; _kinds = kinds; _transitions = transitions; _anyTransitions = any.ToArray();
        _states = states; _defaultIndex = defaultIndex;
        _current = -1; _time = 0f;
        _bound = true;
    }

    private BoundState BindState(AnimationState s, int[] transitions)
    {
        var clip = s.Clip;
        var tracks = new BoundTrack[clip?.Tracks.Count ?? 0];
        var times = new float[clip?.Events.Count ?? 0];
        var calls = new Action[times.Length];
        var names = new string[times.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = clip!.Tracks[i];
            var target = tr.Path.Length == 0 ? Owner : Owner.FindChild(tr.Path)
                ?? throw new ArgumentException($"{this}: clip '{clip.Name}' animates '{tr.Path}', which is not under '{Owner.Name}'");
            var pos = tr.Positions.ToArray();
            var rot = tr.Rotations.ToArray();
            Array.Sort(pos, static (a, b) => a.Time.CompareTo(b.Time));
            Array.Sort(rot, static (a, b) => a.Time.CompareTo(b.Time));
            tracks[i] = new BoundTrack { Target = target.Transform, Positions = pos, Rotations = rot };
        }
        for (int i = 0; i < times.Length; i++)
        {
            var e = clip!.Events[i];
            times[i] = Math.Clamp(e.Time, 0f, clip.Length);
            names[i] = e.Operation;
            calls[i] = ResolveEvent(e.Operation)
                ?? throw new ArgumentException($"{this}: clip '{clip.Name}' calls '{e.Operation}', which no behaviour of '{Owner.Name}' has");
        }
        return new BoundState { State = s, Tracks = tracks, EventTimes = times, EventCalls = calls, EventNames = names, Transitions = transitions };
    }

    private Action? ResolveEvent(string operation)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (EventTarget is not null) return Make(EventTarget);
        for (int i = 0; i < Owner.BehaviourCount; i++)
        {
            var a = Make(Owner.GetBehaviourAt(i));
            if (a is not null) return a;
        }
        return null;

        Action? Make(Behaviour b)
        {
            for (Type? t = b.GetType(); t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(operation, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m is not null && m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), b, m);
            }
            return null;
        }
    }

    private bool EnsureBound()
    {
        if (_bound) return true;
        try { Bind(); return true; }
        catch (ArgumentException e) { Log.Error(e.Message); return false; }
    }

    protected override void OnCreate()
    {
        // A wrong name is a scene fault: the throw reaches the engine's report of this creation call.
        if (!_bound) Bind();
    }

    protected override void OnEnable()
    {
        if (!_bound || _states.Length == 0) return;
        Enter(_defaultIndex, 0f);
    }

    protected override void OnFrame()
    {
        if (!_bound || _current < 0) return;
        float dt = (UnscaledTime ? Time.UnscaledDelta : Time.Delta) * Speed;
        TakeTransition();
        Advance(dt);
    }

    private void Enter(int state, float time)
    {
        _current = state;
        _time = time;
        Sample();
    }

    private void TakeTransition()
    {
        var s = _states[_current];
        for (int i = 0; i < s.Transitions.Length; i++)
            if (TryTransition(_transitions[s.Transitions[i]])) return;
        for (int i = 0; i < _anyTransitions.Length; i++)
        {
            var t = _transitions[_anyTransitions[i]];
            if (t.To == _current) continue;
            if (TryTransition(t)) return;
        }
    }

    private bool TryTransition(BoundTransition t)
    {
        if (t.ExitTime >= 0f && NormalizedTime < t.ExitTime) return false;
        for (int c = 0; c < t.Conditions.Length; c++)
        {
            float v = _values[t.Params[c]];
            var cond = t.Conditions[c];
            bool ok = cond.Mode switch
            {
                ConditionMode.IsTrue or ConditionMode.Trigger => v != 0f,
                ConditionMode.IsFalse => v == 0f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        for (int c = 0; c < t.Conditions.Length; c++)
            if (_kinds[t.Params[c]] == ParameterKind.Trigger) _values[t.Params[c]] = 0f;
        Enter(t.To, 0f);
        return true;
    }

    private void Advance(float dt)
    {
        var s = _states[_current];
        var clip = s.State.Clip;
        if (clip is null) return;
        float prev = _time;
        _time += Math.Max(0f, dt * s.State.Speed);
        float now = _time;
        Sample();
        if (s.EventTimes.Length > 0 && now > prev) FireEvents(s, clip, prev, now);
    }

    /// <summary>Calls each event whose moment lies in [prev, now): once per pass of the clip, in time order.</summary>
    private void FireEvents(BoundState s, AnimationClip clip, float prev, float now)
    {
        float len = clip.Length;
        int firstPass = clip.Loop ? (int)(prev / len) : 0;
        int lastPass = clip.Loop ? (int)(now / len) : 0;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float start = pass * len;
            for (int i = 0; i < s.EventTimes.Length; i++)
            {
                float at = start + s.EventTimes[i];
                if (at < prev || at >= now) continue;
                // An event may play another state or switch this object off: stop at the first change.
                var state = _current;
                try { s.EventCalls[i](); }
                catch (Exception e)
                {
                    Log.Error($"{this}: event '{s.EventNames[i]}' of clip '{clip.Name}' threw: {e.GetType().Name}: {e.Message}");
                }
                if (state != _current || !IsActiveAndEnabled || _time != now) return;
            }
        }
    }

    private void Sample()
    {
        var s = _states[_current];
        var clip = s.State.Clip;
        if (clip is null) return;
        float t = clip.Loop ? _time % clip.Length : Math.Min(_time, clip.Length);
        for (int i = 0; i < s.Tracks.Length; i++)
        {
            var tr = s.Tracks[i];
            if (tr.Target.Owner.IsDestroyed) continue;
            if (tr.Positions.Length > 0) tr.Target.LocalPosition = SamplePosition(tr.Positions, t);
            if (tr.Rotations.Length > 0) tr.Target.LocalRotation = SampleRotation(tr.Rotations, t);
        }
    }

    private static int Segment<T>(Key<T>[] keys, float t)
    {
        // The last key at or before t (keys are few: a linear scan beats the bookkeeping of a search).
        int i = 0;
        while (i + 1 < keys.Length && keys[i + 1].Time <= t) i++;
        return i;
    }

    private static Vector3 SamplePosition(Key<Vector3>[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        int i = Segment(keys, t);
        if (i + 1 >= keys.Length) return keys[i].Value;
        float span = keys[i + 1].Time - keys[i].Time;
        float u = span <= 0f ? 1f : (t - keys[i].Time) / span;
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, u);
    }

    private static Quaternion SampleRotation(Key<Quaternion>[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        int i = Segment(keys, t);
        if (i + 1 >= keys.Length) return keys[i].Value;
        float span = keys[i + 1].Time - keys[i].Time;
        float u = span <= 0f ? 1f : (t - keys[i].Time) / span;
        return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, u);
    }

    private void SetValue(string name, float value, ParameterKind kind)
    {
        if (!EnsureBound()) return;
        if (!_paramIndex.TryGetValue(name, out int i))
        {
            Log.Error($"{this}: no parameter '{name}'");
            return;
        }
        if (_kinds[i] != kind && !(kind == ParameterKind.Bool && _kinds[i] == ParameterKind.Trigger))
        {
            Log.Error($"{this}: parameter '{name}' is a {_kinds[i]}, not a {kind}");
            return;
        }
        _values[i] = value;
    }

    private float GetValue(string name)
    {
        if (!EnsureBound()) return 0f;
        return _paramIndex.TryGetValue(name, out int i) ? _values[i] : 0f;
    }
}
