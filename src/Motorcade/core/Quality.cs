using Motorcade.Engine;
using Motorcade.Engine.Rendering;

namespace Motorcade.Core;

/// <summary>
/// The picture quality the player chose: 0 low, 1 medium, 2 high, kept under "Quality" in the preference
/// store. On the first start (no stored value) it is chosen from the renderer, low when the picture is drawn in
/// software, high on a graphics card, and stored. A level given on the command line holds for that run only.
/// A change takes effect at the next frame drawn.
/// </summary>
public static class Quality
{
    /// <summary>The level chosen on a first start when the picture is drawn in software.</summary>
    public const int SoftwareDefault = RenderQuality.LowLevel;
    /// <summary>The level chosen on a first start on a graphics card.</summary>
    public const int HardwareDefault = RenderQuality.HighLevel;

    private static GameEngine? _engine;

    /// <summary>The level in effect (0..2).</summary>
    public static int Current { get; private set; } = RenderQuality.HighLevel;

    /// <summary>Raised with the new level after <see cref="Set"/> changed it.</summary>
    public static event Action<int>? Changed;

    /// <summary>
    /// Takes the level for this run: <paramref name="commandLine"/> when given (not stored), else the stored
    /// one (clamped to 0..2), else the renderer's default, which is stored.
    /// </summary>
    public static void Start(GameEngine engine, bool drawsInSoftware, int? commandLine = null)
    {
        _engine = engine;
        var prefs = engine.Preferences;
        int level;
        if (commandLine is { } asked) level = asked;
        else if (prefs.HasKey(PrefKeys.Quality)) level = prefs.GetInt(PrefKeys.Quality);
        else
        {
            level = drawsInSoftware ? SoftwareDefault : HardwareDefault;
            prefs.SetInt(PrefKeys.Quality, level);
        }
        Apply(Math.Clamp(level, RenderQuality.LowLevel, RenderQuality.HighLevel));
    }

    /// <summary>Changes the level of that engine now and stores it in its preferences; a level outside 0..2 is clamped.</summary>
    public static void Set(GameEngine engine, int level)
    {
        _engine = engine;
        Set(level);
    }

    /// <summary>Changes the level now and stores it; a level outside 0..2 is clamped.</summary>
    public static void Set(int level)
    {
        level = Math.Clamp(level, RenderQuality.LowLevel, RenderQuality.HighLevel);
        _engine?.Preferences.SetInt(PrefKeys.Quality, level);
        bool changed = level != Current;
        Apply(level);
        if (changed) Changed?.Invoke(level);
    }

    /// <summary>The name of the level in effect: "low", "medium" or "high".</summary>
    public static string CurrentName => RenderQuality.NameOf(Current);

    private static void Apply(int level)
    {
        Current = level;
        if (_engine is { } e) e.Rendering.Quality = RenderQuality.ForLevel(level);
    }
}
