using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;

namespace Motorcade.Screens;

/// <summary>
/// Builds the covering panel of a level scene: a full-screen card that takes the pointer while the level
/// settles and removes itself after <see cref="loadingPanel.ShowSeconds"/> seconds.
/// </summary>
public static class LoadingCover
{
    /// <summary>
    /// Adds the cover on its own canvas; returns its object. With the default sort order it lies above
    /// everything else. A scene that shows a window over the cover (a briefing) gives it a lower sort order
    /// and the caption at the bottom, below that window.
    /// </summary>
    public static SceneObject Build(GameEngine e, string caption = "Get ready", int sortOrder = 100, bool captionAtBottom = false)
    {
        var canvas = ScreenKit.Canvas(e, "LoadingCover", sortOrder);
        var cover = ScreenKit.Fill(e, canvas, "Cover");
        cover.Add<UiImage>(i => { i.Color = Palette.Night; i.CornerRadius = 0f; i.BlocksPointer = true; });
        var anchor = captionAtBottom ? ScreenKit.Bottom : ScreenKit.Center;
        var at = captionAtBottom ? new Vector2(0f, -96f) : new Vector2(0f, -30f);
        ScreenKit.Text(e, cover, "Caption", caption, anchor, at, new Vector2(900f, 90f), captionAtBottom ? 40f : 64f, Palette.Text, bold: true, pivot: ScreenKit.Center);
        var dots = ScreenKit.Rect(e, cover, "Dots", anchor, at + new Vector2(0f, captionAtBottom ? 56f : 80f), new Vector2(240f, 40f), ScreenKit.Center);
        for (int k = 0; k < 3; k++)
        {
            var dot = ScreenKit.Image(e, dots, "Dot" + k, ScreenKit.Center, new Vector2(-60f + 60f * k, 0f), new Vector2(24f, 24f), Palette.Gold, 12f, pivot: ScreenKit.Center);
            dot.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 9f; l.Period = 0.9f; l.Phase = k * 0.18f; });
        }
        // The panel removes the whole cover canvas, not only the card; the cover fades out just before.
        canvas.Add<loadingPanel>();
        canvas.Add<CoverFade>();
        return canvas;
    }
}

/// <summary>
/// Fades the cover's pictures and texts out over the last <see cref="Seconds"/> before the covering panel
/// removes it, so what lies beneath appears smoothly. It follows the same scaled clock as the removal.
/// </summary>
public sealed class CoverFade : Behaviour
{
    public float Seconds = 0.6f;

    private readonly List<UiImage> _images = new();
    private readonly List<UiText> _texts = new();
    private byte[] _imageAlpha = [];
    private byte[] _textAlpha = [];
    private float _shown;

    protected override void OnFirstFrame()
    {
        Owner.GetAllInChildren(_images, includeInactive: true);
        Owner.GetAllInChildren(_texts, includeInactive: true);
        _imageAlpha = new byte[_images.Count];
        for (int i = 0; i < _images.Count; i++) _imageAlpha[i] = _images[i].Color.A;
        _textAlpha = new byte[_texts.Count];
        for (int i = 0; i < _texts.Count; i++) _textAlpha[i] = _texts[i].Color.A;
    }

    protected override void OnFrame()
    {
        _shown += Time.Delta;
        float left = loadingPanel.ShowSeconds - _shown;
        if (left >= Seconds) return;
        float k = Math.Clamp(left / float.Max(Seconds, 1e-4f), 0f, 1f);
        for (int i = 0; i < _images.Count; i++) _images[i].Color = _images[i].Color.WithAlpha((byte)(_imageAlpha[i] * k));
        for (int i = 0; i < _texts.Count; i++) _texts[i].Color = _texts[i].Color.WithAlpha((byte)(_textAlpha[i] * k));
    }
}
