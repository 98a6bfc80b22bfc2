using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Platform.Tweening;

/// <summary>How a panel's opening animation moves it from its starting state to where the scene put it.</summary>
public enum TweenMotion
{
    /// <summary>Grows from <see cref="PanelTween.FromScale"/> to full size about the panel's pivot.</summary>
    PopIn,
    /// <summary>Slides in from above by <see cref="PanelTween.Distance"/> reference pixels.</summary>
    SlideFromTop,
    SlideFromBottom,
    SlideFromLeft,
    SlideFromRight,
    /// <summary>Widens from zero width while keeping its height (a banner unrolling).</summary>
    Unroll,
}

/// <summary>
/// The opening animation of a UI panel: <see cref="Play"/> puts the target in its starting state at once
/// and eases it to its rest state over <see cref="Duration"/> seconds. It runs on the unscaled clock by
/// default, because pause and result panels open while the game's time scale is (nearly) 0. The rest
/// state is the target's placement when a play begins while none is running, so playing again mid-way
/// restarts from the start state without drifting. A tween whose object is switched off finishes at
/// once, so a panel never reopens stuck half-way.
/// </summary>
public sealed class PanelTween : Behaviour
{
    /// <summary>The object that moves; this behaviour's own object when none is given.</summary>
    public SceneObject? Target;
    public TweenMotion Motion = TweenMotion.PopIn;
    public Ease Ease = Ease.OutBack;
    /// <summary>Seconds from the start state to the rest state.</summary>
    public float Duration = 0.35f;
    /// <summary>Seconds the start state is held before the motion begins (staggers a panel's parts).</summary>
    public float Delay;
    /// <summary>Slide distance in reference pixels.</summary>
    public float Distance = 420f;
    /// <summary>Scale a pop-in starts from.</summary>
    public float FromScale = 0.55f;
    /// <summary>Follow the scaled clock instead (the animation then freezes while the game is paused).</summary>
    public bool ScaledTime;
    /// <summary>Play each time the object becomes active (windows that open by being shown).</summary>
    public bool PlayOnEnable;

    private bool _playing;
    private float _elapsed;
    private Vector3 _restScale = Vector3.One;
    private Vector2 _restPosition;
    private int _plays;

    public bool IsPlaying => _playing;
    /// <summary>How many times the tween was played since the scene started.</summary>
    public int PlayCount => _plays;
    /// <summary>Eased progress of the current play, 0..1 (1 when none is running).</summary>
    public float Progress => _playing ? Easing.Apply(Ease, Math.Clamp((_elapsed - Delay) / float.Max(1e-4f, Duration), 0f, 1f)) : 1f;

    private SceneObject Moving => Target.IsLive() ? Target! : Owner;

    /// <summary>Plays the animation from its start state.</summary>
    public void Play()
    {
        var target = Moving;
        if (!_playing)
        {
            _restScale = target.Transform.LocalScale;
            _restPosition = target.Get<UiRect>()?.Position ?? Vector2.Zero;
        }
        _playing = true;
        _elapsed = 0f;
        _plays++;
        Apply(0f);
    }

    /// <summary>Jumps to the rest state and stops.</summary>
    public void Complete()
    {
        if (!_playing) return;
        Apply(1f);
        _playing = false;
    }

    protected override void OnFrame()
    {
        if (!_playing) return;
        _elapsed += ScaledTime ? Time.Delta : Time.UnscaledDelta;
        float t = (_elapsed - Delay) / float.Max(1e-4f, Duration);
        if (t >= 1f) { Complete(); return; }
        Apply(Easing.Apply(Ease, float.Max(0f, t)));
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Complete();

    private void Apply(float k)
    {
        var target = Moving;
        switch (Motion)
        {
            case TweenMotion.PopIn:
            {
                float s = FromScale + (1f - FromScale) * k;
                target.Transform.LocalScale = new Vector3(_restScale.X * s, _restScale.Y * s, _restScale.Z);
                break;
            }
            case TweenMotion.Unroll:
                target.Transform.LocalScale = new Vector3(_restScale.X * k, _restScale.Y, _restScale.Z);
                break;
            default:
            {
                var rect = target.Get<UiRect>();
                if (rect is null) break;
                Vector2 from = Motion switch
                {
                    TweenMotion.SlideFromTop => new Vector2(0f, -Distance),
                    TweenMotion.SlideFromBottom => new Vector2(0f, Distance),
                    TweenMotion.SlideFromLeft => new Vector2(-Distance, 0f),
                    _ => new Vector2(Distance, 0f),
                };
                rect.Position = _restPosition + from * (1f - k);
                break;
            }
        }
    }
}
