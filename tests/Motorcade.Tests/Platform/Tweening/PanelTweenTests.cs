/*
 * Checks the panel tween that pops or slides a UI panel into place, and the easing curves behind
 * it. `Panel` builds a canvas with one panel whose resting state is position (40, 10) and scale 1,
 * and returns the tween that moves it. The tests start the tween with `Play` or by showing the
 * panel, step frames, and compare the result with that resting state. A tween must end on it
 * exactly, whether it runs out, is restarted or is cut short.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Platform.Tweening;

public sealed class PanelTweenTests
{
    /// <summary>
    /// The default half second is 30 frames. A pop starts at scale 0.5 and a slide starts 300 away
    /// from rest.
    /// </summary>
    private static (GameEngine E, PanelTween Tween, UiRect Rect) Panel(TweenMotion motion, float duration = 0.5f)
    {
        PanelTween? tween = null;
        UiRect? rect = null;
        var e = TestEngines.WithScene(en =>
        {
            var canvas = en.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var panel = en.CreateObject("Panel", canvas);
            rect = panel.Add<UiRect>(r => r.Pin(new Vector2(0.5f, 0.5f), new Vector2(40f, 10f), new Vector2(400f, 300f)));
            tween = panel.Add<PanelTween>(t => { t.Motion = motion; t.Duration = duration; t.Ease = Ease.OutQuad; t.FromScale = 0.5f; t.Distance = 300f; });
        });
        return (e, tween!, rect!);
    }

    [Fact]
    public void PopIn_StartsSmall_GrowsOnTheUnscaledClock_AndEndsExactlyAtRest_EvenWhileTheGameIsPaused()
    {
        var (e, tween, rect) = Panel(TweenMotion.PopIn);
        using var _ = e;
        e.Step(TestEngines.Frame);
        e.Time.Scale = 0f;
        tween.Play();
        // Read before any step: `Play` itself puts the panel in its starting pose, so it isn't
        // drawn at full size first.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), rect.Transform.LocalScale);
        e.Steps(15);
        float mid = rect.Transform.LocalScale.X;
        // Fifteen frames are half the duration. `OutQuad` gives 1 - 0.5² = 0.75 there, so the
        // scale should be near 0.5 + 0.5 × 0.75 = 0.875.
        Assert.InRange(mid, 0.6f, 0.99f);
        e.Steps(30);
        Assert.False(tween.IsPlaying);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
    }

    [Fact]
    public void ScaledTime_FreezesWhileTheGameIsPaused()
    {
        var (e, tween, rect) = Panel(TweenMotion.PopIn);
        using var _ = e;
        tween.ScaledTime = true;
        e.Step(TestEngines.Frame);
        e.Time.Scale = 0f;
        tween.Play();
        // Twice the duration in real frames, yet no scaled time passes, so the tween must still be
        // at its start.
        e.Steps(60);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, rect.Transform.LocalScale.X, 5);
    }

    [Theory]
    [InlineData(TweenMotion.SlideFromTop, 0f, -300f)]
    [InlineData(TweenMotion.SlideFromBottom, 0f, 300f)]
    [InlineData(TweenMotion.SlideFromLeft, -300f, 0f)]
    [InlineData(TweenMotion.SlideFromRight, 300f, 0f)]
    public void Slide_StartsOffsetAndReturnsToWhereTheSceneHadIt(TweenMotion motion, float dx, float dy)
    {
        var (e, tween, rect) = Panel(motion);
        using var _ = e;
        e.Step(TestEngines.Frame);
        tween.Play();
        Assert.Equal(new Vector2(40f + dx, 10f + dy), rect.Position);
        // Ten frames more than the duration needs, so the tween has surely ended.
        e.Steps(40);
        Assert.Equal(new Vector2(40f, 10f), rect.Position);
    }

    [Fact]
    public void PlayingAgainMidWay_RestartsWithoutDrifting()
    {
        var (e, tween, rect) = Panel(TweenMotion.SlideFromTop);
        using var _ = e;
        e.Step(TestEngines.Frame);
        tween.Play();
        e.Steps(10);
        tween.Play();
        // 10 - 300 = -290, measured from rest. Had the second play taken the half-way position as
        // its rest, the start would be off and the panel would settle in the wrong place.
        Assert.Equal(new Vector2(40f, -290f), rect.Position);
        Assert.Equal(2, tween.PlayCount);
        e.Steps(40);
        Assert.Equal(new Vector2(40f, 10f), rect.Position);
    }

    [Fact]
    public void SwitchedOffMidWay_FinishesAtRest_SoThePanelNeverReopensHalfGrown()
    {
        var (e, tween, rect) = Panel(TweenMotion.PopIn);
        using var _ = e;
        e.Step(TestEngines.Frame);
        tween.Play();
        e.Steps(5);
        rect.Owner.SetActive(false);
        // No step in between: switching the panel off has to finish the tween at once.
        Assert.False(tween.IsPlaying);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
    }

    [Fact]
    public void PlayOnEnable_PlaysEachTimeThePanelIsShown()
    {
        var (e, tween, rect) = Panel(TweenMotion.PopIn);
        using var _ = e;
        // Set after the panel was first built, so it takes hiding and showing it again to trigger
        // the play.
        tween.PlayOnEnable = true;
        e.Step(TestEngines.Frame);
        rect.Owner.SetActive(false);
        rect.Owner.SetActive(true);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, rect.Transform.LocalScale.X, 5);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void Easing_StartsAtZero_EndsAtOne_AndStaysNearTheRange(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        // Progress outside 0 to 1 is held at the nearer end, so a frame that overshoots the
        // duration still lands on rest.
        Assert.Equal(1f, Easing.Apply(ease, 1.5f));
        Assert.Equal(0f, Easing.Apply(ease, -0.5f));
        // The range is wider than 0 to 1 because curves such as `OutBack` and `OutElastic` swing
        // past their end. The steps add up with rounding, so the exact ends are checked separately
        // above.
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.InRange(Easing.Apply(ease, t), -0.4f, 1.4f);
        Assert.True(Easing.Apply(ease, 0.98f) > 0.9f, $"{ease} is not close to its end near the end");
    }
}
