namespace Motorcade.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag of its own, a place in a hierarchy and a transform,
/// carrying behaviours. It is active in the hierarchy when it and all its ancestors are active; only
/// then do its behaviours receive engine calls.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private bool _activeSelf = true;
    internal readonly List<Behaviour> Behaviours = new();

    internal SceneObject(GameEngine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }

    /// <summary>Tag compared case-sensitively by contact handlers; "Untagged" when none was given.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; the engine's keep-alive scene for objects that survive loads.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject? Parent => Transform.Parent?.Owner;

    /// <summary>Behaviour count, including disabled ones.</summary>
    public int BehaviourCount => Behaviours.Count;
    public Behaviour GetBehaviourAt(int index) => Behaviours[index];

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        Engine.OnActiveChanged(this, now);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Owner.RefreshActive();
    }

    internal void RefreshActiveAfterDestroy() => ActiveInHierarchy = false;

    internal void OnParentChanged()
    {
        Engine.OnParentChanged(this);
        RefreshActive();
    }

    /// <summary>Adds a behaviour. Its creation call runs now when the object is active (after the scene
    /// build when one is under way), otherwise when the object first becomes active.</summary>
    public T Add<T>() where T : Behaviour, new() => Add<T>(null);

    /// <summary>Adds a behaviour and fills its configuration before any engine call reaches it.</summary>
    public T Add<T>(Action<T>? configure) where T : Behaviour, new()
    {
        var b = new T();
        Attach(b, configure is null ? null : x => configure((T)x));
        return b;
    }

    internal void Attach(Behaviour b, Action<Behaviour>? configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a behaviour to destroyed '{Name}'");
        b.Owner = this;
        Behaviours.Add(b);
        try { configure?.Invoke(b); }
        catch
        {
            // A behaviour whose configuration failed is not added: no engine call must ever reach it half-made.
            Behaviours.Remove(b);
            b.IsDestroyed = true;
            throw;
        }
        Engine.OnBehaviourAdded(b);
    }

    /// <summary>The first behaviour of type T on this object (disabled ones included), or none.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < Behaviours.Count; i++)
            if (Behaviours[i] is T t && !Behaviours[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T result) where T : class
    {
        result = Get<T>()!;
        return result is not null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < Behaviours.Count; i++)
            if (Behaviours[i] is T t && !Behaviours[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants; inactive objects are skipped unless asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetAll(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Owner.GetAllInChildren(results, includeInactive);
    }

    /// <summary>This object or the nearest ancestor carrying a T.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            var t = o.Get<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>A descendant by path of names ("Body/Rotor"), active or not; none when absent.</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            var children = current.Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Owner.Name)) { next = children[i].Owner; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// The first active descendant with that name, searched depth first, skipping switched-off branches; none
    /// when absent. A screen's buttons and labels are found this way, by what a player can see.
    /// </summary>
    public SceneObject? FindActiveDescendant(string name)
    {
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Owner;
            if (!c.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            var d = c.FindActiveDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Whether the object's tag equals the given tag (case-sensitive).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;
}
