using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;

namespace Motorcade.Screens;

/// <summary>
/// Builds the covering panel of a level scene: a full-screen card that takes the pointer while the level
/// settles and removes itself after <see cref="loadingPanel.ShowSeconds"/> seconds.
/// </summary>
public static class LoadingCover
{
    /// <summary>Adds the cover on its own canvas above everything else; returns its object.</summary>
    public static SceneObject Build(GameEngine e, string caption = "Get ready", int sortOrder = 100)
    {
        var canvas = ScreenKit.Canvas(e, "LoadingCover", sortOrder);
        var cover = ScreenKit.Fill(e, canvas, "Cover");
        cover.Add<UiImage>(i => { i.Color = Palette.Night; i.CornerRadius = 0f; i.BlocksPointer = true; });
        ScreenKit.Text(e, cover, "Caption", caption, ScreenKit.Center, new Vector2(0f, -30f), new Vector2(900f, 90f), 64f, Palette.Text, bold: true, pivot: ScreenKit.Center);
        var dots = ScreenKit.Rect(e, cover, "Dots", ScreenKit.Center, new Vector2(0f, 50f), new Vector2(240f, 40f), ScreenKit.Center);
        for (int k = 0; k < 3; k++)
        {
            var dot = ScreenKit.Image(e, dots, "Dot" + k, ScreenKit.Center, new Vector2(-60f + 60f * k, 0f), new Vector2(24f, 24f), Palette.Gold, 12f, pivot: ScreenKit.Center);
            dot.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 9f; l.Period = 0.9f; l.Phase = k * 0.18f; });
        }
        // The panel removes the whole cover canvas, not only the card.
        canvas.Add<loadingPanel>();
        return canvas;
    }
}
