namespace Motorcade.Engine.Rendering;

/// <summary>
/// How much the renderer spends on a frame: the sun's shadow map (its size, and whether everything casts or
/// only what moves), blob shadows under vehicles and people, the detail of round shapes and how small a far
/// thing may get before it is left out. The three levels are what the player chooses between; every level
/// keeps the picture whole (fog, light, sky, the same objects near the camera).
/// </summary>
public sealed record RenderQuality
{
    public const int LowLevel = 0, MediumLevel = 1, HighLevel = 2;

    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int Level { get; init; }

    /// <summary>Texels along each side of the sun's shadow map; 0 draws no shadow map.</summary>
    public int ShadowMapSize { get; init; }

    /// <summary>Whether only renderers that have moved since they were first drawn cast into the shadow map.</summary>
    public bool ShadowsFromMoversOnly { get; init; }

    /// <summary>Whether vehicles and people get a soft dark patch on the ground (drawn where the shadow map leaves them out).</summary>
    public bool BlobShadows { get; init; }

    /// <summary>Detail of round shapes near the camera.</summary>
    public MeshDetail Detail { get; init; }

    /// <summary>Beyond this distance (metres) round shapes are drawn coarse whatever <see cref="Detail"/> says.</summary>
    public float CoarseBeyond { get; init; } = 60f;

    /// <summary>Whether light is worked out for every pixel (with a faint highlight) rather than once per corner.</summary>
    public bool PerPixelLight { get; init; } = true;

    /// <summary>A thing whose picture would be smaller than this many pixels across is left out (0 keeps all).</summary>
    public float SmallestPixels { get; init; }

    /// <summary>Shadow map off, blob shadows, light once per corner, coarse shapes, things under 1.5 pixels left out.</summary>
    public static readonly RenderQuality Low = new()
    {
        Level = LowLevel, ShadowMapSize = 0, ShadowsFromMoversOnly = true, BlobShadows = true,
        Detail = MeshDetail.Coarse, SmallestPixels = 1.5f, PerPixelLight = false,
    };

    /// <summary>A 1024² shadow map of what moves (vehicles, people, rotors), blob-free, coarse shapes.</summary>
    public static readonly RenderQuality Medium = new()
    {
        Level = MediumLevel, ShadowMapSize = 1024, ShadowsFromMoversOnly = true, BlobShadows = false,
        Detail = MeshDetail.Coarse, SmallestPixels = 1f,
    };

    /// <summary>A 2048² shadow map of everything, fine shapes near the camera, nothing left out for size.</summary>
    public static readonly RenderQuality High = new()
    {
        Level = HighLevel, ShadowMapSize = 2048, ShadowsFromMoversOnly = false, BlobShadows = false,
        Detail = MeshDetail.Fine, SmallestPixels = 0f,
    };

    /// <summary>The level of that number (out-of-range numbers are clamped to low or high).</summary>
    public static RenderQuality ForLevel(int level) => level <= LowLevel ? Low : level == MediumLevel ? Medium : High;

    /// <summary>The lower-case name of a level: "low", "medium", "high".</summary>
    public static string NameOf(int level) => level <= LowLevel ? "low" : level == MediumLevel ? "medium" : "high";

    /// <summary>The level named "low", "medium" or "high" (any case); false for anything else.</summary>
    public static bool TryParse(string? name, out int level)
    {
        level = name?.ToLowerInvariant() switch { "low" => LowLevel, "medium" => MediumLevel, "high" => HighLevel, _ => -1 };
        return level >= 0;
    }
}
