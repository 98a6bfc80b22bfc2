/*
 * Drives ShowBannerAd and ShowInterstitialAd by activating, deactivating, clicking and destroying
 * the scene objects that carry them, then reads the outcome from the house network: its banner
 * list and the advert in Showing. xUnit makes a new instance for each test, so the engine and the
 * manager set up on it are fresh, and Dispose ends the engine. Tests move time by stepping frames
 * through AdsRig.Settle or _e.Step, so their frame counts stand for the delays being tested. Two
 * helpers build the holder objects, with the components already configured when the test takes
 * over.
 */
using Motorcade.Ads;
using Motorcade.Analytics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Platform.Ads;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Ads;

/// <summary>The banner and interstitial components on scene objects, with a real manager behind them.</summary>
public sealed class AdTriggerTests : IDisposable
{
    private readonly GameEngine _e = TestEngines.WithScene(_ => { });
    private readonly AdsManager _ads;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// manager is set up on it.
    /// </summary>
    public AdTriggerTests() => _ads = AdsRig.Ready(_e);

    public void Dispose() => _e.Dispose();

    private HouseAdNetwork Network => AdsRig.Network(_e);

    private SceneObject BannerHolder(AdAnchor anchor, AdsManager.BannerStyle size, bool active = true)
    {
        var o = _e.CreateObject("Holder");
        o.SetActive(active);
        o.Add<ShowBannerAd>(b => b.Configure(true, anchor, size));
        return o;
    }

