using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Platform;
using Motorcade.Platform.Ads;

namespace Motorcade.Ads;

/// <summary>
/// The one behaviour that talks to the ad network: it starts the network, keeps one interstitial and one
/// rewarded advert loaded, loads each again a set time after it was shown, and makes, hides and destroys
/// banner views on request. Ads run only on a machine with a network connection and more than
/// <see cref="minMemory"/> megabytes of memory; elsewhere every operation does nothing.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>The ad units and their timings, set in the scene.</summary>
    public struct AdUnits
    {
        public string? bannerId;
        public string? intId;
        public string? rewardId;
        /// <summary>Seconds from the close of an interstitial to the request of the next one.</summary>
        public float intReloadTime;
        /// <summary>The same for the rewarded advert.</summary>
        public float rewardReloadTime;
        /// <summary>Write the manager's log lines.</summary>
        public bool debugging;
        /// <summary>Request the network's published test units instead of the three identifiers.</summary>
        public bool testAds;
    }

    /// <summary>Banner sizes. Any other value gives the standard banner.</summary>
    public enum BannerStyle
    {
        /// <summary>Standard banner, 320 × 50.</summary>
        Banner = 0,
        /// <summary>Medium rectangle, 300 × 250.</summary>
        MediumRectangle = 1,
        /// <summary>Anchored adaptive banner for the current orientation, at full screen width.</summary>
        SmartBanner = 2,
    }

    public AdUnits adUnits;
    private HouseInterstitial? _adInterstitial;
    private HouseRewarded? _adReward;
    private BannerCard? _adBanner;
    public int minMemory = 1024;
    private Action? _intAdCallback;

    /// <summary>Holds the callback of one rewarded show; the reward runs it once and clears it.</summary>
    private sealed class RewardClosure
    {
        public Action? watchVideoCompleteCallback;

        public void OnReward(AdReward reward)
        {
            var c = watchVideoCompleteCallback;
            watchVideoCompleteCallback = null;
            c?.Invoke();
        }
    }

    private HouseAdNetwork Network => PlatformLayers.For(Engine).Ads;

    private bool IsNetworkAvailable => PlatformLayers.For(Engine).Device.Reachability != NetworkReach.Unreachable;

    private bool IsDeviceEligible => PlatformLayers.For(Engine).Device.SystemMemoryMegabytes > minMemory;

    private bool CanShowAds => IsNetworkAvailable && IsDeviceEligible;

    private string? BannerUnit => adUnits.testAds ? HouseAdNetwork.TestBannerUnit : adUnits.bannerId;
    private string? InterstitialUnit => adUnits.testAds ? HouseAdNetwork.TestInterstitialUnit : adUnits.intId;
    private string? RewardUnit => adUnits.testAds ? HouseAdNetwork.TestRewardedUnit : adUnits.rewardId;

    /// <summary>An interstitial is held and the network says it can be shown.</summary>
    public bool IsIntAdLoaded => _adInterstitial is not null && _adInterstitial.CanShow();

    /// <summary>A rewarded advert is held and the network says it can be shown.</summary>
    public bool IsRewardAdLoaded => _adReward is not null && _adReward.CanShow();

    protected override void OnFirstFrame() => InitAds();

    private void InitAds()
    {
        var network = Network;
        network.RaiseEventsOnFrameThread = true;
        if (!CanShowAds) return;
        network.SetRequestSettings(new AdRequestSettings(ChildDirectedTag: -1));
        // The executor's action is made here, once: the answer then costs the frame nothing.
        Action loadAds = LoadAds;
        network.Initialize(_ => network.RunOnFrameThread(loadAds));
    }

    private void LoadAds()
    {
        if (IsDestroyed) return;
        DebugMsg("LoadAds");
        RequestInterstitialAd();
        if (!string.IsNullOrEmpty(adUnits.rewardId)) CallLater(nameof(RequestRewardAd), 0.5f);
    }

    private AdLoadRequest? CreateAdRequest() => CanShowAds ? new AdLoadRequest() : null;

    private void RequestInterstitialAd()
    {
        if (!CanShowAds) return;
        string? id = InterstitialUnit;
        if (adUnits.debugging) DebugMsg("RequestInterstitialAd: " + id);
        if (string.IsNullOrEmpty(id)) return;
        if (_adInterstitial is not null)
        {
            _adInterstitial.Destroy();
            _adInterstitial = null;
        }
        Network.LoadInterstitial(id, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                DebugMsg("interstitial ad failed to load an ad with error : " + (error?.Message ?? ""));
                return;
            }
            _adInterstitial = ad;
            RegisterEventHandlers(ad);
        });
    }

    private void RegisterEventHandlers(HouseInterstitial ad)
    {
        ad.ContentClosed += () =>
        {
            var callback = _intAdCallback;
            _intAdCallback = null;
            callback?.Invoke();
            if (!IsDestroyed) CallLater(nameof(RequestInterstitialAd), adUnits.intReloadTime);
            DebugMsg("Interstitial ad full screen content closed.");
        };
        ad.FailedToOpen += error => DebugMsgError("Interstitial ad failed to open full screen content with error : " + error.Message);
    }

    private void RegisterEventHandlers(HouseRewarded ad)
    {
        ad.ContentClosed += () =>
        {
            if (!IsDestroyed) CallLater(nameof(RequestRewardAd), adUnits.rewardReloadTime);
            DebugMsg("Rewarded ad full screen content closed.");
        };
        ad.FailedToOpen += error => DebugMsgError("Rewarded ad failed to open full screen content with error : " + error.Message);
    }

    /// <summary>Shows the held interstitial; <paramref name="callback"/> runs once when it is closed.</summary>
    public void ShowInterstitialAd(Action? callback)
    {
        if (!CanShowAds) return;
        DebugMsg("ShowInterstitialAd");
        if (_adInterstitial is null) return;
        if (!_adInterstitial.CanShow())
        {
            RequestInterstitialAd();
            return;
        }
        _intAdCallback = callback;
        _adInterstitial.Show();
    }

    private void RequestRewardAd()
    {
        if (!CanShowAds) return;
        string? id = RewardUnit;
        if (adUnits.debugging) DebugMsg("RequestRewardAd: " + id);
        if (string.IsNullOrEmpty(id)) return;
        if (_adReward is not null)
        {
            _adReward.Destroy();
            _adReward = null;
        }
        Network.LoadRewarded(id, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                DebugMsg("Rewarded ad failed to load an ad with error : " + (error?.Message ?? ""));
                return;
            }
            _adReward = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Shows the held rewarded advert; the callback runs when the player earns the reward.</summary>
    public void ShowRewardAd(Action watchVideoCompleteCallback)
    {
        var closure = new RewardClosure { watchVideoCompleteCallback = watchVideoCompleteCallback };
        if (!CanShowAds) return;
        DebugMsg("ShowRewardAd");
        if (_adReward is null) return;
        if (!_adReward.CanShow())
        {
            RequestRewardAd();
            return;
        }
        _adReward.Show(closure.OnReward);
    }

    /// <summary>
    /// Makes a banner view of that size at that anchor the current one and loads it. A view that is still
    /// current is destroyed first, so no banner stays on screen out of reach of hide and destroy.
    /// </summary>
    public void ShowBannerAd(BannerStyle bannerStyle, AdAnchor bannerPosition)
    {
        if (!CanShowAds) return;
        string? id = BannerUnit;
        if (adUnits.debugging) DebugMsg("RequestBanner: " + id);
        var size = bannerStyle switch
        {
            BannerStyle.MediumRectangle => AdCardSize.MediumRectangle,
            BannerStyle.SmartBanner => AdCardSize.AdaptiveFullWidth(landscape: true),
            _ => AdCardSize.Standard,
        };
        _adBanner?.Destroy();
        _adBanner = Network.CreateBanner(id, size, bannerPosition);
        _adBanner.Load(CreateAdRequest());
    }

    public void HideBannerAd() => _adBanner?.Hide();

    public void DestroyBannerAd()
    {
        if (_adBanner is null) return;
        _adBanner.Destroy();
        _adBanner = null;
    }

    private void DebugMsg(string msg)
    {
        if (adUnits.debugging) Log.Info(msg);
    }

    private void DebugMsgError(string msg)
    {
        if (adUnits.debugging) Log.Error(msg);
    }

    /// <summary>Ends the banner and the interstitial; the rewarded advert is left alone. The registration reads as none from now on.</summary>
    protected override void OnDestroyed()
    {
        _adBanner?.Destroy();
        _adBanner = null;
        _adInterstitial?.Destroy();
        _adInterstitial = null;
    }
}
