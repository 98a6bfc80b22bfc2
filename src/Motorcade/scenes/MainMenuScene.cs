/*
 * Lays out the main menu and wires it to one GameStart component. GameStart is added early, so
 * that buttons can be given it as their target together with a method name; the windows and labels
 * it works on are created later, so its fields are filled at the end of the build. The sound state
 * is read from the audio volume and shown twice, as the corner icon and as a switch in the
 * settings window, and GameStart receives the parts of both. The rating window's close button goes
 * through a separate PanelSwitch instead.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// The main menu: the title, the coin balance, play, the sound toggle, the settings panel (with the sound
/// switch on its sound page), the rating window (reached from the exit button) and the exit window behind it.
/// </summary>
public static class MainMenuScene
{
    public static void Build(GameEngine e)
    {
        // Carries GameStart and the PanelSwitch on an object outside the canvas, so deactivating a
        // window does not reach them.
        var menu = e.CreateObject("GameStart");
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas);
        Convoy(e, canvas);
        Music(e);

        // Title block, centred in the upper half.
        var title = Rect(e, canvas, "Title", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 230f), Center);
        title.Add<PanelTween>(t => { t.Motion = TweenMotion.SlideFromTop; t.Distance = 360f; t.Duration = 0.55f; t.PlayOnEnable = true; });
        var badge = Image(e, title, "Badge", Top, Vector2.Zero, new Vector2(92f, 92f), Palette.Gold, 46f, "star", Palette.Ink, pivot: Top);
        badge.Outline = 4f; badge.OutlineColor = Palette.GoldDark;
        Text(e, title, "Name", "MOTORCADE", Center, new Vector2(0f, 34f), new Vector2(900f, 120f), 100f, Palette.Text, bold: true);
        Text(e, title, "Tagline", "Escort the <color=#FFBE28><b>VIP</b></color> by road and by air", Bottom, Vector2.Zero, new Vector2(900f, 44f), 30f, Palette.Muted, rich: true, pivot: Bottom);

        // Corners: settings and exit top-left, coins top-right, sound and rating bottom-right.
        var gs = menu.Add<GameStart>();
        RoundButton(e, canvas, "BtnSettings", TopLeft, new Vector2(28f, 24f), 76f, Palette.Blue, "settings", gs, nameof(GameStart.Setting), pivot: TopLeft);
        // The offset clears the settings button: 28 margin + 76 width + 16 gap = 120. The rating
        // button mirrors this from the right edge with -120, so resizing a corner button means
        // moving its neighbour.
        RoundButton(e, canvas, "BtnExit", TopLeft, new Vector2(120f, 24f), 76f, Palette.Red, "close", gs, nameof(GameStart.Exit), hotKey: "Escape", pivot: TopLeft);
        var coins = CoinBadge(e, canvas, TopRight, new Vector2(-28f, 31f), caption: CoinsCaption);
        // CoinBadge hands back an inner element, so the badge's own rectangle is reached through
        // the parent. Pivoting it at its top right corner makes the -28 offset a margin from the
        // screen's right edge, whatever the badge's width.
        coins.Owner.Parent!.Get<UiRect>()!.Pivot = TopRight;
        // Any volume above zero counts as on. The settings switch below uses the same test, so the
        // icon and the switch start in agreement.
        var volume = RoundButton(e, canvas, "BtnSound", BottomRight, new Vector2(-28f, -24f), 76f, Palette.Blue,
            e.Audio.Volume > 0f ? "sound-on" : "sound-off", gs, nameof(GameStart.Volume_Button), pivot: BottomRight);
        var volumeIcon = volume.Owner.FindChild("Icon")!;
        RoundButton(e, canvas, "BtnRate", BottomRight, new Vector2(-120f, -24f), 76f, Palette.Gold, "star", gs, nameof(GameStart.Rate), pivot: BottomRight)
            .Owner.FindChild("Icon")!.Get<UiImage>()!.IconColor = Palette.Ink;

        // Play and stunts share an anchor and are kept apart by offset alone. Play reaches 55
        // below it (half of 110) and stunts starts at 92 - 32 = 60, which leaves a gap of 5;
        // making either taller needs a larger offset.
        var play = Button(e, canvas, "BtnPlay", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(360f, 110f), Palette.Gold, "PLAY", "play",
            gs, nameof(GameStart.PlayLevel), labelColor: Palette.Ink, fontSize: 52f, breathe: true, hotKey: "Submit", pivot: Center);
        play.Owner.Add<PanelTween>(t => { t.Motion = TweenMotion.PopIn; t.Delay = 0.25f; t.Duration = 0.45f; t.FromScale = 0.2f; t.PlayOnEnable = true; });
        // The stunt mode: its own courses, cars and progress.
        var stunts = Button(e, canvas, "BtnStunts", new Vector2(0.5f, 0.66f), new Vector2(0f, 92f), new Vector2(260f, 64f), new Rgba(255, 120, 40), "STUNTS", "car",
            gs, nameof(GameStart.PlayStunts), labelColor: Palette.Ink, fontSize: 30f, pivot: Center);
        // The entrances overlap in sequence: play pops in from 0.25 to 0.70 and this button from
        // 0.35 to 0.80.
        stunts.Owner.Add<PanelTween>(t => { t.Motion = TweenMotion.PopIn; t.Delay = 0.35f; t.Duration = 0.45f; t.FromScale = 0.2f; t.PlayOnEnable = true; });
        // A banner along the top edge, the play event, and the consent flow (after the splash's privacy prompt).
        AdsWiring.Banner(canvas, Motorcade.Platform.Ads.AdAnchor.Top);
        AdsWiring.Logger(play, "menu_play");
        e.CreateObject("GDPRScript").Add<Motorcade.Ads.GDPRScript>();

        // Settings window: sound, display, controls, keys and the data folder; the sound switch is a row of its sound page.
        var settingsParts = SettingsPanel.Build(e, canvas);
        var settings = settingsParts.Window;
        var soundPage = settingsParts.SoundPage;
        float switchY = SettingsPanel.RowY(4);
        Text(e, soundPage, "SoundLabel", "Sound", TopLeft, new Vector2(40f, switchY), new Vector2(460f, 54f), 25f, Palette.Text, TextAlign.Left, pivot: TopLeft);
        bool on = e.Audio.Volume > 0f;
        // The two switch buttons are named after what a click does but labelled with the current
        // state: VolOff reads ON and calls volumoff, VolOn reads OFF and calls volumon. Both
        // occupy the same spot, so just one may be active at a time.
        var volOff = Button(e, soundPage, "VolOff", TopLeft, new Vector2(520f, switchY), new Vector2(220f, 56f), Palette.Green, "ON", "sound-on", gs, nameof(GameStart.volumoff), pivot: TopLeft);
        var volOn = Button(e, soundPage, "VolOn", TopLeft, new Vector2(520f, switchY), new Vector2(220f, 56f), Palette.Grey, "OFF", "sound-off", gs, nameof(GameStart.volumon), pivot: TopLeft);
        volOff.Owner.SetActive(on);
        volOn.Owner.SetActive(!on);

        // Rating window, opened by the exit button; "Later" leads on to the exit window.
        var (rate, rCard) = Window(e, canvas, "RateWind", new Vector2(680f, 400f), "Enjoying it?");
        for (int k = 0; k < 5; k++)
        {
            var star = Icon(e, rCard, "Star" + k, "star", Center, new Vector2(-136f + 68f * k, -60f), 58f, Palette.Gold);
            // Phases run from 0 to 0.48 so the pulse travels along the row. As k is shared by the
            // whole loop, this relies on Add running the lambda before k moves on.
            star.Owner.Add<LoopTween>(l => { l.Motion = LoopMotion.Pulse; l.Amplitude = 0.08f; l.Period = 1.6f; l.Phase = k * 0.12f; });
        }
        Text(e, rCard, "Ask", "Rate Motorcade and help other drivers find it.", Center, new Vector2(0f, 22f), new Vector2(600f, 70f), 25f, Palette.Text);
        Button(e, rCard, "Later", Bottom, new Vector2(-140f, -28f), new Vector2(230f, 68f), Palette.Grey, "Later", "", gs, nameof(GameStart.RateLater), pivot: Bottom);
        Button(e, rCard, "RateNow", Bottom, new Vector2(140f, -28f), new Vector2(230f, 68f), Palette.Gold, "Rate", "star", gs, nameof(GameStart.Rate), labelColor: Palette.Ink, pivot: Bottom);
        // Close acts on the rating window through this switch and does not call RateLater, so it
        // is a different way out from the Later button, which leads on to the exit window.
        var rateCloser = menu.Add<PanelSwitch>(s => s.Target = rate);
        RoundButton(e, rCard, "Close", TopRight, new Vector2(22f, -22f), 58f, Palette.Red, "close", rateCloser, nameof(PanelSwitch.Close), hotKey: "Escape", pivot: Center);

        // Exit window.
        var (exit, xCard) = Window(e, canvas, "ExitWind", new Vector2(620f, 340f), "Leave the game?");
        Text(e, xCard, "Ask", "Your progress is saved.", Center, new Vector2(0f, -10f), new Vector2(540f, 60f), 28f, Palette.Text);
        // Escape is bound here, on the rating window's Close and on the menu's exit button, so a
        // change to the key or to its handling has to consider all three.
        Button(e, xCard, "Stay", Bottom, new Vector2(-130f, -28f), new Vector2(220f, 68f), Palette.Green, "Stay", "back", gs, nameof(GameStart.ExitLater), hotKey: "Escape", pivot: Bottom);
        Button(e, xCard, "Quit", Bottom, new Vector2(130f, -28f), new Vector2(220f, 68f), Palette.Red, "Quit", "close", gs, nameof(GameStart.ExitNow), pivot: Bottom);

        gs.RateWind = rate;
        gs.ExitWind = exit;
        // The panel for the exit button is the rating window, not the exit window; that is what
        // puts the rating question before the question about leaving.
        gs.pnlexit = rate;
        // Receives the icon child, not the button itself, despite the field's name.
        gs.VolumeButton = volumeIcon;
        gs.totalcash = coins;
        gs.pnlsetting = settings;
        gs.volon = volOn.Owner;
        gs.voloff = volOff.Owner;
        gs.StorePage = ScreenAddresses.Current.StorePage;
        gs.Sound_Touch = MenuSounds.Click;
    }
}
