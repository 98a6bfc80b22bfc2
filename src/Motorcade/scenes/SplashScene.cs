using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// The splash, first in the app's scene order: the title, a progress bar that fills and then loads the next
/// scene, the screen-sleep keeper, and on a first start the privacy prompt (the bar waits for the answer).
/// </summary>
public static class SplashScene
{
    /// <summary>Fill per second: the bar is full after 2.5 seconds.</summary>
    public const float FillSpeed = 0.4f;

    public static void Build(GameEngine e)
    {
        var addresses = ScreenAddresses.Current;
        e.CreateObject("NeverSleep").Add<NeverSleep>();
        AdsWiring.Managers(e);

        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas);

        var title = Rect(e, canvas, "Title", new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(900f, 260f), Center);
        title.Add<PanelTween>(t => { t.Motion = TweenMotion.PopIn; t.Duration = 0.6f; t.FromScale = 0.3f; t.PlayOnEnable = true; });
        var badge = Image(e, title, "Badge", Top, new Vector2(0f, 0f), new Vector2(104f, 104f), Palette.Gold, 52f, "star", Palette.Ink, pivot: Top);
        badge.Outline = 4f; badge.OutlineColor = Palette.GoldDark;
        var name = Text(e, title, "Name", "MOTORCADE", Center, new Vector2(0f, 40f), new Vector2(900f, 120f), 104f, Palette.Text, bold: true);
        name.Shadow = true;
        Text(e, title, "Tagline", "<color=#FFBE28>VIP</color> ESCORT", Bottom, new Vector2(0f, 0f), new Vector2(900f, 50f), 34f, Palette.Muted, bold: true, rich: true, pivot: Bottom);

        // The bar: a dark track with a gold fill and a label, near the bottom edge of any window.
        var barBox = Rect(e, canvas, "LoadingBar", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(620f, 90f), Center);
        Text(e, barBox, "Label", "Loading", Top, Vector2.Zero, new Vector2(620f, 36f), 26f, Palette.Muted, pivot: Top);
        var track = Image(e, barBox, "Track", Bottom, Vector2.Zero, new Vector2(620f, 34f), new Rgba(8, 12, 26, 230), 17f, pivot: Bottom);
        track.Outline = 3f; track.OutlineColor = Palette.GoldDark;
        var fill = e.CreateObject("Fill", track.Owner);
        fill.Add<UiRect>(r => r.Stretch(5f, 5f, 5f, 5f));
        var fillBar = fill.Add<UiImage>(i =>
        {
            i.Color = Palette.Gold; i.CornerRadius = 12f; i.Fill = FillMethod.Horizontal; i.FillAmount = 0f; i.BlocksPointer = false;
        });
        barBox.SetActive(false);

        var (prompt, card) = Window(e, canvas, "PrivacyPrompt", new Vector2(760f, 440f), "Your privacy");
        var privacyHolder = e.CreateObject("Privacy");
        var policy = privacyHolder.Add<privacy>(p => { p.priv_Policy = prompt; p.PolicyAddress = addresses.PrivacyPolicy; });
        Text(e, card, "Body",
            "Motorcade shows <b>adverts</b> and may count <b>anonymous play events</b> to keep the game free.\n" +
            "Read how we handle your data in our <color=#FFBE28>privacy policy</color>.",
            Center, new Vector2(0f, -40f), new Vector2(660f, 170f), 27f, Palette.Text, rich: true);
        Button(e, card, "PolicyLink", Center, new Vector2(0f, 70f), new Vector2(300f, 52f), Palette.Blue, "Privacy policy", "", policy, nameof(privacy.link), fontSize: 24f);
        Button(e, card, "Exit", Bottom, new Vector2(-150f, -32f), new Vector2(240f, 72f), Palette.Red, "Exit", "back", policy, nameof(privacy.Exit), pivot: Bottom);
        var agree = Button(e, card, "Agree", Bottom, new Vector2(150f, -32f), new Vector2(240f, 72f), Palette.Green, "Agree", "play", policy, nameof(privacy.Agree), breathe: true, hotKey: "Submit", pivot: Bottom);
        // Agreeing also closes the prompt; then the bar fills.
        var closer = privacyHolder.Add<PanelSwitch>(s => s.Target = prompt);
        agree.OnClick.Bind(closer, nameof(PanelSwitch.Close));

        e.CreateObject("Splash").Add<loadingStart>(l =>
        {
            l.loadingBar = barBox; l.fillBar = fillBar; l.fillSpeed = FillSpeed; l.PrivacyPolicy = addresses.PrivacyPolicy;
            l.waitWhileShown = prompt;
        });
    }
}
