/*
 * Builds the screen shown before a mission in one pass from the stored level number. That number
 * is read once and drives both the card's heading and the choice of tip. The component added last,
 * on an object of its own, moves the game on; what comes before it only lays out the picture.
 */
using System.Globalization;
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// "Loading_Scene": a card naming the level about to start, shown while the mission scene is built; its
/// loader asks for "MainScene" on the first frame.
/// </summary>
public static class LoadingScene
{
    /// <summary>
    /// Must keep at least one entry, because the tip is picked by a remainder over the length and
    /// an empty array would divide by zero. With four tips, level 6 gives index 2, and level -1,
    /// read as 4294967295, gives index 3.
    /// </summary>
    public static readonly string[] Tips =
    [
        "Keep the VIP's ride smooth: every checkpoint ring counts.",
        "Helicopters need their rotors at full speed before they lift off.",
        "Watch the clock in the corner: the motorcade runs to a schedule.",
        "Land gently on the pad and wait for the passengers to board.",
    ];

    public static void Build(GameEngine e)
    {
        int level = e.Preferences.GetInt(PrefKeys.CurrentLevel, 0);
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas);
        var card = Rect(e, canvas, "Card", Center, new Vector2(0f, -40f), new Vector2(760f, 300f), Center);
        // A missing, zero or negative level has no number to show, so the heading falls back to
        // MISSION.
        Text(e, card, "Level", level > 0 ? $"<b>LEVEL</b> <color=#FFBE28><b>{level.ToString(CultureInfo.InvariantCulture)}</b></color>" : "<b>MISSION</b>",
            Top, Vector2.Zero, new Vector2(760f, 110f), 84f, Palette.Text, rich: true, pivot: Top);
        var dots = Rect(e, card, "Dots", Center, new Vector2(0f, 40f), new Vector2(240f, 40f), Center);
        for (int k = 0; k < 3; k++)
        {
            var dot = Image(e, dots, "Dot" + k, Center, new Vector2(-60f + 60f * k, 0f), new Vector2(26f, 26f), Palette.Gold, 13f, pivot: Center);
            // The lambda captures the loop's single k, so the staggered phases 0, 0.18 and 0.36
            // rely on Add running it before k advances.
            dot.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 10f; l.Period = 0.9f; l.Phase = k * 0.18f; });
        }
        Text(e, card, "Loading", "Getting the motorcade ready", Bottom, Vector2.Zero, new Vector2(760f, 44f), 30f, Palette.Muted, pivot: Bottom);
        // The remainder, not Math.Abs: the most negative stored number has no positive counterpart.
        string tip = Tips[(int)(((uint)level) % (uint)Tips.Length)];
        Text(e, canvas, "Tip", "<color=#FFBE28><b>TIP</b></color>  " + tip, new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(1100f, 50f), 26f, Palette.Text, rich: true, pivot: Center);
        e.CreateObject("Loading").Add<loading>();
    }
}
