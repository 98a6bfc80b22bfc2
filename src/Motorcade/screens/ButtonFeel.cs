using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// Makes a button answer the pointer: it grows a little under the pointer, sinks while pressed and, when
/// <see cref="Breathe"/> is set, breathes gently to draw the eye (the play buttons). Runs on the unscaled
/// clock so it works on pause panels too. The button's own tint does the colour change.
/// </summary>
public sealed class ButtonFeel : Behaviour
{
    public float HoverScale = 1.06f;
    public float PressedScale = 0.94f;
    public bool Breathe;
    public float BreatheAmount = 0.035f;
    /// <summary>How fast the size follows the pointer (per second).</summary>
    public float Response = 18f;

    private UiButton? _button;
    private Vector3 _rest = Vector3.One;
    private float _current = 1f, _clock;

    protected override void OnEnable()
    {
        _button = Owner.Get<UiButton>();
        _rest = Transform.LocalScale;
        _current = 1f;
    }

    protected override void OnFrame()
    {
        var b = _button;
        if (b is null) return;
        float dt = Time.UnscaledDelta;
        _clock += dt;
        float target = !b.Interactable ? 1f : b.IsPressed ? PressedScale : b.IsHovered ? HoverScale : 1f;
        if (Breathe && b.Interactable && !b.IsPressed) target += BreatheAmount * float.Sin(_clock * 3.2f);
        _current += (target - _current) * float.Min(1f, Response * dt);
        Transform.LocalScale = new Vector3(_rest.X * _current, _rest.Y * _current, _rest.Z);
    }

    protected override void OnDisable() => Transform.LocalScale = _rest;
}
