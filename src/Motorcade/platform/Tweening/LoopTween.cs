using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Platform.Tweening;

public enum LoopMotion
{
    /// <summary>Breathes in size: scale 1 ± <see cref="LoopTween.Amplitude"/>.</summary>
    Pulse,
    /// <summary>Bobs up and down by <see cref="LoopTween.Amplitude"/> reference pixels.</summary>
    Bob,
}

/// <summary>
/// An idle animation that repeats while its object is active (a play button that breathes, a marker that
/// bobs). It runs on the unscaled clock and puts the object back as it found it when switched off.
/// </summary>
public sealed class LoopTween : Behaviour
{
    public LoopMotion Motion = LoopMotion.Pulse;
    /// <summary>Scale fraction for a pulse, reference pixels for a bob.</summary>
    public float Amplitude = 0.05f;
    /// <summary>Seconds per full cycle.</summary>
    public float Period = 1.4f;
    /// <summary>Fraction of a cycle this loop is ahead of others (so a row of markers does not move in step).</summary>
    public float Phase;

    private float _clock;
    private Vector3 _restScale = Vector3.One;
    private Vector2 _restPosition;

    protected override void OnEnable()
    {
        _clock = 0f;
        _restScale = Transform.LocalScale;
        _restPosition = Owner.Get<UiRect>()?.Position ?? Vector2.Zero;
    }

    protected override void OnFrame()
    {
        _clock += Time.UnscaledDelta;
        float w = float.Sin((_clock / float.Max(0.05f, Period) + Phase) * 2f * float.Pi);
        if (Motion == LoopMotion.Pulse)
        {
            float s = 1f + Amplitude * w;
            Transform.LocalScale = new Vector3(_restScale.X * s, _restScale.Y * s, _restScale.Z);
        }
        else if (Owner.Get<UiRect>() is { } rect)
        {
            rect.Position = _restPosition + new Vector2(0f, Amplitude * w);
        }
    }

    protected override void OnDisable()
    {
        Transform.LocalScale = _restScale;
        if (Motion == LoopMotion.Bob && Owner.Get<UiRect>() is { } rect) rect.Position = _restPosition;
    }
}
