/*
 * Checks how AdsManager loads, shows, reloads and drops adverts, and how AdsManager.Ins finds or
 * makes the manager. Most tests call AdsRig.Ready for a manager whose first loads have been dealt
 * with, set a switch on the network or device, act, and then compare load counts, callback counts
 * and the advert in Showing. Tests about Ins create managers themselves or let Ins do it, which is
 * why the engine starts here without one. Reload delays run in scaled time and the rewarded
 * countdown in unscaled time, so frame counts and Time.Scale decide what a test sees.
 */
using Motorcade.Ads;
using Motorcade.Engine;
using Motorcade.Platform.Ads;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Ads;

/// <summary>The ads manager on the real house network, driven through the network's test switches.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly GameEngine _e = TestEngines.WithScene(_ => { });

    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData(true, 1024L, false)]
    [InlineData(true, 1025L, true)]
    [InlineData(false, 8192L, false)]
    public void DeviceGate_NeedsANetworkAndMoreThanTheMinimumMemory(bool network, long memoryMb, bool served)
    {
        var ads = AdsRig.Ready(_e, configure: l => { l.Device.NetworkOverride = network; l.Device.MemoryMegabytesOverride = memoryMb; });
        Assert.Equal(served, ads.IsIntAdLoaded);
        Assert.Equal(served, ads.IsRewardAdLoaded);
        ads.ShowBannerAd(AdsManager.BannerStyle.Banner, AdAnchor.Top);
        Assert.Equal(served ? 1 : 0, AdsRig.Network(_e).Banners.Count);
        // A served device starts three loads: interstitial, rewarded and the banner just asked
        // for. A refused one never reaches the network, so the count stays 0.
        Assert.Equal(served ? 3 : 0, AdsRig.Network(_e).LoadsStarted);
    }

    [Fact]
    public void TestMode_WithAnEmptyRewardId_RequestsNoRewardedAdvert_ButUsesTheTestUnitsElsewhere()
    {
        var ads = AdsRig.Ready(_e, testAds: true, rewardId: "");
        Assert.False(ads.IsRewardAdLoaded);
        Assert.True(ads.IsIntAdLoaded);
        // The single load is the interstitial's; the rewarded request was dropped before it got to
        // the network.
        Assert.Equal(1, AdsRig.Network(_e).LoadsStarted);
        ads.ShowBannerAd(AdsManager.BannerStyle.SmartBanner, AdAnchor.Bottom);
        AdsRig.Settle(_e);
        var banner = AdsRig.OnlyBanner(_e);
        Assert.Equal(HouseAdNetwork.TestBannerUnit, banner.Unit);
        Assert.True(banner.Size.FullWidth);
        Assert.True(banner.IsVisible);
    }

    [Fact]
    public void UnknownUnits_WithoutTestMode_AreNotFilled_AndTheFailureIsLogged()
    {
        // The capture has to be open before Ready, because the loads fail, and are logged, during
        // that call.
        using var log = new TestEngines.LogCapture();
        var ads = AdsRig.Ready(_e, testAds: false);
        Assert.False(ads.IsIntAdLoaded);
        Assert.False(ads.IsRewardAdLoaded);
        Assert.True(log.Any("interstitial ad failed to load an ad with error : No fill"));
        Assert.True(log.Any("Rewarded ad failed to load an ad with error : No fill"));
    }

    [Fact]
    public void ShowInterstitial_WithNothingHeld_RunsNoCallbackAndLoadsNothing()
    {
        var ads = AdsRig.Ready(_e, configure: l => l.Ads.FailLoads = true);
        // The count is taken after the failed first loads, so the later comparison shows whether
        // the show call itself started another.
        int loads = AdsRig.Network(_e).LoadsStarted;
        int calls = 0;
        ads.ShowInterstitialAd(() => calls++);
        AdsRig.Settle(_e, 5);
        Assert.Equal(0, calls);
        Assert.Equal(loads, AdsRig.Network(_e).LoadsStarted);
        Assert.Null(AdsRig.Network(_e).Showing);
    }

    [Fact]
    public void ShowInterstitial_WhenTheHeldOneCanNoLongerBeShown_StartsANewLoadAndRunsNoCallback()
    {
        var ads = AdsRig.Ready(_e);
        var network = AdsRig.Network(_e);
        int loads = network.LoadsStarted, calls = 0;
        // The held advert grew too old; the manager is only told so by the network.
        var field = typeof(AdsManager).GetField("_adInterstitial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The field is found by its name in a string, so renaming _adInterstitial compiles but
        // breaks this test at run time.
        var held = (HouseInterstitial)field.GetValue(ads)!;
        held.Expire();
        Assert.False(ads.IsIntAdLoaded);
        ads.ShowInterstitialAd(() => calls++);
        // The replacement load starts inside the show call, before any frame is stepped, and the
        // expired advert is destroyed with it.
        Assert.Equal(loads + 1, network.LoadsStarted);
        Assert.True(held.IsDestroyed);
        AdsRig.Settle(_e);
        Assert.Equal(0, calls);
        Assert.True(ads.IsIntAdLoaded);
        // The fresh advert is only held: the earlier request to show is not remembered, so neither
        // the advert nor its callback follows.
        Assert.Null(network.Showing);
    }

    [Fact]
    public void ClosingAnInterstitial_RunsItsCallbackOnce_BeforeTheReloadIsScheduled()
    {
        var ads = AdsRig.Ready(_e, intReload: 1f);
        var network = AdsRig.Network(_e);
        var seen = new List<bool>();
        // The callback records whether a reload is already pending at the moment it runs; the
        // single false expected below proves that the callback comes first.
        ads.ShowInterstitialAd(() => seen.Add(ads.IsCallPending("RequestInterstitialAd")));
        var shown = Assert.IsType<HouseInterstitial>(network.Showing);
        Assert.False(ads.IsIntAdLoaded);
        shown.Close();
        AdsRig.Settle(_e, 2);
        Assert.Equal([false], seen);
        Assert.True(ads.IsCallPending("RequestInterstitialAd"));
        // A second Close on the same advert must not run the callback again.
        shown.Close();
        AdsRig.Settle(_e, 2);
        Assert.Single(seen);

        // The next one arrives after the reload time (one second of scaled time).
        AdsRig.Settle(_e, 50);
        Assert.False(ads.IsIntAdLoaded);
        AdsRig.Settle(_e, 15);
        Assert.True(ads.IsIntAdLoaded);
    }

    [Fact]
    public void ShowInterstitial_ThatFailsToOpen_LogsAnErrorAndRunsNoCallback()
    {
        using var log = new Motorcade.Tests.Engine.Storage.LogCapture();
        var ads = AdsRig.Ready(_e);
        // The switch is set after Ready, so the advert loads normally and fails only when it is
        // opened.
        AdsRig.Network(_e).FailToOpen = true;
        int calls = 0;
        ads.ShowInterstitialAd(() => calls++);
        AdsRig.Settle(_e);
        Assert.Equal(0, calls);
        Assert.Contains(log.Errors, l => l.Contains("Interstitial ad failed to open full screen content with error : The advert failed", StringComparison.Ordinal));
    }

    [Fact]
    public void RewardedAdvert_ClosedEarly_PaysNothing_AndTheNextIsRequestedAfterTheReloadInScaledTime()
    {
        var ads = AdsRig.Ready(_e, rewardReload: 2f);
        var network = AdsRig.Network(_e);
        int paid = 0;
        ads.ShowRewardAd(() => paid++);
        var shown = Assert.IsType<HouseRewarded>(network.Showing);
        AdsRig.Settle(_e, 30);
        // Thirty frames use up about half of a countdown of roughly one second, so the Close below
        // comes before the reward is earned.
        Assert.True(shown.RemainingSeconds is > 0.4f and < 0.6f);
        shown.Close();
        // These 120 frames bring the two second reload close to its end. The 200 paused frames
        // that follow do not advance it, and five running ones then complete it.
        AdsRig.Settle(_e, 120);
        Assert.Equal(0, paid);

        // While the game is paused the pending reload waits.
        _e.Time.Scale = 0f;
        AdsRig.Settle(_e, 200);
        Assert.False(ads.IsRewardAdLoaded);
        _e.Time.Scale = 1f;
        AdsRig.Settle(_e, 5);
        Assert.True(ads.IsRewardAdLoaded);

        // One that runs to its end pays once, also while the game is paused (the countdown is in unscaled time).
        _e.Time.Scale = 0f;
        ads.ShowRewardAd(() => paid++);
        AdsRig.Settle(_e, 64);
        Assert.Equal(1, paid);
        _e.Time.Scale = 1f;
    }

    [Fact]
    public void RewardAdLoaded_StaysTrueWhenTheNetworkDrops_ButShowDoesNothing()
    {
        var ads = AdsRig.Ready(_e);
        AdsRig.Layers(_e, network: false);
        // The loaded flag reports the held advert and does not look at the network; the show call
        // does, and gives up. A caller can therefore read true and still get no advert.
        Assert.True(ads.IsRewardAdLoaded);
        ads.ShowRewardAd(() => { });
        Assert.Null(AdsRig.Network(_e).Showing);
    }

    [Fact]
    public void Banners_HideKeepTheViewCurrent_DestroyEndsIt_AndANewOneReplacesTheOld()
    {
        var ads = AdsRig.Ready(_e);
        ads.ShowBannerAd(AdsManager.BannerStyle.Banner, AdAnchor.Top);
        AdsRig.Settle(_e);
        var first = AdsRig.OnlyBanner(_e);
        Assert.Equal((AdCardSize.Standard, AdAnchor.Top, true), (first.Size, first.Anchor, first.IsVisible));
        ads.HideBannerAd();
        Assert.False(first.IsVisible);
        // The hidden banner is still the current view, so a new request destroys it first. The
        // style value 7 ends up with the standard size.
        ads.ShowBannerAd((AdsManager.BannerStyle)7, AdAnchor.Center);
        AdsRig.Settle(_e);
        Assert.True(first.IsDestroyed);
        var second = AdsRig.OnlyBanner(_e);
        Assert.Equal(AdCardSize.Standard, second.Size);
        ads.DestroyBannerAd();
        Assert.Empty(AdsRig.Network(_e).Banners);
        // With no current banner, hiding and destroying must both be harmless; an exception would
        // fail the test.
        ads.HideBannerAd();
        ads.DestroyBannerAd();
    }

    [Fact]
    public void DestroyingTheManager_EndsItsBannerAndInterstitial_AndTheRegistrationReadsAsNone()
    {
        var ads = AdsRig.Ready(_e);
        ads.ShowBannerAd(AdsManager.BannerStyle.MediumRectangle, AdAnchor.BottomLeft);
        var banner = AdsRig.OnlyBanner(_e);
        _e.Destroy(ads.Owner);
        _e.Step(TestEngines.Frame);
        Assert.True(banner.IsDestroyed);
        // Ins must not hand out the destroyed manager; asking here yields a different one.
        Assert.NotSame(ads, AdsManager.Ins);
    }

    [Fact]
    public void Ins_WithNoManager_MakesOneNamedAfterItsType_WithAnEmptyConfiguration()
    {
        var made = AdsManager.Ins;
        Assert.Equal("AdsManager", made.Name);
        Assert.Same(made, AdsManager.Ins);
        Assert.Equal(default, made.adUnits);
        Assert.Equal(1024, made.minMemory);
        Assert.False(made.isPersisitent);
        Assert.Null(made.Owner.Parent);
        // A manager made by Ins is not persistent, so it goes with its scene and the next call to
        // Ins makes another.
        _e.LoadSceneNow("Test");
        Assert.NotSame(made, AdsManager.Ins);
    }

    [Fact]
    public void ASecondManager_DestroysItsOwnObject_WhileTheFirstIsAlive()
    {
        // Persistence is switched on so that the scene load at the end can show that the first
        // manager outlives its scene.
        var first = _e.CreateObject("First").Add<AdsManager>(a => a.isPersisitent = true);
        var second = _e.CreateObject("Second").Add<AdsManager>();
        _e.Step(TestEngines.Frame);
        // The later manager removes its whole object, not just the component, so anything else
        // placed on that object would go too.
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, AdsManager.Ins);
        _e.LoadSceneNow("Test");
        Assert.Same(first, AdsManager.Ins);
    }

    [Fact]
    public void Ins_FindsAManagerPlacedInTheScene_BeforeItsCreationStep_AndThatManagerKeepsItself()
    {
        AdsManager? seen = null;
        using var e = TestEngines.WithScene(en =>
        {
            en.CreateObject("Placed").Add<AdsManager>();
            // The asker is created after the placed manager and calls Ins while the scene is being
            // built. If Ins missed the placed one and made its own, there would be two managers
            // and one would destroy itself.
            en.CreateObject("Asker").Add<AskDuringBuild>(a => a.Seen = s => seen = s);
        });
        e.Step(TestEngines.Frame);
        Assert.NotNull(seen);
        Assert.False(seen!.Owner.IsDestroyed);
        Assert.Same(seen, AdsManager.Ins);
    }

    private sealed class AskDuringBuild : Behaviour
    {
        public Action<AdsManager>? Seen;
        /// <summary>
        /// Seen is set by the callback given to Add, which has to run before OnCreate; otherwise
        /// nothing would be reported and the null check in the test would fail.
        /// </summary>
        protected override void OnCreate() => Seen?.Invoke(AdsManager.Ins);
    }
}
