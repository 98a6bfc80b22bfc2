/*
 * Plays one level from the first scene to a failure by clicking the screens' own buttons, then
 * reads the event store to see what was left there. The route goes through the main menu, level
 * selection and the shop into the main scene, where the failure is called directly. Each click
 * needs its screen to be up, so WaitFor or a few steps come between them.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Analytics;

/// <summary>A game played through the screens, headless, leaves its events in the event store of the data folder.</summary>
public sealed class AnalyticsRoadTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private GameEngine? _e;

    /// <summary>
    /// These static references outlive an engine, so they are cleared around the test;
    /// GameController.ins is cleared in Dispose only.
    /// </summary>
    public AnalyticsRoadTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        Motorcade.Mission.GameController.ins = null;
        if (_e is not null) Motorcade.Platform.PlatformLayers.For(_e).Analytics.Dispose();
        _e?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Background platform work is waited for before each look, so the limit counts frames and not
    /// worker time. The small limits passed after clicks also require the scene change to be
    /// prompt.
    /// </summary>
    private void WaitFor(string scene, int frames = 600) =>
        _e!.StepUntil(() => { Motorcade.Platform.PlatformLayers.For(_e!).WaitIdle(); return _e!.ActiveScene.Name == scene; }, frames, $"scene '{scene}'");

    [Fact]
    public void PlayingThroughTheScreens_StoresTheButtonsEvents_InOrder_WithAnInterstitialOnTheFailure()
    {
        var prefs = new SqlitePreferenceStore(_folder.Path);
        var currency = new SqliteCurrencyStore(_folder.Path, new Dictionary<string, int> { [CurrencyNames.Currency] = 0 });
        var e = _e = new GameEngine(prefs, currency, _folder.Path);
        AdsRig.Layers(e);
        GameScenes.Register(e);
        // Both preferences are written before the first scene loads, so the screens find them from
        // the start.
        e.Preferences.SetInt(PrefKeys.Policy, 2);
        e.Preferences.SetInt(PrefKeys.TotalScore, 100000);
        e.LoadSceneNow(e.Scenes.NameAt(0));
        WaitFor(SceneNames.MainMenu);
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.LevelSelection, 5);
        e.ClickWithPointer("1");
        WaitFor(SceneNames.Shop, 5);
        e.Step(TestEngines.Frame);
        // Buy the next car, then go back to the first one and play.
        e.ClickWithPointer("BtnNext");
        e.ClickWithPointer("BtnBuy");
        e.ClickWithPointer("BtnYes", "PnlBuy");
        e.ClickWithPointer("BtnPrev");
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.MainScene, 10);
        // The button may exist while hidden, so the wait is for it to be active in the hierarchy
        // and not merely found.
        e.StepUntil(() => e.Find("BtnStart") is { ActiveInHierarchy: true }, 300, "the briefing");
        e.ClickWithPointer("BtnStart");
        e.Steps(10);
        Motorcade.Mission.GameController.ins!.LevelFail();
        e.Steps(120);
        // The failure brings an interstitial over the failed panel; its close button goes back to the panel.
        Assert.IsType<Motorcade.Platform.Ads.HouseInterstitial>(AdsRig.Network(e).Showing);
        e.ClickWithPointer("Close", "InterstitialAdvert");
        e.Step(TestEngines.Frame);
        e.ClickWithPointer("BtnRetry", "levelfailpnl");

        var names = SqliteEventLog.Read(_folder.Path).ConvertAll(ev => ev.Name);
        // The exact list also shows that browsing the shop, playing from it and the retry click
        // have added no events by this point.
        Assert.Equal(["menu_play", "shop_purchase", "level_start", "level_fail"], names);
        Assert.Equal(0, e.FaultCount);
    }
}
