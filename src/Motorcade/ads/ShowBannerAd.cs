using Motorcade.Engine;
using Motorcade.Platform.Ads;

namespace Motorcade.Ads;

/// <summary>
/// Shows a banner while its object is active: half a second (scaled time) after each activation it asks
/// the ads manager for one; at each deactivation it hides the current banner, and when destroyed it
/// destroys it.
/// </summary>
public sealed class ShowBannerAd : Behaviour
{
    private bool onEnable = true;
    private AdAnchor adPosition = AdAnchor.Top;
    private AdsManager.BannerStyle bannerSize = AdsManager.BannerStyle.Banner;

    /// <summary>Scene set-up of the private fields.</summary>
    public ShowBannerAd Configure(bool showOnEnable, AdAnchor position, AdsManager.BannerStyle size)
    {
        onEnable = showOnEnable; adPosition = position; bannerSize = size;
        return this;
    }

    protected override void OnEnable()
    {
        if (onEnable) CallLater(nameof(ShowAd), 0.5f);
    }

    private void ShowAd()
    {
        var ads = AdsManager.Ins;
        if (ads.IsLive()) ads.ShowBannerAd(bannerSize, adPosition);
    }

    private void HideAd()
    {
        var ads = AdsManager.Ins;
        if (ads.IsLive()) ads.HideBannerAd();
    }

    private void DestroyBanner()
    {
        var ads = AdsManager.Ins;
        if (ads.IsLive()) ads.DestroyBannerAd();
    }

    protected override void OnDisable() => HideAd();

    protected override void OnDestroyed() => DestroyBanner();
}
