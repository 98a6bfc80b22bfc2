using Motorcade.Ads;
using Motorcade.Analytics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Platform.Ads;

namespace Motorcade.Scenes;

/// <summary>
/// Where the screens carry their adverts and analytics: the two managers in the first scene, the banner and
/// interstitial components, and the event loggers on the main buttons.
/// </summary>
public static class AdsWiring
{
    private const string BannerUnit = HouseAdNetwork.HouseBannerUnit;
    private const string InterstitialUnit = HouseAdNetwork.HouseInterstitialUnit;
    private const string RewardedUnit = HouseAdNetwork.HouseRewardedUnit;

    /// <summary>The ads manager and the analytics manager, both kept for the whole run.</summary>
    public static void Managers(GameEngine e)
    {
        e.CreateObject("AdsManager").Add<AdsManager>(a =>
        {
            a.isPersisitent = true;
            a.adUnits = new AdsManager.AdUnits
            {
                bannerId = BannerUnit, intId = InterstitialUnit, rewardId = RewardedUnit,
                intReloadTime = 2f, rewardReloadTime = 2f, debugging = true, testAds = false,
            };
        });
        e.CreateObject("AnalyticsManager").Add<AnalyticsManager>(a => a.isPersisitent = true);
    }

    /// <summary>
    /// A banner shown while <paramref name="holder"/> is active. The ads manager is found (or, in a game started at
    /// this scene, made) while the scene is built, so it has started before the banner's first request instead of
    /// starting in the middle of play.
    /// </summary>
    public static ShowBannerAd Banner(SceneObject holder, AdAnchor position, AdsManager.BannerStyle size = AdsManager.BannerStyle.Banner)
    {
        _ = AdsManager.Ins;
        return holder.Add<ShowBannerAd>(b => b.Configure(true, position, size));
    }

    /// <summary>An interstitial shown each time <paramref name="holder"/> becomes active.</summary>
    public static ShowInterstitialAd InterstitialOnShow(SceneObject holder) => holder.Add<ShowInterstitialAd>(i => i.onEnable = true);

    /// <summary>An analytics event sent on every click of the button.</summary>
    public static FirebaseEventLogger Logger(UiButton button, string eventName) =>
        button.Owner.Add<FirebaseEventLogger>(l => { l.onButtonClick = true; l.logMsg = eventName; });

    /// <summary>
    /// An analytics event wired into the button's click in the scene. For buttons whose click closes their own
    /// panel: the panel's closing disables the logger, which takes its own click listener away before it is
    /// called, while a scene-wired call still runs.
    /// </summary>
    public static FirebaseEventLogger WiredLogger(UiButton button, string eventName)
    {
        var logger = button.Owner.Add<FirebaseEventLogger>();
        button.OnClick.Bind(logger, nameof(FirebaseEventLogger.LogEvent), eventName);
        return logger;
    }

    /// <summary>The same for the button at that path under <paramref name="root"/>, when it is there.</summary>
    public static void WiredLogger(SceneObject root, string path, string eventName)
    {
        if (root.FindChild(path)?.Get<UiButton>() is { } b) WiredLogger(b, eventName);
        else Log.Error($"no button '{path}' under '{root.Name}' for the analytics event \"{eventName}\"");
    }

    /// <summary>The mission's adverts and events: the HUD banner, an interstitial with each failure, and the level events.</summary>
    internal static void Mission(MainScene.Hud hud)
    {
        Banner(hud.Banner, AdAnchor.Bottom);
        InterstitialOnShow(hud.LevelFailed);
        InterstitialOnShow(hud.FailWind);
        WiredLogger(hud.Start, "level_start");
        WiredLogger(hud.LevelUp, "Card/BtnNext", "level_complete");
        WiredLogger(hud.UpWind, "Card/BtnNext", "level_complete");
        WiredLogger(hud.LevelFailed, "Card/BtnRetry", "level_fail");
        WiredLogger(hud.FailWind, "Card/BtnRetry", "level_fail");
    }
}
