using System.Numerics;
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

/// <summary>
/// The wind over a rooftop landing. Round the roof's deck a wind blows from one heading at a steady strength,
/// with gusts on top that come and go and swing its direction a little. It is strongest well above the roof,
/// weaker close to the deck, where the roof's edge shelters it, and it fades out away from the tower and below
/// the roof, among the streets. A flying helicopter inside it takes up the wind's speed over about a second and
/// drifts with it; the pilot holds against it by turning into it and giving some throttle. The push is worked out
/// in every physics step from the wind's own clock (the game time since the level began), so the same game time
/// gives the same push and the same path at any frame rate. It adds to the helicopter's own flight and changes
/// nothing of it; once a pad's volume draws the helicopter in, the pad holds it and the wind no longer moves it.
/// </summary>
public sealed class RoofWind : Behaviour
{
    /// <summary>The wind of the level in play (none on a level without wind).</summary>
    public static RoofWind? Blowing { get; private set; }

    // ---- the level's wind (scene configuration) ----
    /// <summary>The middle of the roof's deck: the pad the wind blows over.</summary>
    public Vector3 Deck;
    /// <summary>The heading the wind blows from, degrees (0: from +Z, 90: from +X).</summary>
    public float From;
    /// <summary>The steady wind high above the roof, metres per second.</summary>
    public float Strength;
    /// <summary>How much a gust adds at its peak, metres per second.</summary>
    public float Gust;
    /// <summary>How far a gust swings the wind's direction either way, degrees.</summary>
    public float Swing = 12f;
    /// <summary>Seconds from one gust's peak or lull to the next.</summary>
    public float GustPeriod = 2.5f;
    /// <summary>Picks the level's own run of gusts.</summary>
    public int Seed;
    /// <summary>Distance from the deck's middle (along the ground) within which the wind blows in full, metres.</summary>
    public float Radius = 60f;
    /// <summary>Beyond <see cref="Radius"/> the wind fades to nothing over this distance, metres.</summary>
    public float Fade = 30f;
    /// <summary>Seconds a helicopter needs to take up most of a change of the wind (a first-order lag).</summary>
    public float Lag = 1.2f;

    /// <summary>Up to this height above the deck the roof's edge shelters the air: the wind blows at <see cref="ShelteredShare"/>.</summary>
    public const float ShelterHeight = 2f;
    /// <summary>From this height above the deck up, the wind blows in full.</summary>
    public const float FullHeight = 16f;
    /// <summary>The share of the wind that reaches the air just over the deck.</summary>
    public const float ShelteredShare = 0.35f;
    /// <summary>This far below the deck the wind is gone (the streets between the buildings are calm).</summary>
    public const float Floor = 8f;

    /// <summary>Seconds of wind since the level began: physics steps times the step.</summary>
    public double Clock { get; private set; }
    /// <summary>The helicopter's drift in this step, metres per second (zero while it is not flying).</summary>
    public Vector3 Drift { get; private set; }

    private long _steps;

    protected override void OnEnable()
    {
        Blowing = this;
        _steps = 0;
        Clock = 0;
        Drift = Vector3.Zero;
    }

    protected override void OnDisable()
    {
        if (Blowing == this) Blowing = null;
    }

    protected override void OnPhysicsStep()
    {
        float step = Time.Delta;
        _steps++;
        Clock = _steps * (double)step;
        var heli = HelicopterController.ins.OrNone();
        bool flying = heli is not null && heli.Object.ActiveInHierarchy && heli.EngineForce > 0f && FlightControlsShown();
        var wanted = flying ? VelocityAt(Clock, heli!.Transform.Position) : Vector3.Zero;
        float take = Lag > 0f ? float.Min(1f, step / Lag) : 1f;
        Drift += (wanted - Drift) * take;
        // A pad's landing assist that has hold of the helicopter sets it down whatever the wind: the throttle is
        // taken from the pilot there, so nothing would be left to fight the push with.
        if (!flying || heli!.HeldByPad)
        {
            Drift = Vector3.Zero;
            return;
        }
        heli!.Transform.Position += Drift * step;
    }

    /// <summary>The wind carries the helicopter only while it is flown: not before the engine runs nor while passengers board.</summary>
    private static bool FlightControlsShown() =>
        GameController.ins.OrNone()?._heliJoystick.OrNone() is not { } j || j.ActiveInHierarchy;

    /// <summary>The unit direction the wind blows towards from the heading it blows from.</summary>
    public static Vector3 Downwind(float fromHeading)
    {
        float a = fromHeading * (float.Pi / 180f);
        return new Vector3(-float.Sin(a), 0f, -float.Cos(a));
    }

    /// <summary>How strong the gust is at a time, from 0 (a lull) to 1 (a gust's peak): smooth, and the same for the same time.</summary>
    public static float GustShare(double time, int seed, float period)
    {
        if (period <= 0f) return 0f;
        double x = time / period;
        double k = Math.Floor(x);
        float f = (float)(x - k);
        float s = f * f * (3f - 2f * f);
        long n = (long)k;
        return Noise(n, seed) + (Noise(n + 1, seed) - Noise(n, seed)) * s;
    }

    /// <summary>A number from 0 to 1 for each whole step and seed, always the same for the same pair.</summary>
    private static float Noise(long n, int seed)
    {
        ulong h = (ulong)n * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 29;
        return (h >> 40) / (float)(1UL << 24);
    }

    /// <summary>The heading the wind blows from at a time: the level's heading swung by the gusts.</summary>
    public float FromAt(double time) => From + Swing * (2f * GustShare(time + 0.37 * GustPeriod, Seed + 7919, GustPeriod * 1.7f) - 1f);

    /// <summary>The wind's speed high above the roof at a time, metres per second.</summary>
    public float SpeedAt(double time) => Strength + Gust * GustShare(time, Seed, GustPeriod);

    /// <summary>The free wind above the roof at a time (its velocity, metres per second).</summary>
    public Vector3 FreeWind(double time) => Downwind(FromAt(time)) * SpeedAt(time);

    /// <summary>
    /// The share of the free wind that blows at a point: all of it within <see cref="Radius"/> of the deck and
    /// <see cref="FullHeight"/> or more above it, less lower down (<see cref="ShelteredShare"/> just over the deck),
    /// nothing beyond the fade or <see cref="Floor"/> below the deck.
    /// </summary>
    public float ShareAt(Vector3 p)
    {
        float dx = p.X - Deck.X, dz = p.Z - Deck.Z;
        float d = float.Sqrt(dx * dx + dz * dz);
        float across = d <= Radius ? 1f : Fade > 0f ? Math.Clamp(1f - (d - Radius) / Fade, 0f, 1f) : 0f;
        if (across <= 0f) return 0f;
        float h = p.Y - Deck.Y;
        float up;
        if (h <= -Floor) up = 0f;
        else if (h <= ShelterHeight) up = ShelteredShare * (h + Floor) / (ShelterHeight + Floor);
        else if (h >= FullHeight) up = 1f;
        else up = ShelteredShare + (1f - ShelteredShare) * (h - ShelterHeight) / (FullHeight - ShelterHeight);
        return across * up;
    }

    /// <summary>The wind at a point and a time, metres per second.</summary>
    public Vector3 VelocityAt(double time, Vector3 p)
    {
        float share = ShareAt(p);
        return share <= 0f ? Vector3.Zero : FreeWind(time) * share;
    }
}
