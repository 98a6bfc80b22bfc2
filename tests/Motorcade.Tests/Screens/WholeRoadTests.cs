using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Engine.UI;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>
/// The player's road through the app's own scene order, headless, with every step a pointer click on the
/// real button: splash, privacy prompt, main menu, level selection, shop, loading, and the mission scene.
/// </summary>
public sealed class WholeRoadTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessPlatformServices _platform = new();
    private GameEngine? _e;

    public WholeRoadTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        Motorcade.Mission.GameController.ins = null;
        _e?.Dispose();
        _folder.Dispose();
    }

    /// <summary>An engine on the test's data folder with durable stores, the app's scenes, started at the first.</summary>
    private GameEngine Launch()
    {
        var prefs = new SqlitePreferenceStore(_folder.Path);
        var currency = new SqliteCurrencyStore(_folder.Path, new Dictionary<string, int> { [CurrencyNames.Currency] = 0 });
        var e = new GameEngine(prefs, currency, _folder.Path) { Platform = _platform };
        GameScenes.Register(e);
        // The mission scene stands in as an empty scene while the app's order does not hold it yet.
        if (!e.Scenes.Contains(SceneNames.MainScene)) e.Scenes.Register(SceneNames.MainScene, en => en.CreateObject("Mission"));
        Assert.Equal(SceneNames.Splash, e.Scenes.NameAt(0));
        e.LoadSceneNow(e.Scenes.NameAt(0));
        _e = e;
        return e;
    }

    private void WaitFor(string scene, int frames = 600) =>
        _e!.StepUntil(() => _e!.ActiveScene.Name == scene, frames, $"scene '{scene}'");

    [Fact]
    public void NewPlayer_ClicksFromTheSplashToTheFirstMission()
    {
        var e = Launch();
        e.Step(TestEngines.Frame);

        // First start: the privacy prompt holds the splash until the player agrees.
        e.ClickWithPointer("Agree", "PrivacyPrompt");
        WaitFor(SceneNames.MainMenu);
        Assert.True(_platform.ScreenKeptAwake);

        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.LevelSelection, 5);
        Assert.NotNull(LevelManger.ins);
        Assert.True(File.Exists(Path.Combine(_folder.Path, SaveFile.FileName)));

        e.ClickWithPointer("1");
        WaitFor(SceneNames.Shop, 5);
        Assert.Equal(1, e.Preferences.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(1, e.Preferences.GetInt(PrefKeys.Complete));

        // Level 1 is a limousine level: the first car is owned and ready.
        e.Step(TestEngines.Frame);
        Assert.Equal("Owned", e.FindBehaviour<shop>()!.txtPrice!.Text);
        e.ClickWithPointer("BtnPlay");
        Assert.Equal(0, e.Preferences.GetInt(PrefKeys.PlayerIndex));
        WaitFor(SceneNames.Loading, 5);
        WaitFor(SceneNames.MainScene, 5);
        e.Steps(30);
        // The mission took the choice made on the way: level index 0 with vehicle 0.
        var mission = Motorcade.Mission.GameController.ins;
        Assert.NotNull(mission);
        Assert.Equal(0, mission!.levelIndex);
        Assert.Equal(0, mission.playerindex);
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void Progress_AndCoins_SurviveARestart_AndShowOnTheLevelSelection()
    {
        var e = Launch();
        e.Preferences.SetInt(PrefKeys.Policy, 2);
        WaitFor(SceneNames.MainMenu);
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.LevelSelection, 5);
        e.ClickWithPointer("1");
        WaitFor(SceneNames.Shop, 5);
        e.Step(TestEngines.Frame);
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.MainScene, 10);
        // What the mission's next button does once the level is won.
        LevelManger.ins!.LevelCompleted(3);
        e.Preferences.SetInt(PrefKeys.TotalScore, 1000);
        e.Dispose();
        _e = null;
        LevelManger.ins = null;

        e = Launch();
        WaitFor(SceneNames.MainMenu);
        e.Step(TestEngines.Frame);
        Assert.Equal("1000", e.FindBehaviour<GameStart>()!.totalcash!.Text);
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.LevelSelection, 5);
        e.Step(TestEngines.Frame);
        var one = e.Find("1")!.Get<Levels>()!;
        var two = e.Find("2")!.Get<Levels>()!;
        Assert.True(two.Unlock);
        Assert.True(two.CurrentLevel!.ActiveSelf);
        Assert.False(one.CurrentLevel!.ActiveSelf);
        Assert.All(one.Stars, s => Assert.True(s!.ActiveSelf));
        e.ClickWithPointer("2");
        WaitFor(SceneNames.Shop, 5);
        Assert.Equal(2, e.Preferences.GetInt(PrefKeys.Complete));
    }

    [Fact]
    public void EveryScreen_HasAVisibleWayBack()
    {
        var e = Launch();
        e.Preferences.SetInt(PrefKeys.Policy, 2);
        WaitFor(SceneNames.MainMenu);
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.LevelSelection, 5);
        e.ClickWithPointer("BtnBack");
        WaitFor(SceneNames.MainMenu, 5);
        e.ClickWithPointer("BtnPlay");
        WaitFor(SceneNames.LevelSelection, 5);
        e.ClickWithPointer("1");
        WaitFor(SceneNames.Shop, 5);
        e.ClickWithPointer("BtnHome");
        WaitFor(SceneNames.MainMenu, 5);
    }
}