    [Fact]
    public void Banner_ShowsHalfASecondAfterActivation_HidesOnDeactivation_AndIsDestroyedWithTheComponent()
    {
        var o = BannerHolder(AdAnchor.Bottom, AdsManager.BannerStyle.Banner);
        // The delayed show must fall between two counts: nothing after 25 frames, a visible banner
        // after 25 + 8 = 33.
        AdsRig.Settle(_e, 25);
        Assert.Empty(Network.Banners);
        AdsRig.Settle(_e, 8);
        var banner = AdsRig.OnlyBanner(_e);
        Assert.Equal((AdAnchor.Bottom, true), (banner.Anchor, banner.IsVisible));
        // Deactivation only hides the view, so the same banner object can still be checked for
        // destruction once its holder is gone.
        o.SetActive(false);
        Assert.True(banner.IsHidden);
        _e.Destroy(o);
        _e.Step(TestEngines.Frame);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void Banner_DeactivatedWithinHalfASecond_HidesFirst_AndTheDelayedShowStillComes()
    {
        var o = BannerHolder(AdAnchor.Top, AdsManager.BannerStyle.MediumRectangle);
        AdsRig.Settle(_e, 10);
        o.SetActive(false);
        // The deactivation came after 10 frames, when there was no banner to hide, and it does not
        // cancel the waiting show. The banner therefore turns up within the next 30 frames
        // although its holder is inactive.
        Assert.Empty(Network.Banners);
        AdsRig.Settle(_e, 30);
        var banner = AdsRig.OnlyBanner(_e);
        Assert.True(banner.IsVisible);
        Assert.Equal(AdCardSize.MediumRectangle, banner.Size);
    }

    [Fact]
    public void Banner_DestroyingAComponent_DestroysTheCurrentViewThatAnotherScreenAskedFor()
    {
        var a = BannerHolder(AdAnchor.Top, AdsManager.BannerStyle.Banner);
        AdsRig.Settle(_e, 35);
        var b = BannerHolder(AdAnchor.Bottom, AdsManager.BannerStyle.Banner);
        AdsRig.Settle(_e, 35);
        var current = AdsRig.OnlyBanner(_e);
        Assert.Equal(AdAnchor.Bottom, current.Anchor);
        // The components share the manager's one current view, which by now is the bottom banner
        // that b asked for. Destroying a ends that view all the same, while b's object stays
        // active.
        _e.Destroy(a);
        _e.Step(TestEngines.Frame);
        Assert.True(current.IsDestroyed);
        Assert.True(b.ActiveSelf);
    }

    private (SceneObject Holder, UiButton Button) ButtonWithInterstitial(bool onClick, bool onEnable)
    {
        var o = _e.CreateObject("Button");
        // The object stays inactive while the components and flags go on, so the caller's
        // SetActive(true) is the first activation that runs with the flags set.
        o.SetActive(false);
        o.Add<UiRect>();
        var button = o.Add<UiButton>();
        o.Add<ShowInterstitialAd>(i => { i.onButtonClick = onClick; i.onEnable = onEnable; });
        return (o, button);
    }

    [Fact]
    public void Interstitial_WithBothFlags_ShowsOnActivationAndOnEveryClick()
    {
        var (o, button) = ButtonWithInterstitial(onClick: true, onEnable: true);
        o.SetActive(true);
        var first = Assert.IsType<HouseInterstitial>(Network.Showing);
        first.Close();
        // Closing leaves no interstitial held, so the test waits 70 frames for the next one to
        // load; without it the click would have nothing to show.
        AdsRig.Settle(_e, 70);
        Assert.True(_ads.IsIntAdLoaded);
        button.Click();
        var second = Assert.IsType<HouseInterstitial>(Network.Showing);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Interstitial_Deactivating_RemovesEveryRunTimeListenerOfTheButton_SceneWiringStays()
    {
        var (o, button) = ButtonWithInterstitial(onClick: true, onEnable: false);
        o.Add<FirebaseEventLogger>(l => { l.onButtonClick = true; l.logMsg = "menu_play"; });
        var counter = o.Add<ClickCounter>();
        button.OnClick.Bind(counter, nameof(ClickCounter.Count));
        o.SetActive(true);
        button.OnClick.AddListener(() => { });
        // The three run-time listeners are the interstitial component's, the event logger's and
        // the bare lambda. The bound counter is scene wiring and is counted apart.
        Assert.Equal(3, button.OnClick.RuntimeListenerCount);
        o.SetActive(false);
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
        Assert.Equal(1, button.OnClick.SceneListenerCount);
        o.SetActive(true);
        // Both components add their listeners again on activation, but nothing brings the lambda
        // back: 3 listeners fall to 0 and return as 2. Code that adds a listener by hand has to
        // add it again after such a cycle.
        Assert.Equal(2, button.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void Interstitial_WithoutAButton_IgnoresTheClickFlag_ButStillShowsOnActivation()
    {
        var o = _e.CreateObject("Panel");
        o.SetActive(false);
        o.Add<ShowInterstitialAd>(i => { i.onButtonClick = true; i.onEnable = true; });
        o.SetActive(true);
        Assert.IsType<HouseInterstitial>(Network.Showing);
        // Deactivating must also get by without a button whose listeners could be removed; an
        // exception here would fail the test.
        o.SetActive(false);
    }

    [Fact]
    public void Interstitial_OnScreen_TakesEscapeAndTheConfirmKey_FromTheScreenBelow()
    {
        var below = _e.CreateObject("Screen");
        below.Add<UiCanvas>();
        int backs = 0, confirms = 0;
        var back = _e.CreateObject("Back", below);
        back.Add<UiRect>();
        back.Add<UiButton>(b => b.HotKey = "Escape").OnClick.AddListener(() => backs++);
        var ok = _e.CreateObject("Ok", below);
        ok.Add<UiRect>();
        ok.Add<UiButton>(b => b.HotKey = "Submit").OnClick.AddListener(() => confirms++);
        // The advert opens before any key arrives, so both presses meet it on top of a screen
        // whose buttons listen for the same keys.
        _ads.ShowInterstitialAd(null);
        _e.Step(TestEngines.Frame);
        var key = new KeyTap();
        _e.InputDevices.Add(key);
        key.Next = "Submit";
        _e.Step(TestEngines.Frame);
        Assert.NotNull(Network.Showing);
        key.Next = "Escape";
        _e.Step(TestEngines.Frame);
        // Escape closes the advert and is used up by that: the Back button below has not counted a
        // click.
        Assert.Null(Network.Showing);
        Assert.Equal((0, 0), (backs, confirms));
        // A frame without a key separates the two presses. With the advert gone, the second Escape
        // reaches the Back button, which shows that the hot key works and was only held off
        // before.
        _e.Step(TestEngines.Frame);
        key.Next = "Escape";
        _e.Step(TestEngines.Frame);
        Assert.Equal(1, backs);
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
}
