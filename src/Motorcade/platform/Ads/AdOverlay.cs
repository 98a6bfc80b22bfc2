/*
 * Builds the scene objects for banners, full-screen adverts and the consent form, and removes them
 * again. The adverts keep their own state and call in here: a banner through its Changed callback,
 * which leads to Refresh, a full-screen advert through OpenFullScreen and CloseFullScreen. Each
 * frame OnFrame runs the queued callbacks, ticks the open advert and updates its countdown line.
 * Banners hang under one layer, full-screen adverts and the consent form under a second. One
 * full-screen advert and one consent form are tracked at a time, and opening another destroys the
 * objects of the one before.
 */
using System.Globalization;
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Consent;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Platform.Ads;

/// <summary>
/// The layer above every screen where the house adverts and the consent form are drawn. It also drains the
/// frame-thread queue of the platform layers once per frame, and runs the rewarded countdown in unscaled
/// time (so a paused game still counts down). Kept across scene loads.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Above every screen's canvases and loading covers.</summary>
    public const int SortOrder = 1000;

    /// <summary>
    /// Reference pixels per ad unit: banners are drawn at this fraction of their nominal size, so the medium
    /// rectangle at a lower corner of a 1280 × 720 layout stays clear of the centred panels' buttons.
    /// </summary>
    public const float AdScale = 0.7f;

    /// <summary>Keys a full-screen advert or the consent form takes, so the screen below does not act on them.</summary>
    private static readonly string[] SwallowedKeys = ["Submit", "Retry", "Next", "Pause", "Help", "Tab"];

    /// <summary>
    /// Must be set before the first frame, because OnFrame uses it without a null check.
    /// </summary>
    internal PlatformLayers Layers = null!;

    /// <summary>
    /// A card gains an entry when it first becomes visible, keeps it while hidden and loses it when
    /// destroyed.
    /// </summary>
    private readonly Dictionary<BannerCard, SceneObject> _bannerObjects = new();
    private SceneObject? _fullScreen;
    private FullScreenAd? _fullScreenAd;
    /// <summary>
    /// Null unless a rewarded advert is open, which is how OnFrame skips the countdown for
    /// interstitials.
    /// </summary>
    private UiText? _countdown;
    /// <summary>
    /// The second last written to the countdown. Remaining time is clamped at 0, so -1 matches no
    /// real second and forces the first write.
    /// </summary>
    private int _lastShownSecond = -1;
    /// <summary>
    /// One running count shared by banners and full-screen adverts, so consecutive adverts of
    /// either kind show different promotions.
    /// </summary>
    private int _promotion;

    /// <summary>
    /// Cards store an index into this table. NextPromotion wraps at its length, so entries can be
    /// added freely, but the table must not be empty.
    /// </summary>
    private static readonly (string Kicker, string Title, string Body, string Icon, Rgba Tint)[] Promotions =
    [
        ("NEW LEVELS", "Fly the President", "Start the rotors, land on the helipad and carry the VIP across the city.", "heli", new Rgba(46, 122, 230)),
        ("SHOWROOM", "The long limousine", "Armoured, gleaming and waiting in the garage. Earn coins on every mission.", "car", new Rgba(178, 118, 10)),
        ("STUNT MODE", "Ramp-car stunts", "Fuel, boosts and checkpoints on a ramp course high above the bay.", "star", new Rgba(40, 150, 90)),
    ];

    protected override void OnFrame()
    {
        // Load results posted by worker threads run here, on the frame thread, so a banner's
        // objects are built there. Pumping first also lets an advert opened by a callback be
        // ticked in the same frame.
        Layers.FrameThread.Pump();
        // Interstitials inherit an empty Tick. A rewarded advert counts down and earns its reward
        // inside this call, so the text below already sees the new state.
        _fullScreenAd?.Tick(Time.UnscaledDelta);
        if (_fullScreenAd is { RemainingSeconds: var left } ad && _countdown.IsLive())
        {
            // Rounding up shows 5 while 4.2 s are left, and 0 only once the time has run out.
            int s = (int)float.Ceiling(left);
            if (s != _lastShownSecond)
            {
                _lastShownSecond = s;
                _countdown!.Text = ad.RewardEarned || s <= 0 ? RewardEarnedText : CountdownText(s);
            }
        }
    }

    private const string RewardEarnedText = "<color=#28B660><b>Reward earned!</b></color> Close the advert to go on.";
    /// <summary>
    /// Indexed by whole seconds left and replaced each time a rewarded advert opens. A second
    /// beyond the table gets its line built on demand.
    /// </summary>
    private string[] _countdownTexts = [];

    /// <summary>The countdown line for <paramref name="seconds"/> left; the lines are made when the advert opens, so the countdown allocates nothing.</summary>
    private string CountdownText(int seconds) =>
        seconds < _countdownTexts.Length ? _countdownTexts[seconds] : MakeCountdownText(seconds);

    private static string MakeCountdownText(int seconds) =>
        $"Reward in <color=#FFBE28><b>{seconds.ToString(CultureInfo.InvariantCulture)}</b></color> s. Closing now gives no reward.";

    /// <summary>
    /// Yields 0, 1, 2, 0 and so on: the count is read before it is raised.
    /// </summary>
    private int NextPromotion() => _promotion++ % Promotions.Length;

    private SceneObject? _bannerLayer, _frontLayer;

    /// <summary>Banners below, full-screen adverts and the consent form above them.</summary>
    private SceneObject BannerLayer => _bannerLayer.IsLive() ? _bannerLayer! : (_bannerLayer = Layer("Banners"));
    private SceneObject FrontLayer => _frontLayer.IsLive() ? _frontLayer! : (_frontLayer = Layer("FullScreen"));

    /// <summary>
    /// Makes whichever layers are missing, not just the one asked for. Any name other than
    /// "Banners" returns the front layer.
    /// </summary>
    private SceneObject Layer(string name)
    {
        // Both layers exist in a fixed order, so the front one is always drawn last.
        if (!_bannerLayer.IsLive()) _bannerLayer = Fill(Engine, Owner, "Banners");
        if (!_frontLayer.IsLive()) _frontLayer = Fill(Engine, Owner, "FullScreen");
        return name == "Banners" ? _bannerLayer! : _frontLayer!;
    }

    // ---- banners ------------------------------------------------------------------------------------

    internal void AddBanner(BannerCard card)
    {
        // Picked once at creation, so a banner keeps its promotion through reloads and hiding.
        card.Promotion = NextPromotion();
        // Load results reach Refresh through the frame-thread queue, whereas Show, Hide and
        // Destroy run it on their caller's thread.
        card.Changed = () => Refresh(card);
    }

    /// <summary>A banner's card is built when it first loads: a banner that never fills costs no objects.</summary>
    private void Refresh(BannerCard card)
    {
        _bannerObjects.TryGetValue(card, out var o);
        if (card.IsDestroyed)
        {
            // This is the last call for the card, since its methods return early once it is
            // destroyed, so both the entry and the object go now.
            _bannerObjects.Remove(card);
            if (o.IsLive()) Engine.Destroy(o!);
            return;
        }
        if (o is null)
        {
            // A banner hidden before its load finishes stops here; the later Show raises Changed
            // again and builds it.
            if (!card.IsVisible) return;
            o = BuildBanner(card);
            _bannerObjects[card] = o;
        }
        // Hiding only deactivates the object, so showing it again needs no rebuild.
        if (o.IsLive()) o.SetActive(card.IsVisible);
    }

    /// <summary>
    /// The result serves as both anchor and pivot, which keeps a banner inside the screen edge it
    /// is attached to. An unknown value falls back to the top.
    /// </summary>
    private static Vector2 AnchorPoint(AdAnchor a) => a switch
    {
        AdAnchor.Top => Top,
        AdAnchor.Bottom => Bottom,
        AdAnchor.TopLeft => TopLeft,
        AdAnchor.TopRight => TopRight,
        AdAnchor.BottomLeft => BottomLeft,
        AdAnchor.BottomRight => BottomRight,
        AdAnchor.Center => Center,
        _ => Top,
    };

    private SceneObject BuildBanner(BannerCard card)
    {
        var e = Engine;
        var p = Promotions[card.Promotion];
        var anchor = AnchorPoint(card.Anchor);
        // A 300 × 250 rectangle becomes 210 × 175, and a 320 × 50 banner 224 × 35.
        float w = card.Size.Width * AdScale, h = card.Size.Height * AdScale;
        SceneObject o;
        if (card.Size.FullWidth)
        {
            o = e.CreateObject("Banner", BannerLayer);
            o.Add<UiRect>(r =>
            {
                // Anchors at 0 and 1 with a width of 0 stretch the strip across its parent, and
                // only the height is fixed.
                r.AnchorMin = new Vector2(0f, anchor.Y); r.AnchorMax = new Vector2(1f, anchor.Y);
                r.Pivot = new Vector2(0.5f, anchor.Y); r.Size = new Vector2(0f, h);
            });
            // Adaptive sizes carry a width of 0, which would make the title's width negative
            // below. The reference layout width stands in for it.
            w = 1280f;
        }
        else
        {
            o = Rect(e, BannerLayer, "Banner", anchor, Vector2.Zero, new Vector2(w, h), anchor);
        }
        o.Add<UiImage>(i => { i.Color = new Rgba(250, 250, 252); i.CornerRadius = 4f; i.Outline = 2f; i.OutlineColor = p.Tint; i.BlocksPointer = true; });
        Image(e, o, "AdBadge", TopLeft, new Vector2(3f, 3f), new Vector2(22f, 13f), new Rgba(250, 190, 40), 3f, pivot: TopLeft);
        Text(e, o, "AdLabel", "Ad", TopLeft, new Vector2(3f, 3f), new Vector2(22f, 13f), 10f, Palette.Ink, bold: true, pivot: TopLeft).Shadow = false;
        // Separates the stacked layout from the single row: the medium rectangle is 175 high here,
        // the 50 and 60 unit banners 35 and 42.
        bool tall = h > 100f;
        if (tall)
        {
            // At a height of 175 the picture takes 63, the title starts at 103 and the body at 129
            // with 40 left for it, ending 6 above the edge.
            float pic = h * 0.36f;
            Image(e, o, "Picture", Top, new Vector2(0f, 20f), new Vector2(w - 28f, pic), p.Tint, 8f, p.Icon, Palette.Text, pivot: Top);
            Dark(Text(e, o, "Kicker", p.Kicker, Top, new Vector2(0f, 24f + pic), new Vector2(w - 20f, 16f), 12f, p.Tint, bold: true, pivot: Top));
            Dark(Text(e, o, "Title", p.Title, Top, new Vector2(0f, 40f + pic), new Vector2(w - 20f, 24f), 18f, new Rgba(24, 28, 40), bold: true, pivot: Top));
            var body = Dark(Text(e, o, "Body", p.Body, Top, new Vector2(0f, 66f + pic), new Vector2(w - 20f, h - 72f - pic), 11f, new Rgba(70, 76, 96), pivot: Top));
            body.MiddleAlign = false;
        }
        else
        {
            // At 224 × 35 the icon is 27 wide, so the title starts at 63 and is 153 wide, leaving
            // 8 at the right.
            float iconSize = h - 8f;
            Image(e, o, "Picture", Left, new Vector2(30f, 0f), new Vector2(iconSize, iconSize), p.Tint, 4f, p.Icon, Palette.Text, pivot: Left);
            Dark(Text(e, o, "Title", $"<b>{p.Title}</b>  ·  {p.Kicker}", Left, new Vector2(36f + iconSize, 0f), new Vector2(w - 44f - iconSize, h), 14f,
                new Rgba(24, 28, 40), TextAlign.Left, rich: true, pivot: Left));
        }
        return o;
    }

    private static UiText Dark(UiText t) { t.Shadow = false; return t; }

    // ---- full-screen adverts ------------------------------------------------------------------------

    internal void OpenFullScreen(FullScreenAd ad, bool rewarded)
    {
        // Removes only the previous objects; it raises no event and leaves the network's Showing
        // untouched.
        CloseFullScreenObjects();
        var e = Engine;
        ad.Promotion = NextPromotion();
        var p = Promotions[ad.Promotion];
        _fullScreenAd = ad;
        // The new countdown text starts empty, so without this reset an advert starting on the
        // second last shown would stay blank until the next one.
        _lastShownSecond = -1;
        var dim = Fill(e, FrontLayer, rewarded ? "RewardedAdvert" : "InterstitialAdvert");
        dim.Add<UiImage>(i => { i.Color = new Rgba(2, 4, 10, 235); i.CornerRadius = 0f; i.BlocksPointer = true; });
        _fullScreen = dim;
        var card = Image(e, dim, "Card", Center, Vector2.Zero, new Vector2(820f, 520f), new Rgba(250, 250, 252), 18f, blocks: true);
        card.Outline = 4f; card.OutlineColor = p.Tint;
        var c = card.Owner;
        Image(e, c, "AdBadge", TopLeft, new Vector2(18f, 18f), new Vector2(92f, 34f), Palette.Gold, 8f, pivot: TopLeft);
        Dark(Text(e, c, "AdLabel", rewarded ? "REWARD" : "ADVERT", TopLeft, new Vector2(18f, 18f), new Vector2(92f, 34f), 18f, Palette.Ink, bold: true, pivot: TopLeft));
        Image(e, c, "Picture", Top, new Vector2(0f, 70f), new Vector2(720f, 200f), p.Tint, 14f, p.Icon, Palette.Text, pivot: Top);
        Dark(Text(e, c, "Kicker", p.Kicker, Top, new Vector2(0f, 284f), new Vector2(720f, 30f), 22f, p.Tint, bold: true, pivot: Top));
        Dark(Text(e, c, "Title", p.Title, Top, new Vector2(0f, 316f), new Vector2(720f, 52f), 42f, new Rgba(24, 28, 40), bold: true, pivot: Top));
        Dark(Text(e, c, "Body", p.Body, Top, new Vector2(0f, 372f), new Vector2(700f, 60f), 22f, new Rgba(70, 76, 96), pivot: Top));
        if (rewarded)
        {
            // The extra entry makes the starting second a valid index: 5 s gives six lines, 0 to
            // 5. The cap of 3600 bounds the table for very long adverts.
            int most = (int)float.Ceiling(float.Min(ad.RemainingSeconds, 3600f)) + 1;
            _countdownTexts = new string[most];
            for (int i = 0; i < most; i++) _countdownTexts[i] = MakeCountdownText(i);
            _countdown = Dark(Text(e, c, "Countdown", "", Bottom, new Vector2(0f, -22f), new Vector2(720f, 44f), 24f, new Rgba(24, 28, 40), rich: true, pivot: Bottom));
        }
        else
        {
            _countdown = null;
            Dark(Text(e, c, "Hint", "Close the advert with × or Escape.", Bottom, new Vector2(0f, -22f), new Vector2(720f, 40f), 20f, new Rgba(110, 116, 136), pivot: Bottom));
        }
        var close = RoundButton(e, c, "Close", TopRight, new Vector2(-16f, 16f), 56f, Palette.Grey, "close", null, null, hotKey: "Escape", pivot: TopRight);
        // Close clears the network's Showing, then calls back into CloseFullScreen, which removes
        // these objects.
        close.OnClick.AddListener(ad.Close);
        // Zero-sized buttons without listeners claim these keys. Escape is not among them because
        // the close button uses it.
        foreach (string key in SwallowedKeys)
            Rect(e, dim, "Takes" + key, TopLeft, Vector2.Zero, Vector2.Zero).Add<UiButton>(b => b.HotKey = key);
        Log.Info($"house advert: {(rewarded ? "rewarded" : "interstitial")} '{ad.Unit}' shown");
    }

    internal void CloseFullScreen(FullScreenAd ad)
    {
        // An advert that is no longer the open one must not take down the card of another.
        if (_fullScreenAd != ad) return;
        CloseFullScreenObjects();
        Log.Info($"house advert: '{ad.Unit}' closed");
    }

    private void CloseFullScreenObjects()
    {
        // The countdown text is a descendant of this object and goes with it. Clearing the fields
        // then stops OnFrame from ticking the advert or writing to the text.
        if (_fullScreen.IsLive()) Engine.Destroy(_fullScreen!);
        _fullScreen = null;
        _fullScreenAd = null;
        _countdown = null;
    }

    // ---- the consent form ---------------------------------------------------------------------------

    private SceneObject? _consentForm;

    /// <summary>
    /// Shows the form and passes the answer to the sheet. The buttons do not remove the form
    /// themselves; CloseConsentForm does that.
    /// </summary>
    internal void OpenConsentForm(ConsentSheet sheet)
    {
        if (_consentForm.IsLive()) Engine.Destroy(_consentForm!);
        var e = Engine;
        var dim = Fill(e, FrontLayer, "ConsentForm");
        dim.Add<UiImage>(i => { i.Color = new Rgba(2, 4, 10, 225); i.CornerRadius = 0f; i.BlocksPointer = true; });
        _consentForm = dim;
        var card = Image(e, dim, "Card", Center, Vector2.Zero, new Vector2(860f, 500f), Palette.Panel, 22f, blocks: true);
        card.Outline = 3f; card.OutlineColor = Palette.Gold;
        var c = card.Owner;
        Text(e, c, "Title", "Motorcade asks for your consent", Top, new Vector2(0f, 30f), new Vector2(780f, 50f), 36f, Palette.Gold, bold: true, pivot: Top);
        var body = Text(e, c, "Body",
            "Motorcade is free because it shows <b>adverts</b>. With your consent, the adverts may use data stored on this computer " +
            "to choose what to show and to measure how they do. Without it you still see adverts, chosen without that data.\n\n" +
            "Your choice is kept in the game's data folder. You can change it by removing <b>consent.json</b> there.",
            Top, new Vector2(0f, 100f), new Vector2(760f, 240f), 24f, Palette.Text, TextAlign.Left, rich: true, pivot: Top);
        body.MiddleAlign = false;
        // Escape counts as a refusal. The consent button has no hot key and Submit is swallowed
        // below, so no key set here gives consent.
        var no = Button(e, c, "DoNotConsent", Bottom, new Vector2(-190f, -34f), new Vector2(320f, 76f), Palette.Grey, "Do not consent", "close", null, null,
            fontSize: 26f, hotKey: "Escape", pivot: Bottom);
        no.OnClick.AddListener(() => sheet.Choose(false));
        var yes = Button(e, c, "Consent", Bottom, new Vector2(190f, -34f), new Vector2(320f, 76f), Palette.Green, "Consent", "check", null, null,
            fontSize: 26f, pivot: Bottom);
        yes.OnClick.AddListener(() => sheet.Choose(true));
        foreach (string key in SwallowedKeys)
            Rect(e, dim, "Takes" + key, TopLeft, Vector2.Zero, Vector2.Zero).Add<UiButton>(b => b.HotKey = key);
    }

    internal void CloseConsentForm()
    {
        if (_consentForm.IsLive()) Engine.Destroy(_consentForm!);
        _consentForm = null;
    }

    /// <summary>Whether the consent form is on screen.</summary>
    public bool ConsentFormShown => _consentForm.IsLive();
}
