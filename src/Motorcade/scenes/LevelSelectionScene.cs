using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Progress;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// "LevelSelection": twenty level buttons in a horizontally scrolling strip, built from one template by the
/// progress store that sits on the strip's scroll view; the coin balance and a back button. The store is
/// made afresh with each visit (it reads the save file again), and stays reachable through its shared
/// instance after the screen is left, which is how a finished mission records its completion.
/// </summary>
public static class LevelSelectionScene
{
    public const int LevelCount = 20;
    public const float CellWidth = 176f;
    public const float CellHeight = 220f;

    public static void Build(GameEngine e)
    {
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas);
        Music(e);
        var header = Rect(e, canvas, "Header", Top, new Vector2(0f, 28f), new Vector2(700f, 80f), Top);
        header.Add<PanelTween>(t => { t.Motion = TweenMotion.SlideFromTop; t.Distance = 160f; t.Duration = 0.45f; t.PlayOnEnable = true; });
        Text(e, header, "Title", "CHOOSE A LEVEL", Center, Vector2.Zero, new Vector2(700f, 80f), 58f, Palette.Text, bold: true);
        var coins = CoinBadge(e, canvas, TopRight, new Vector2(-28f, 31f), caption: CoinsCaption);
        coins.Owner.Parent!.Get<UiRect>()!.Pivot = TopRight;

        var (view, content, scroll) = CardStrip(e, canvas, new Rgba(8, 12, 26, 150), CellWidth);

        // The template waits, switched on, under a holder that is off: it is never shown or started itself,
        // and its copies start switched on.
        var holder = e.CreateObject("Templates", canvas);
        holder.SetActive(false);
        var template = BuildButtonTemplate(e, holder);

        AdsWiring.Banner(canvas, Motorcade.Platform.Ads.AdAnchor.Bottom);
        var back = RoundButton(e, canvas, "BtnBack", TopLeft, new Vector2(28f, 24f), 80f, Palette.Blue, "back", null, null, hotKey: "Escape", pivot: TopLeft);
        Text(e, canvas, "Hint", "Drag the strip, use the wheel, or choose with the arrow keys and Enter", new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(900f, 40f), 24f, Palette.Muted, pivot: Bottom);

        var store = view.Add<LevelManger>(m =>
        {
            m.TotalLevels = LevelCount;
            m.parentFirst = content;
            m.IconPrefab = template;
            m.zigzag = true;
            m.totalcash = coins;
            m.scrollRect = scroll;
            m.offset = 0f;
        });
        back.OnClick.Bind(store, nameof(LevelManger.MainMenu));
    }

    /// <summary>One level card: number, lock, three star slots, the kind of vehicle, and the current-level marker.</summary>
    private static SceneObject BuildButtonTemplate(GameEngine e, SceneObject parent)
    {
        var card = Rect(e, parent, "LevelButton", Left, Vector2.Zero, new Vector2(CellWidth, CellHeight), Center);
        var plate = card.Add<UiImage>(i => { i.Color = Palette.PanelInner; i.CornerRadius = 24f; i.Outline = 4f; i.OutlineColor = Palette.Gold; });
        var button = card.Add<UiButton>(b =>
        {
            b.Interactable = false;
            b.HoverColor = new Rgba(225, 232, 255); b.PressedColor = new Rgba(180, 186, 205);
            b.DisabledColor = new Rgba(120, 126, 150, 255);
        });
        card.Add<ButtonFeel>();
        _ = plate;
        var number = Text(e, card, "Number", "", Center, new Vector2(0f, -20f), new Vector2(CellWidth, 90f), 76f, Palette.Text, bold: true, pivot: Center);
        number.Owner.SetActive(false);
        var lockIcon = CardLock(e, card, CellWidth);
        var badge = Icon(e, card, "Kind", "", TopRight, new Vector2(-34f, 30f), 46f, Palette.Muted);
        card.FindChild("Kind")!.Add<LevelsKindBadge>(k => k.Picture = badge);
        var stars = new SceneObject?[3];
        for (int k = 0; k < 3; k++)
        {
            var x = new Vector2(-46f + 46f * k, 62f);
            Icon(e, card, "Slot" + k, "star-empty", Center, x, 40f, new Rgba(90, 100, 132));
            var star = Icon(e, card, "Star" + k, "star", Center, x, 40f, Palette.Gold);
            star.Owner.SetActive(false);
            stars[k] = star.Owner;
        }
        var best = Text(e, card, "BestTime", "", Center, new Vector2(0f, 93f), new Vector2(CellWidth, 26f), 19f, Palette.Gold, bold: true, pivot: Center);
        card.Add<LevelsBestTime>(b => b.Label = best);
        var marker = Rect(e, card, "Current", Top, new Vector2(0f, -26f), new Vector2(120f, 44f), Center);
        // The marker looks like a button and stands above the card: a click on it plays the card's level.
        marker.Add<UiImage>(i => { i.Color = Palette.Gold; i.CornerRadius = 22f; i.Outline = 3f; i.OutlineColor = Palette.GoldDark; });
        Icon(e, marker, "Play", "play", Left, new Vector2(26f, 0f), 26f, Palette.Ink);
        Text(e, marker, "Label", "PLAY", Center, new Vector2(12f, 0f), new Vector2(80f, 40f), 24f, Palette.Ink, bold: true, pivot: Center);
        marker.Add<LoopTween>(l => { l.Motion = LoopMotion.Bob; l.Amplitude = 6f; l.Period = 1.1f; });
        marker.SetActive(false);
        card.Add<Levels>(l =>
        {
            l.btn = button; l.LevelNo = number; l.Stars = stars; l.CurrentLevel = marker; l.LockIcon = lockIcon;
            l.Sound_Touch = MenuSounds.Click;
        });
        return card;
    }
}
