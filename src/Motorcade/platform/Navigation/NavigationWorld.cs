using Motorcade.Engine;

namespace Motorcade.Platform.Navigation;

/// <summary>The walkable grid of one engine, rebuilt when areas or obstacles change.</summary>
public sealed class NavigationWorld
{
    private static NavigationWorld? _last;
    private readonly GameEngine _engine;
    private bool _dirty = true;

    private NavigationWorld(GameEngine engine) { _engine = engine; }

    /// <summary>Side of one grid cell, metres.</summary>
    public static float CellSize { get; set; } = 0.25f;

    public static NavigationWorld For(GameEngine engine)
    {
        if (_last is not null && _last._engine == engine) return _last;
        _last = new NavigationWorld(engine);
        return _last;
    }

    internal void Changed() => _dirty = true;
    internal bool IsDirty => _dirty;
}
