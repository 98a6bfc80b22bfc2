using System.Reflection;

namespace Motorcade.Engine;

public enum WaitKind : byte { Frame, Seconds, EndOfFrame, SecondsUnscaled }

/// <summary>What a timed sequence waits for before its next step. A struct: yielding it allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds;
    private Wait(WaitKind kind, float seconds) { Kind = kind; Seconds = seconds; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0f);
    /// <summary>Resume once this many seconds of scaled time have passed (frozen while the time scale is 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Resume once this many seconds of unscaled time have passed.</summary>
    public static Wait ForUnscaledSeconds(float seconds) => new(WaitKind.SecondsUnscaled, seconds);
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);
}

/// <summary>A running timed sequence of a behaviour.</summary>
public sealed class TimedSequence
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator<Wait> Steps;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long ResumeFrame;
    public bool IsRunning { get; internal set; } = true;

    internal TimedSequence(Behaviour owner, IEnumerator<Wait> steps) { Owner = owner; Steps = steps; }
}

/// <summary>Runs timed sequences in frame order; see docs/engine.md for when each wait resumes.</summary>
public sealed class SequenceRunner
{
    private readonly GameEngine _engine;
    private readonly List<TimedSequence> _running = new();
    private readonly List<TimedSequence> _started = new();

    internal SequenceRunner(GameEngine engine) { _engine = engine; }

    public int Count => _running.Count + _started.Count;

    internal TimedSequence? Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        if (!owner.IsActiveAndEnabled)
        {
            Log.Error($"timed sequence not started: {owner} is not active and enabled");
            return null;
        }
        var s = new TimedSequence(owner, steps);
        Advance(s);
        if (s.IsRunning) _started.Add(s);
        return s;
    }

    internal void Stop(TimedSequence s) => s.IsRunning = false;

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].Owner == owner) _running[i].IsRunning = false;
        for (int i = 0; i < _started.Count; i++) if (_started[i].Owner == owner) _started[i].IsRunning = false;
    }

    /// <summary>Resumes the sequences whose frame or time wait is over (the phase after the per-frame steps).</summary>
    internal void RunDue() => Run(endOfFrame: false);

    /// <summary>Resumes the sequences waiting for the end of the frame.</summary>
    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        MergeStarted();
        var time = _engine.Time;
        // Sequences started while this runs join the list after it; they wait at least until the next pass.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.IsActiveAndEnabled) { s.IsRunning = false; continue; }
            bool due = s.Waiting switch
            {
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.Frame => !endOfFrame && time.FrameCount >= s.ResumeFrame,
                WaitKind.Seconds => !endOfFrame && time.FrameCount >= s.ResumeFrame && time.Now >= s.ResumeAt,
                WaitKind.SecondsUnscaled => !endOfFrame && time.FrameCount >= s.ResumeFrame && time.UnscaledNow >= s.ResumeAt,
                _ => false,
            };
            if (due) Advance(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private void MergeStarted()
    {
        if (_started.Count == 0) return;
        _running.AddRange(_started);
        _started.Clear();
    }

    private void Advance(TimedSequence s)
    {
        bool more;
        try { more = s.Steps.MoveNext(); }
        catch (Exception e)
        {
            _engine.ReportFault(s.Owner, "timed sequence", e);
            more = false;
        }
        if (!more || !s.IsRunning) { s.IsRunning = false; return; }
        var time = _engine.Time;
        Wait w = s.Steps.Current;
        s.Waiting = w.Kind;
        // A frame or time wait never resumes in the frame it began.
        s.ResumeFrame = time.FrameCount + 1;
        // A wait of NaN seconds would never be over: it waits like a frame wait.
        float seconds = float.IsNaN(w.Seconds) ? 0f : w.Seconds;
        s.ResumeAt = w.Kind == WaitKind.SecondsUnscaled ? time.UnscaledNow + seconds : time.Now + seconds;
    }

    internal void OnBehaviourGone(Behaviour b) => StopAll(b);
}

/// <summary>Delayed calls of operations by name, in scaled time.</summary>
public sealed class DelayedCallQueue
{
    private sealed class Pending
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double DueAt;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly GameEngine _engine;
    private readonly List<Pending> _pending = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    internal DelayedCallQueue(GameEngine engine) { _engine = engine; }

    public int Count => _pending.Count;

    internal void Schedule(Behaviour target, string name, float seconds, float repeat)
    {
        var method = Resolve(target.GetType(), name);
        if (method is null)
        {
            Log.Error($"delayed call '{name}' not found on {target}");
            return;
        }
        _pending.Add(new Pending
        {
            Target = target, Name = name, Method = method,
            DueAt = _engine.Time.Now + Math.Max(0f, seconds), Repeat = repeat,
        });
    }

    internal static MethodInfo? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            for (Type? t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            Methods[(type, name)] = m;
            return m;
        }
    }

    internal bool IsPending(Behaviour target, string name)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Target == target && _pending[i].Name == name && !_pending[i].Cancelled) return true;
        return false;
    }

    internal void Cancel(Behaviour target, string? name)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Target == target && (name is null || _pending[i].Name == name)) _pending[i].Cancelled = true;
    }

    internal void RunDue()
    {
        if (_pending.Count == 0) return;
        double now = _engine.Time.Now;
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _pending[i];
            if (p.Cancelled) continue;
            if (p.Target.IsDestroyed) { p.Cancelled = true; continue; }
            if (now < p.DueAt) continue;
            if (p.Repeat > 0f) p.DueAt += p.Repeat; else p.Cancelled = true;
            try { p.Method.Invoke(p.Target, null); }
            catch (TargetInvocationException e) { _engine.ReportFault(p.Target, $"delayed call '{p.Name}'", e.InnerException ?? e); }
            catch (Exception e) { _engine.ReportFault(p.Target, $"delayed call '{p.Name}'", e); }
        }
        _pending.RemoveAll(static p => p.Cancelled);
    }

    internal void OnBehaviourGone(Behaviour b) => Cancel(b, null);
}
