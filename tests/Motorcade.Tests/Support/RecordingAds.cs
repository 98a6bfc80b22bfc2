using Motorcade.Ads;

namespace Motorcade.Tests.Support;

/// <summary>
/// Records every call in order as a short line ("ShowBannerAd MediumRectangle BottomLeft", "HideBannerAd"),
/// so tests can check what the game asked for. Full-screen adverts can be answered by hand.
/// </summary>
public sealed class RecordingAds : IAdsService
{
    private Action? _pendingClose, _pendingReward;

    public List<string> Calls { get; } = new();
    public bool InterstitialReady { get; set; } = true;
    public bool RewardReady { get; set; } = true;

    public void ShowBannerAd(BannerStyle bannerStyle, BannerPosition bannerPosition) => Calls.Add($"ShowBannerAd {bannerStyle} {bannerPosition}");
    public void HideBannerAd() => Calls.Add("HideBannerAd");
    public void DestroyBannerAd() => Calls.Add("DestroyBannerAd");
    public void ShowInterstitialAd(Action? callback) { Calls.Add("ShowInterstitialAd"); _pendingClose = callback; }
    public bool IsIntAdLoaded => InterstitialReady;
    public void ShowRewardAd(Action watchVideoCompleteCallback) { Calls.Add("ShowRewardAd"); _pendingReward = watchVideoCompleteCallback; }
    public bool IsRewardAdLoaded => RewardReady;

    /// <summary>The user closes the interstitial: its callback runs once.</summary>
    public void CloseInterstitial() { var c = _pendingClose; _pendingClose = null; c?.Invoke(); }

    /// <summary>The user earns the reward: its callback runs once.</summary>
    public void EarnReward() { var c = _pendingReward; _pendingReward = null; c?.Invoke(); }
}
