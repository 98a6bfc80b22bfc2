using Motorcade.Engine;

namespace Motorcade.Core;

/// <summary>
/// The single-instance base of the ads and analytics managers: one registered instance per concrete type,
/// found in the loaded scenes or made on demand through <see cref="Ins"/>. A later copy destroys its own
/// object at creation while the registered one is alive.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>Keep the instance's object alive across scene loads.</summary>
    public bool isPersisitent;

    private static T? _instance;

    /// <summary>
    /// The registered instance when it is alive and belongs to the running engine; an instance whose object
    /// was destroyed, or one left over from an engine that is no longer running, counts as none.
    /// </summary>
    private static T? Live
    {
        get
        {
            var i = _instance;
            if (i is null || i.IsDestroyed || i.Owner is null || i.Owner.IsDestroyed) return null;
            if (!GameEngine.HasCurrent || !ReferenceEquals(i.Engine, GameEngine.Current)) return null;
            return i;
        }
    }

    /// <summary>The registered instance; else one found in the loaded scenes; else a new one on a new object named after the type.</summary>
    public static T Ins
    {
        get
        {
            var live = Live;
            if (live is not null) return live;
            var engine = GameEngine.Current;
            var found = engine.FindBehaviour<T>();
            if (found is not null && !found.IsDestroyed)
            {
                _instance = found;
                return found;
            }
            var o = engine.CreateObject(typeof(T).Name);
            var made = o.Add<T>();
            _instance = made;
            return made;
        }
    }

    protected override void OnCreate()
    {
        var live = Live;
        // An instance that Ins registered before its own creation step ran counts as this one.
        if (live is not null && !ReferenceEquals(live, this))
        {
            Engine.Destroy(Owner);
            return;
        }
        _instance = (T)this;
        if (isPersisitent) Engine.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
