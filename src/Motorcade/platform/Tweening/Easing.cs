namespace Motorcade.Platform.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    OutCubic,
    InOutSine,
    /// <summary>Overshoots a little past the end and settles back: the "pop" of a panel.</summary>
    OutBack,
    /// <summary>Springs past the end a few times, dying out.</summary>
    OutElastic,
    OutBounce,
}

/// <summary>Easing curves: progress t in 0..1 to an eased fraction (0 at t = 0, 1 at t = 1).</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutSine: return 0.5f - 0.5f * float.Cos(float.Pi * t);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.OutElastic:
            {
                const float c4 = 2f * float.Pi / 3f;
                return float.Pow(2f, -10f * t) * float.Sin((t * 10f - 0.75f) * c4) + 1f;
            }
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
