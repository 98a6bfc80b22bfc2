using System.Reflection;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.Storage;
using Motorcade.Engine.UI;

namespace Motorcade.Engine;

/// <summary>Draws a frame; the headless host has none.</summary>
public interface IRenderer { void Render(GameEngine engine); }

/// <summary>A device that feeds the input registry once per frame, before anything else runs.</summary>
public interface IInputDevice { void Poll(InputRegistry input, EngineTime time); }

/// <summary>
/// The engine: one per process. It owns the clock, the scenes, the behaviours' call lists, the timed
/// sequences and delayed calls, physics, the render and audio worlds, the input registry and the stores.
/// A host calls <see cref="Step"/> once per frame; docs/engine.md gives the order of a frame.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private const byte FrameBit = 1, AfterBit = 2, PhysicsBit = 4;

    private readonly CallList _frame = new(FrameBit);
    private readonly CallList _after = new(AfterBit);
    private readonly CallList _physics = new(PhysicsBit);
    private readonly List<Behaviour> _firstFrameQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double At)> _timedDestroys = new();
    private List<Behaviour>? _buildBatch;
    private int _buildDepth;
    private Scene _active;
    private readonly Scene _keepAlive = new("KeepAcrossLoads", -1);
    private int _pendingLoad = -1;
    private SceneLoadOperation? _asyncLoad;
    private double _physicsAccumulator;
    private static GameEngine? _current;

    public GameEngine(IPreferenceStore? preferences = null, ICurrencyStore? currency = null, string? dataFolder = null)
    {
        Preferences = preferences ?? new MemoryPreferenceStore();
        Currency = currency ?? new MemoryCurrencyStore(new Dictionary<string, int> { ["currency"] = 0 });
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "motorcade-" + Environment.ProcessId);
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCallQueue(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld();
        AudioWorld = new AudioWorld(this);
        Ui = new UiSystem(this);
        _active = new Scene("", -1);
        _current = this;
    }

    /// <summary>The engine of this process, for class-level operations of the game that have no object at hand.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("no engine is running");
    public static bool HasCurrent => _current is not null;

    public EngineTime Time { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public InputRegistry Input { get; } = new();
    public AudioSettings Audio { get; } = new();
    public AudioWorld AudioWorld { get; }
    public IPreferenceStore Preferences { get; }
    public ICurrencyStore Currency { get; }
    /// <summary>The app's persistent data folder.</summary>
    public string DataFolder { get; }
    /// <summary>
    /// The data folder cannot be written this run (said once at start): the stores keep their values in memory,
    /// and nothing tries to write files there.
    /// </summary>
    public bool DataFolderReadOnly { get; init; }
    public SequenceRunner Sequences { get; }
    public DelayedCallQueue DelayedCalls { get; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Rendering { get; }
    public UiSystem Ui { get; }
    public IRenderer? Renderer { get; set; }
    public List<IInputDevice> InputDevices { get; } = new();
    /// <summary>Services of the desktop around the game: browser, quitting, screen sleep.</summary>
    public IPlatformServices Platform { get; set; } = new HeadlessPlatformServices();
    /// <summary>The window: mode, size, place, vertical sync, frame-rate cap and focus (the window host sets its own).</summary>
    public IDisplay Display { get; set; } = new HeadlessDisplay();

    public Scene ActiveScene => _active;
    /// <summary>How long the last scene load took, step by step.</summary>
    public SceneLoadTiming LoadTiming { get; } = new();
    public Scene KeepAliveScene => _keepAlive;
    public bool QuitRequested { get; private set; }
    /// <summary>Engine calls that threw since start (each was logged).</summary>
    public int FaultCount { get; private set; }
    /// <summary>Called once per frame after drawing, before the end-of-frame waits (hosts hook screenshots here).</summary>
    public event Action<GameEngine>? FrameDrawn;

    public void Quit() => QuitRequested = true;

    // ------------------------------------------------------------------ objects

    /// <summary>Creates an active scene object in the active scene (or under the parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, parent?.Scene ?? _active);
        if (parent is null) o.Scene.Roots.Add(o);
        else { o.Transform.SetParentSilently(parent.Transform); }
        o.RefreshActive();
        return o;
    }

    /// <summary>Marks the object's root to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == _keepAlive) return;
        root.Scene.Roots.Remove(root);
        _keepAlive.Roots.Add(root);
        SetSceneRecursive(root, _keepAlive);
    }

    private static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.Scene = s;
        var c = o.Transform.ChildList;
        for (int i = 0; i < c.Count; i++) SetSceneRecursive(c[i].Owner, s);
    }

    internal void OnParentChanged(SceneObject o)
    {
        var parent = o.Parent;
        if (parent is null)
        {
            if (!o.Scene.Roots.Contains(o)) o.Scene.Roots.Add(o);
        }
        else
        {
            o.Scene.Roots.Remove(o);
            if (o.Scene != parent.Scene) SetSceneRecursive(o, parent.Scene);
        }
    }

    /// <summary>Destroys an object or a behaviour at the end of this frame, or after a delay in scaled time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay > 0f) _timedDestroys.Add((target, Time.Now + delay));
        else _destroyQueue.Add(target);
    }

    /// <summary>
    /// Copies a scene object and its descendants. Public fields and public settable properties of each
    /// behaviour are copied (references into the copied hierarchy point at the copies); private run-time
    /// state starts fresh. The copy keeps the template's world placement; with a parent it becomes its child.
    /// </summary>
    public SceneObject Clone(SceneObject template, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour From, Behaviour To)>();
        SceneObject copy;
        BeginBuild();
        try
        {
            copy = CloneTree(template, parent, map, pairs, isRoot: true);
            foreach (var (from, to) in pairs) CopyConfiguration(from, to, map);
        }
        finally { EndBuild(); }
        return copy;
    }

    private SceneObject CloneTree(SceneObject t, SceneObject? parent, Dictionary<object, object> map,
        List<(Behaviour, Behaviour)> pairs, bool isRoot)
    {
        var o = CreateObject(t.Name, parent);
        o.Tag = t.Tag;
        if (isRoot)
        {
            o.Transform.Position = t.Transform.Position;
            o.Transform.Rotation = t.Transform.Rotation;
            var ls = t.Transform.LossyScale;
            o.Transform.LocalScale = parent is null ? ls : ls / Vector3Safe(parent.Transform.LossyScale);
        }
        else
        {
            o.Transform.LocalPosition = t.Transform.LocalPosition;
            o.Transform.LocalRotation = t.Transform.LocalRotation;
            o.Transform.LocalScale = t.Transform.LocalScale;
        }
        map[t] = o;
        map[t.Transform] = o.Transform;
        // A copy placed inside its own template is not copied again (that would never end).
        map[o] = o;
        foreach (var b in t.Behaviours)
        {
            if (b.IsDestroyed) continue;
            var nb = (Behaviour)Activator.CreateInstance(b.GetType(), nonPublic: true)!;
            map[b] = nb;
            pairs.Add((b, nb));
            o.Attach(nb, null);
        }
        var children = t.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!map.ContainsKey(children[i].Owner)) CloneTree(children[i].Owner, o, map, pairs, isRoot: false);
        o.SetActive(t.ActiveSelf);
        return o;
    }

    private static System.Numerics.Vector3 Vector3Safe(System.Numerics.Vector3 v) =>
        new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y, v.Z == 0 ? 1 : v.Z);

    private static void CopyConfiguration(Behaviour from, Behaviour to, Dictionary<object, object> map)
    {
        for (Type? t = from.GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(to, Remap(f.GetValue(from), map));
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Click events belong to the widget; the clone gets the scene's bindings, aimed at the copies.
                if (p.PropertyType == typeof(UI.UiEvent) && p.CanRead && p.GetIndexParameters().Length == 0)
                {
                    ((UI.UiEvent)p.GetValue(to)!).CopySceneBindingsFrom((UI.UiEvent)p.GetValue(from)!, o => Remap(o, map)!);
                    continue;
                }
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                if (p.IsDefined(typeof(NotClonedAttribute))) continue;
                p.SetValue(to, Remap(p.GetValue(from), map));
            }
        }
        to.Enabled = from.Enabled;
        try { to.InvokeClonedFrom(from); }
        catch (Exception e) { to.Engine.ReportFault(to, "cloned-from", e); }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject or Transform: return map.TryGetValue(value, out var m) ? m : value;
            case Array a when a.GetType().GetElementType() is { IsValueType: false } and var et && et != typeof(string):
                var copy = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), map), i);
                return copy;
            case Array a:
                return a.Clone();
            // A list the copy can make afresh is copied; a read-only one (nothing can change it) is shared.
            case System.Collections.IList list when value.GetType().IsGenericType && !list.IsReadOnly && !list.IsFixedSize
                                                    && value.GetType().GetConstructor(Type.EmptyTypes) is not null:
                var nl = (System.Collections.IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) nl.Add(Remap(item, map));
                return nl;
            default: return value;
        }
    }

    // ------------------------------------------------------------------ finding

    /// <summary>The first active object with that name in the loaded scenes, or none.</summary>
    public SceneObject? Find(string name) => FindIn(name, byTag: false);

    /// <summary>The first active object with that tag in the loaded scenes, or none.</summary>
    public SceneObject? FindWithTag(string tag) => FindIn(tag, byTag: true);

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (int k = 0; k < 2; k++)
        {
            var roots = LoadedScene(k).Roots;
            for (int i = 0; i < roots.Count; i++) CollectWithTag(roots[i], tag, results);
        }
    }

    private static void CollectWithTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.CompareTag(tag)) results.Add(o);
        var c = o.Transform.ChildList;
        for (int i = 0; i < c.Count; i++) CollectWithTag(c[i].Owner, tag, results);
    }

    /// <summary>The first behaviour of type T on an active object of the loaded scenes, or none.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        for (int k = 0; k < 2; k++)
        {
            var roots = LoadedScene(k).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetInChildren<T>();
                if (found is not null) return found;
            }
        }
        return null;
    }

    public void FindAllBehaviours<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int k = 0; k < 2; k++)
        {
            var roots = LoadedScene(k).Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(results, includeInactive);
        }
    }

    /// <summary>The loaded scenes without an array per search: 0 is the active one, 1 the keep-alive one.</summary>
    private Scene LoadedScene(int k) => k == 0 ? _active : _keepAlive;

    private SceneObject? FindIn(string key, bool byTag)
    {
        for (int k = 0; k < 2; k++)
        {
            var roots = LoadedScene(k).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindBelow(roots[i], key, byTag);
                if (f is not null) return f;
            }
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject o, string key, bool byTag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (byTag ? o.CompareTag(key) : o.Name == key) return o;
        var c = o.Transform.ChildList;
        for (int i = 0; i < c.Count; i++)
        {
            var f = FindBelow(c[i].Owner, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    // ------------------------------------------------------------------ scenes

    /// <summary>Replaces the active scene with the named one after the current frame; false for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the app's scene order"); return false; }
        _pendingLoad = i;
        return true;
    }

    public bool LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.Count) { Log.Error($"no scene at position {index} of the app's scene order"); return false; }
        _pendingLoad = index;
        return true;
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the app's scene order"); return null; }
        _asyncLoad = new SceneLoadOperation(i);
        return _asyncLoad;
    }

    /// <summary>Loads a scene at once, outside the frame loop (hosts and tests before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) throw new ArgumentException($"scene '{name}' is not in the app's scene order", nameof(name));
        PerformLoad(i);
    }

    private void PerformLoad(int index)
    {
        LoadTiming.Begin(Scenes.NameAt(index));
        // Everything of the old scene goes, children before nothing else can reach them.
        var old = _active;
        for (int i = old.Roots.Count - 1; i >= 0; i--) DestroyNow(old.Roots[i]);
        old.Roots.Clear();
        // Destroys asked for meanwhile (by destruction calls, or before a load outside the frame) still happen.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        _timedDestroys.RemoveAll(t => t.Target.IsDestroyed);
        _active = new Scene(Scenes.NameAt(index), index);
        Log.Info($"scene '{_active.Name}' loading");
        LoadTiming.Mark("old scene dropped");
        if (LoadTiming.Count == 0)
        {
            // The run's first scene: nothing of a scene is alive yet, so the start-up's garbage goes at little cost
            // and the build is not stopped halfway by a collection that would move everything it has built.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            LoadTiming.Mark("start-up garbage collected");
        }
        BeginBuild();
        try { Scenes.BuilderAt(index)(this); }
        catch (Exception e)
        {
            FaultCount++;
            Log.Error($"scene '{_active.Name}' failed to build: {e}");
        }
        finally
        {
            LoadTiming.Mark("built");
            EndBuild();
            LoadTiming.End();
        }
    }

    // ------------------------------------------------------------------ builds (creation calls wait)

    /// <summary>While a build is open, creation and enable calls of new behaviours wait until it closes.</summary>
    public void BeginBuild()
    {
        if (_buildDepth++ == 0) _buildBatch = new List<Behaviour>();
    }

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var batch = _buildBatch!;
        _buildBatch = null;
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (!b.IsDestroyed && b.Owner.ActiveInHierarchy) Activate(b);
        }
    }

    // ------------------------------------------------------------------ lifecycle

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.TypeInfo = BehaviourTypeInfo.Get(b.GetType());
        if (_buildBatch is not null) { _buildBatch.Add(b); return; }
        if (b.Owner.ActiveInHierarchy) Activate(b);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            if (_buildBatch is not null && b.State == BehaviourState.Attached) continue;
            if (active) Activate(b);
            else if (b.IsLiveEnabled) Disable(b);
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.State == BehaviourState.Attached) return;
        if (b.Enabled && b.Owner.ActiveInHierarchy) Activate(b);
        else if (!b.Enabled && b.IsLiveEnabled) Disable(b);
    }

    private void Activate(Behaviour b)
    {
        if (b.State == BehaviourState.Attached)
        {
            b.State = BehaviourState.Created;
            Call(b, static x => x.InvokeCreate(), "creation");
            if (b.IsDestroyed || !b.Owner.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.IsLiveEnabled && b.Owner.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.IsLiveEnabled = true;
        var info = b.TypeInfo!;
        if (info.Frame) _frame.Add(b);
        if (info.AfterFrame) _after.Add(b);
        if (info.PhysicsStep) _physics.Add(b);
        if (b.State == BehaviourState.Created && !b.QueuedForFirstFrame)
        {
            b.QueuedForFirstFrame = true;
            _firstFrameQueue.Add(b);
        }
        Call(b, static x => x.InvokeEnable(), "enable");
    }

    private void Disable(Behaviour b)
    {
        b.IsLiveEnabled = false;
        _frame.Remove(b); _after.Remove(b); _physics.Remove(b);
        Sequences.OnBehaviourGone(b);
        Call(b, static x => x.InvokeDisable(), "disable");
    }

    private void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        if (target is Behaviour b)
        {
            DestroyBehaviour(b);
            b.Owner.Behaviours.Remove(b);
            return;
        }
        var o = (SceneObject)target;
        DestroyTree(o);
        var parent = o.Transform.Parent;
        if (parent is not null) parent.ChildList.Remove(o.Transform);
        else o.Scene.Roots.Remove(o);
    }

    private void DestroyTree(SceneObject o)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++) if (list[i].IsLiveEnabled) Disable(list[i]);
        for (int i = 0; i < list.Count; i++) DestroyBehaviour(list[i]);
        var c = o.Transform.ChildList;
        for (int i = 0; i < c.Count; i++) DestroyTree(c[i].Owner);
        o.IsDestroyed = true;
        o.RefreshActiveAfterDestroy();
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.IsLiveEnabled) Disable(b);
        bool wasCreated = b.State != BehaviourState.Attached;
        b.State = BehaviourState.Destroyed;
        if (wasCreated) Call(b, static x => x.InvokeDestroyed(), "destruction");
        b.IsDestroyed = true;
        _frame.Remove(b); _after.Remove(b); _physics.Remove(b);
        Sequences.OnBehaviourGone(b);
        DelayedCalls.OnBehaviourGone(b);
    }

    private void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { ReportFault(b, what, e); }
    }

    internal void ReportFault(Behaviour b, string what, Exception e)
    {
        FaultCount++;
        string where = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Error($"{b.GetType().Name} on '{b.Owner?.Name}' threw in its {what} call: {e.GetType().Name}: {e.Message} {where}");
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds (clamped to the longest frame).</summary>
    public void Step(float unscaledDelta)
    {
        _current = this;
        // 1. clock
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = float.Min(unscaledDelta, Time.MaxFrameTime);
        float delta = unscaledDelta * Time.Scale;
        Time.FrameCount++;
        Time.UnscaledDelta = unscaledDelta;
        Time.UnscaledNow += unscaledDelta;
        Time.Now += delta;

        // 2. input, then the UI's pointer and hot keys
        Input.BeginFrame();
        for (int i = 0; i < InputDevices.Count; i++)
        {
            try { InputDevices[i].Poll(Input, Time); }
            catch (Exception e) { FaultCount++; Log.Error($"input device {InputDevices[i].GetType().Name} failed: {e.Message}"); }
        }
        Input.EndPoll();
        try { Ui.Route(Input); }
        catch (Exception e) { FaultCount++; Log.Error($"UI routing failed: {e}"); }

        // 3. physics steps due by the fixed step
        _physicsAccumulator += delta;
        float step = Time.FixedStep;
        int steps = 0;
        while (_physicsAccumulator >= step && steps < 8)
        {
            _physicsAccumulator -= step;
            steps++;
            Time.Delta = step;
            Time.InPhysicsStep = true;
            RunList(_physics, static b => b.InvokePhysicsStep(), "physics step");
            Physics.Step(step);
            Time.InPhysicsStep = false;
        }
        // A backlog beyond the cap is dropped; the part of a step left over is kept.
        if (_physicsAccumulator >= step) _physicsAccumulator = 0;
        Time.Delta = delta;

        // 4. first-frame calls
        RunFirstFrames();

        // 5. per-frame steps
        RunList(_frame, static b => b.InvokeFrame(), "frame");

        // 6. timed sequences and delayed calls that are due
        Sequences.RunDue();
        DelayedCalls.RunDue();

        // 7. after-frame steps
        RunList(_after, static b => b.InvokeAfterFrame(), "after-frame");

        // 8. drawing
        try { AudioWorld.Update(); }
        catch (Exception e) { FaultCount++; Log.Error($"sound failed: {e}"); }
        try { Renderer?.Render(this); }
        catch (Exception e) { FaultCount++; Log.Error($"drawing failed: {e}"); }
        if (FrameDrawn is { } drawn)
        {
            try { drawn(this); }
            catch (Exception e) { FaultCount++; Log.Error($"a frame-drawn handler failed: {e}"); }
        }

        // 9. end-of-frame waits
        Sequences.RunEndOfFrame();

        // 10. destroys
        RunDestroys();

        // 11. a pending scene load
        RunSceneLoad();

        _frame.Compact(); _after.Compact(); _physics.Compact();
    }

    private void RunList(CallList list, Action<Behaviour> call, string what)
    {
        list.BeginIteration();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (!list.IsMember(b) || b.State != BehaviourState.Started) continue;
                try { call(b); }
                catch (Exception e) { ReportFault(b, what, e); }
            }
        }
        finally { list.EndIteration(); }
    }

    private void RunFirstFrames()
    {
        // Behaviours enabled during this phase get their first frame in it too.
        for (int i = 0; i < _firstFrameQueue.Count; i++)
        {
            var b = _firstFrameQueue[i];
            b.QueuedForFirstFrame = false;
            if (b.IsDestroyed || !b.IsLiveEnabled || b.State != BehaviourState.Created) continue;
            b.State = BehaviourState.Started;
            if (b.TypeInfo!.FirstFrame) Call(b, static x => x.InvokeFirstFrame(), "first-frame");
        }
        _firstFrameQueue.Clear();
    }

    private void RunDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            double now = Time.Now;
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
                if (_timedDestroys[i].At <= now)
                {
                    _destroyQueue.Add(_timedDestroys[i].Target);
                    _timedDestroys.RemoveAt(i);
                }
        }
        // Destroy calls made by destruction calls join the queue and are handled in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void RunSceneLoad()
    {
        if (_asyncLoad is { } op)
        {
            if (!op.Prepared) { op.Prepared = true; op.Progress = 0.9f; }
            else if (op.AllowActivation)
            {
                _asyncLoad = null;
                _pendingLoad = -1;
                PerformLoad(op.SceneIndex);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pendingLoad >= 0)
        {
            int i = _pendingLoad;
            _pendingLoad = -1;
            _asyncLoad = null;
            PerformLoad(i);
        }
    }

    public void Dispose()
    {
        for (int i = _active.Roots.Count - 1; i >= 0; i--) DestroyNow(_active.Roots[i]);
        for (int i = _keepAlive.Roots.Count - 1; i >= 0; i--) DestroyNow(_keepAlive.Roots[i]);
        Physics.Dispose();
        AudioWorld.Dispose();
        Preferences.Dispose();
        Currency.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>Marks a public property that a clone must not copy (derived or run-time values).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotClonedAttribute : Attribute;
