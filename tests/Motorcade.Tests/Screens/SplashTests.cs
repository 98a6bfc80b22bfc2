/*
 * Steps a headless engine frame by frame to check how the splash scene hands over to the menu and
 * how the loading scene hands over to the mission. SplashTests shares one engine and one fake
 * platform between its helpers; preferences go in first, then the scene is loaded, then the bar is
 * tuned, because the bar exists only after loading. LoadingTests builds an engine inside each test
 * and needs no shared state. Time moves only when a test steps the engine, so frame counts stand
 * for seconds at 60 frames a second.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>The splash scene as built for the game, followed by a stand-in for the menu.</summary>
public sealed class SplashTests : IDisposable
{
    private readonly GameEngine _e;
    private readonly HeadlessPlatformServices _platform = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so no preference or scene carries over. The
    /// splash is registered before the menu because it moves on to the scene after it in that
    /// order.
    /// </summary>
    public SplashTests()
    {
        Log.WriteToStandardError = false;
        _e = new GameEngine();
        _e.Platform = _platform;
        _e.Scenes.Register(SceneNames.Splash, SplashScene.Build);
        _e.Scenes.Register(SceneNames.MainMenu, e => e.CreateObject("Menu"));
    }

    public void Dispose() => _e.Dispose();

    private loadingStart Splash => _e.FindBehaviour<loadingStart>()!;
    private SceneObject FindPrompt()
    {
        var p = _e.FindBehaviour<privacy>()!;
        return p.priv_Policy!;
    }

    /// <summary>
    /// The policy value must be stored before the load, since the prompt decides from it whether to
    /// show; 2 means agreed. The speed and fill are set afterwards, on the bar the load has just
    /// built.
    /// </summary>
    private void Start(float fillSpeed, float startFill = 0f, bool agreed = true)
    {
        if (agreed) _e.Preferences.SetInt(PrefKeys.Policy, 2);
        _e.LoadSceneNow(SceneNames.Splash);
        Splash.fillSpeed = fillSpeed;
        Splash.fillBar!.FillAmount = startFill;
    }

    [Fact]
    public void Bar_AtHalfPerSecond_StartsLoadingTheMenuOnTheFrameTwoSecondsHavePassed_Once()
    {
        Start(0.5f);
        var splash = Splash;
        // At 0.5 a second each frame adds 1/120, so after 119 frames the bar stands at about 0.992
        // and the 120th fills it.
        for (int frame = 1; frame <= 119; frame++)
        {
            _e.Step(TestEngines.Frame);
            Assert.True(splash.NextLoad is null, $"frame {frame}: the next scene began loading before 2 s");
        }
        _e.Step(TestEngines.Frame);
        Assert.NotNull(splash.NextLoad);
        // The flag reads the other way round from its name: it is true while the bar fills and
        // false once the load has begun.
        Assert.False(splash.isComplete);
        Assert.Equal(1f, splash.fillBar!.FillAmount);
        var seen = splash.NextLoad;
        _e.Step(TestEngines.Frame);
        // The bar stays full and asks for no second load while the menu is being prepared.
        Assert.Same(seen, splash.NextLoad);
        _e.StepUntil(() => _e.ActiveScene.Name == SceneNames.MainMenu, 5, "the menu");
        Assert.True(seen!.IsDone);
    }

    [Fact]
    public void Bar_AlreadyFull_LoadsTheNextSceneOnTheFirstFrame()
    {
        Start(0.5f, startFill: 1f);
        _e.Step(TestEngines.Frame);
        Assert.NotNull(Splash.NextLoad);
    }

    [Fact]
    public void FirstFrame_SetsFullVolumeAndShowsTheBar()
    {
        // Starting from silence makes the later value of 1 proof that the splash set the volume.
        _e.Audio.Volume = 0f;
        Start(0.5f);
        Assert.False(Splash.loadingBar!.ActiveSelf);
        _e.Step(TestEngines.Frame);
        Assert.Equal(1f, _e.Audio.Volume);
        Assert.True(Splash.loadingBar.ActiveSelf);
        Assert.True(Splash.isComplete);
    }

    [Fact]
    public void PrivacyPrompt_FirstStart_ShowsAndHoldsTheBarUntilAgreed_ThenHiddenOnTheNextStart()
    {
        Start(2f, agreed: false);
        // At 2 a second the bar would be full after 30 frames, so a fill of 0 after 180 shows that
        // the prompt holds it.
        _e.Steps(180);
        var prompt = FindPrompt();
        Assert.True(prompt.ActiveInHierarchy, "the prompt shows on a first start");
        Assert.Equal(0f, Splash.fillBar!.FillAmount);
        Assert.Null(Splash.NextLoad);

        _e.ClickWithPointer("Agree", "PrivacyPrompt");
        // The fallback passed here is 1, so reading 2 proves that Agree stored a value.
        Assert.Equal(2, _e.Preferences.GetInt(PrefKeys.Policy, 1));
        Assert.False(prompt.ActiveInHierarchy, "Agree closes the prompt");
        _e.StepUntil(() => _e.ActiveScene.Name == SceneNames.MainMenu, 120, "the menu after agreeing");

        _e.LoadSceneNow(SceneNames.Splash);
        _e.Step(TestEngines.Frame);
        Assert.False(FindPrompt().ActiveInHierarchy, "an agreed prompt stays hidden");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void PrivacyPrompt_ShowsOnlyForPolicyOne(int stored, bool shown)
    {
        // Here a value is stored in every row; the first-start test covers the missing key, which
        // shows the prompt just as 1 does.
        _e.Preferences.SetInt(PrefKeys.Policy, stored);
        _e.LoadSceneNow(SceneNames.Splash);
        _e.Step(TestEngines.Frame);
        Assert.Equal(shown, FindPrompt().ActiveInHierarchy);
    }

    [Fact]
    public void PrivacyPrompt_LinkOpensThePolicyAndExitQuits()
    {
        Start(0.5f, agreed: false);
        _e.Step(TestEngines.Frame);
        _e.ClickWithPointer("PolicyLink", "PrivacyPrompt");
        // Comparing the whole list also catches a second opening of the address.
        Assert.Equal([ScreenAddresses.Current.PrivacyPolicy], _platform.OpenedAddresses);
        Assert.False(_platform.QuitAsked);
        _e.ClickWithPointer("Exit", "PrivacyPrompt");
        Assert.True(_platform.QuitAsked);
    }

    [Fact]
    public void NeverSleep_HoldsTheScreenAwakeInEveryLaterScene_AndOnlyOnceWhenTheSplashComesBack()
    {
        // At 10 a second the bar fills in about 6 frames, well inside the 30 allowed for reaching
        // the menu.
        Start(10f);
        _e.StepUntil(() => _e.ActiveScene.Name == SceneNames.MainMenu, 30, "the menu");
        Assert.True(_platform.ScreenKeptAwake);
        var keepers = new List<NeverSleep>();
        _e.FindAllBehaviours(keepers);
        Assert.Single(keepers);

        // The keeper from the first visit is still alive when the splash is loaded again, so a
        // count of one shows that the second visit leaves no extra keeper behind.
        _e.LoadSceneNow(SceneNames.Splash);
        _e.Steps(2);
        keepers.Clear();
        _e.FindAllBehaviours(keepers);
        Assert.Single(keepers);
        Assert.True(_platform.ScreenKeptAwake);
    }

    [Fact]
    public void PrivacyPolicyLink_OpensTheSplashAddress()
    {
        Start(0.5f);
        _e.Step(TestEngines.Frame);
        Splash.PrivacyPolicyLink();
        Assert.Equal([Splash.PrivacyPolicy], _platform.OpenedAddresses);
    }

    [Fact]
    public void Splash_LastInTheSceneOrder_FillsItsBarAndLoadsNothing()
    {
        Log.WriteToStandardError = false;
        // This engine has the splash as its sole scene, so nothing follows it. The bar is full
        // after about 6 of the 60 frames, and the rest show that the scene stays put without
        // faults.
        using var e = new GameEngine();
        e.Preferences.SetInt(PrefKeys.Policy, 2);
        e.Scenes.Register(SceneNames.Splash, SplashScene.Build);
        using var log = new TestEngines.LogCapture();
        e.LoadSceneNow(SceneNames.Splash);
        e.FindBehaviour<loadingStart>()!.fillSpeed = 10f;

        e.Steps(60);

        Assert.True(log.Any("the splash has no scene after it"));
        Assert.Equal(SceneNames.Splash, e.ActiveScene.Name);
        Assert.Equal(0, e.FaultCount);
    }
}

/// <summary>The covering panel and the loader of "Loading_Scene".</summary>
public sealed class LoadingTests
{
    [Fact]
    public void LoadingPanel_RemovesItselfSevenSecondsAfterItIsShown()
    {
        using var e = TestEngines.WithScene(en => LoadingCover.Build(en));
        var cover = e.Find("LoadingCover")!;
        // The halved scale makes the reset to 1 on the cover's first frame visible.
        e.Time.Scale = 0.5f;
        e.Step(TestEngines.Frame);
        Assert.Equal(1f, e.Time.Scale);
        // One frame has already been stepped, so a removal at the end of frame 420 is counted here
        // as about 419.
        int frames = e.StepUntil(() => !cover.IsLive(), 1000, "the cover's removal");
        // 7 s at 60 frames a second: the destroy takes effect at the end of frame 420.
        Assert.InRange(frames, 418, 421);
        Assert.Empty(FindCovers(e));
    }

    private static List<loadingPanel> FindCovers(GameEngine e)
    {
        var l = new List<loadingPanel>();
        // Inactive objects are included, so a cover that was merely hidden would still be found.
        e.FindAllBehaviours(l, includeInactive: true);
        return l;
    }

    [Theory]
    [InlineData(4, "4")]
    // Stored numbers no level has (a hand edit): the screen still builds and moves on.
    [InlineData(-7, "MISSION")]
    [InlineData(int.MinValue, "MISSION")]
    public void LoadingScene_LoadsTheMissionSceneOnItsFirstFrame(int storedLevel, string shown)
    {
        Log.WriteToStandardError = false;
        using var e = new GameEngine();
        e.Preferences.SetInt(PrefKeys.CurrentLevel, storedLevel);
        e.Scenes.Register(SceneNames.Loading, LoadingScene.Build);
        e.Scenes.Register(SceneNames.MainScene, en => en.CreateObject("Mission"));
        e.LoadSceneNow(SceneNames.Loading);
        // The label is read before any step, because the first frame already replaces this scene
        // with the mission.
        Assert.Contains(shown, e.Find("Level")!.Get<UiText>()!.Text, StringComparison.Ordinal);
        Assert.NotNull(e.Find("Tip"));
        e.Step(TestEngines.Frame);
        Assert.Equal(SceneNames.MainScene, e.ActiveScene.Name);
    }
}
