using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Ads;

/// <summary>
/// Shows an interstitial when its object becomes active, when the button on the same object is clicked,
/// or both, through the ads manager.
/// </summary>
public sealed class ShowInterstitialAd : Behaviour
{
    public bool onButtonClick;
    public bool onEnable;
    private UiButton? _btnComp;

    protected override void OnCreate() => _btnComp = Get<UiButton>();

    protected override void OnEnable()
    {
        if (_btnComp.IsLive() && onButtonClick) _btnComp!.OnClick.AddListener(ShowAd);
        if (onEnable) ShowAd();
    }

    public void ShowAd()
    {
        var ads = AdsManager.Ins;
        if (ads.IsLive()) ads.ShowInterstitialAd(null);
    }

    /// <summary>Removes every listener added to the button at run time (also other components'); those wired in the scene stay.</summary>
    protected override void OnDisable()
    {
        if (_btnComp.IsLive() && onButtonClick) _btnComp!.OnClick.RemoveAllListeners();
    }
}
