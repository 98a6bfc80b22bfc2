using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The time line and the "NEW BEST" badge on each window that tells of a win (the level-complete panel, the
    /// success and the rating windows), and the clock that fills them.
    /// </summary>
    private static void BestTimes(GameEngine e, Hud hud, int level)
    {
        var texts = new List<UiText>();
        var badges = new List<SceneObject>();
        foreach (var (window, y) in new[] { (hud.LevelUp, 58f), (hud.UpWind, 62f), (hud.RateWind, 48f) })
        {
            var card = window.FindChild("Card")!;
            texts.Add(Text(e, card, "BestTime", "", Center, new Vector2(0f, y), new Vector2(620f, 40f), 26f, Palette.Text, bold: true));
            var badge = Image(e, card, "NewBest", Center, new Vector2(236f, -70f), new Vector2(170f, 50f), Palette.Gold, 25f, pivot: Center);
            badge.Outline = 3f; badge.OutlineColor = Palette.GoldDark;
            Text(e, badge.Owner, "Label", "NEW BEST", Center, Vector2.Zero, new Vector2(170f, 46f), 26f, Palette.Ink, bold: true);
            badges.Add(badge.Owner);
        }
        e.CreateObject("BestTime").Add<BestTime>(b =>
        {
            b.LevelNumber = level + 1;
            b.TimeTexts = texts.ToArray();
            b.NewBestBadges = badges.ToArray();
        });
    }
}
