using Motorcade.Engine;

namespace Motorcade.Ads;

/// <summary>Banner sizes the game asks for. Any other value gives the standard banner.</summary>
public enum BannerStyle
{
    /// <summary>Standard banner, 320 × 50.</summary>
    Banner = 0,
    /// <summary>Medium rectangle, 300 × 250: the pause and level-complete banner of the missions.</summary>
    MediumRectangle = 1,
    /// <summary>Anchored adaptive banner at full screen width.</summary>
    SmartBanner = 2,
}

/// <summary>The seven banner anchors, numbered as the ads network numbers them.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>
/// What the game asks of the ads manager: banners, the interstitial and the rewarded advert. The calls never
/// fail visibly; on a machine without ads they do nothing.
/// </summary>
public interface IAdsService
{
    void ShowBannerAd(BannerStyle bannerStyle, BannerPosition bannerPosition);
    void HideBannerAd();
    void DestroyBannerAd();
    void ShowInterstitialAd(Action? callback);
    bool IsIntAdLoaded { get; }
    void ShowRewardAd(Action watchVideoCompleteCallback);
    bool IsRewardAdLoaded { get; }
}

/// <summary>
/// Where the game reaches the ads manager. The ads manager registers itself as the provider; until one is
/// registered (or once it is destroyed) the calls go to a service that shows nothing.
/// </summary>
public static class AdsService
{
    private static IAdsService? _registered;

    /// <summary>The ads manager in use, or the silent service when none is registered or it was destroyed.</summary>
    public static IAdsService Ins
    {
        get
        {
            var r = _registered;
            if (r is EngineObject o && !o.IsLive()) r = null;
            return r ?? NoAds.Instance;
        }
    }

    /// <summary>Makes the service the one the game calls (the ads manager calls this at creation; tests install a recorder).</summary>
    public static void Register(IAdsService? service) => _registered = service;

    /// <summary>Forgets the registered service if it is this one (the ads manager calls this when it goes away).</summary>
    public static void Unregister(IAdsService service)
    {
        if (ReferenceEquals(_registered, service)) _registered = null;
    }
}

/// <summary>Ads on a machine that cannot show any: every call does nothing.</summary>
public sealed class NoAds : IAdsService
{
    public static readonly NoAds Instance = new();
    private NoAds() { }
    public void ShowBannerAd(BannerStyle bannerStyle, BannerPosition bannerPosition) { }
    public void HideBannerAd() { }
    public void DestroyBannerAd() { }
    public void ShowInterstitialAd(Action? callback) { }
    public bool IsIntAdLoaded => false;
    public void ShowRewardAd(Action watchVideoCompleteCallback) { }
    public bool IsRewardAdLoaded => false;
}
