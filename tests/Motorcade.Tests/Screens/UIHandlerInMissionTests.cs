/*
 * Plays the mission scene through key presses and pointer clicks and checks which panels are open,
 * what they show and whether the clock runs. UIHandlerInMissionTests stores preferences, loads the
 * scene through Start, and then reads the current UIHandler and GameController from their statics,
 * with OpenWindows as the common check. MissionPanelsLookTests runs the same kind of mission
 * inside a hidden Raylib window, takes screenshots and measures the share of pixels in certain
 * colours. Player data is static and outlives an engine, so the first class resets it before and
 * after each test.
 */
using System.Globalization;
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>
/// The panel UI handler and the covering panel in the real mission scene: one briefing, one pause panel, one
/// result window at a time, the music slider, the bonus for trying, and the cover that goes by itself.
/// </summary>
public sealed class UIHandlerInMissionTests : IDisposable
{
    private readonly GameEngine _e;
    private readonly MissionDriver _d;

    /// <summary>
    /// The reset comes before the engine and scene exist, so nothing they read at start-up is left
    /// over from an earlier test. The two other scenes are registered empty, as places a mission
    /// can leave for.
    /// </summary>
    public UIHandlerInMissionTests()
    {
        Log.WriteToStandardError = false;
        PlayerData.ResetStatics();
        _e = new GameEngine();
        _e.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        _e.Scenes.Register(SceneNames.LevelSelection, _ => { });
        _e.Scenes.Register(SceneNames.MainMenu, _ => { });
        _d = new MissionDriver(_e);
    }

    public void Dispose()
    {
        PlayerData.ResetStatics();
        _e.Dispose();
    }

    /// <summary>
    /// The level is counted from 0 but stored from 1, so level 1 is written as 2. The level index
    /// is a separate preference, left unset unless given, which lets a test make the two disagree.
    /// All are written before the load because the scene is built from them, and three frames then
    /// let it start up.
    /// </summary>
    private void Start(int level, int vehicle, int? storedLevel = null)
    {
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, level + 1);
        _e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        if (storedLevel is { } s) _e.Preferences.SetInt(PrefKeys.LevelIndex, s);
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Steps(3);
    }

    /// <summary>
    /// Read afresh on each use, so a test that retries the level sees the handler in place after
    /// the reload.
    /// </summary>
    private static UIHandler Handler => UIHandler.ins!;
    private static GameController Gc => GameController.ins!;

    /// <summary>The names of the windows (full-screen panels that take the pointer) shown on the panel canvas.</summary>
    private List<string> OpenWindows()
    {
        var panels = _e.Find("Panels")!;
        var open = new List<string>();
        // Walks the direct children in order, so the returned list also tells the stacking: the
        // help panel comes after the pause panel it covers.
        for (int i = 0; i < panels.Transform.ChildCount; i++)
        {
            var w = panels.Transform.GetChild(i).Owner;
            // A panel counts only if it is switched on and its image takes the pointer. The native
            // panel, which is active during a pause, therefore does not show up in the expected
            // lists.
            if (w.ActiveSelf && w.Get<UiImage>() is { BlocksPointer: true }) open.Add(w.Name);
        }
        return open;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The last two columns are expectations: whether the handler fills in the number itself, and
    /// which catalogue vehicle is pictured. With no stored index, level 0 still matches, while
    /// levels 1 to 3 do not; storing 2 for level 2 makes it match. In the row with vehicle 6 the
    /// picture is vehicle 0, not the stored choice.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, true, 0)]
    [InlineData(1, 3, null, false, 3)]
    [InlineData(1, 6, null, false, 0)]
    [InlineData(2, 5, null, false, 5)]
    [InlineData(2, 5, 2, true, 5)]
    [InlineData(3, 7, null, false, 7)]
    public void Briefing_ShowsOnce_WithThePlayedLevelsNumberPictureAndSummary(int level, int vehicle, int? storedLevel, bool handlerNumbers, int pictured)
    {
        using var log = new TestEngines.LogCapture();
        Start(level, vehicle, storedLevel);
        var handlers = new List<UIHandler>();
        _e.FindAllBehaviours(handlers, includeInactive: true);
        Assert.Single(handlers);
        Assert.Same(Gc.instructionpnl, Handler.instructionPanel);
        Assert.Equal(["instructionpnl"], OpenWindows());
        // The count is checked again after the start, so a briefing that replays its entrance
        // would be noticed.
        Assert.Equal(1, Handler.instructionTween!.PlayCount);

        var spec = MissionLevels.All[level];
        var badge = _e.Find("LevelNumber")!.Get<UiText>()!;
        Assert.Equal(Number(level + 1), badge.Text);
        // The handler numbers the briefing only where its stored level index names the played level.
        Assert.Equal(handlerNumbers, Handler.levelNumber_txt == badge);
        Assert.Equal(MainScene.BriefingSummary(spec), Handler.instruction_txt!.Text);
        Assert.True(Handler.instruction_txt.RichText);
        // The summary carries markup, so the route length is looked for in the plain text, where
        // digits inside a tag cannot satisfy the check.
        Assert.Contains(Number(spec.Route.Length), RichText.PlainText(Handler.instruction_txt.Text), StringComparison.Ordinal);
        // The picture is the level's own kind of vehicle, in the paint of the one the mission hands over.
        Assert.Equal(spec.Kind == VehicleKind.Helicopter ? "heli" : "limo", Handler.levelDemoImage!.Icon);
        Assert.Equal(VehicleCatalog.Get(pictured)!.Livery.Body, Handler.levelDemoImage.IconColor);
        Assert.Equal(spec.Instruction, Gc.txtinst!.Text);
        Assert.False(Handler.nativePnl!.ActiveSelf);
        Assert.False(log.Any("no instruction record"));

        _d.Press("Submit");
        Assert.Empty(OpenWindows());
        Assert.True(Gc.m_IsGameStarted);
        Assert.Equal(1, Handler.instructionTween.PlayCount);
        Assert.Equal(0, _e.FaultCount);
    }

    [Fact]
    public void Briefing_ForAStoredLevelIndexThatNamesNoLevel_KeepsThePlayedNumberAndReportsTheMissingRecord()
    {
        using var log = new TestEngines.LogCapture();
        // The played level is 0 and the index is far outside the level list. The badge must still
        // read 1, from the played level, the handler must leave the badge alone, and the mission
        // must still get its one parking place.
        Start(0, 0, storedLevel: 1_000_000);
        Assert.Equal("1", _e.Find("LevelNumber")!.Get<UiText>()!.Text);
        Assert.Null(Handler.levelNumber_txt);
        Assert.True(log.Any("no instruction record for level index 1000000"));
        Assert.Single(Gc.dropParking);
        Assert.Equal(0, _e.FaultCount);
    }

    /// <summary>Escape (the mission's pause) and P (the HUD's quick pause) open the same one pause panel, and close it.</summary>
    [Theory]
    [InlineData("Escape", 0f, PauseNote.Stopped)]
    [InlineData("Pause", GuiControl.PauseTimeScale, PauseNote.Creeping)]
    public void Pause_OpensExactlyOnePausePanel_WithTheCompanion_AndTheSameKeyResumes(string key, float scale, string note)
    {
        Start(1, 0);
        _d.Press("Submit");
        _d.Press(key);
        Assert.Equal(["pnlpause"], OpenWindows());
        // The panel's line about the clock tells the pause that opened it.
        Assert.Equal(note, Handler.pausePanel!.GetInChildren<PauseNote>()!.Note!.Text);
        Assert.Same(Gc.pnlpause, Handler.pausePanel);
        Assert.True(Handler.nativePnl!.ActiveSelf);
        Assert.Equal(1, Handler.pauseTween!.PlayCount);
        Assert.Equal(scale, _e.Time.Scale);

        // Escape also closes a pause opened with P, and both the time scale and the volume must
        // return to 1 whichever key opened it.
        _d.Press("Escape");
        Assert.Empty(OpenWindows());
        Assert.False(Handler.nativePnl.ActiveSelf);
        Assert.Equal(1f, _e.Time.Scale);
        Assert.Equal(1f, _e.Audio.Volume);

        // The help panel lies over the pause panel; P resumes from there and leaves both.
        _d.Press(key);
        _d.Press("Help");
        Assert.Equal(["pnlpause", "HelpPanel"], OpenWindows());
        _d.Press("Pause");
        Assert.Empty(OpenWindows());
        Assert.Equal(1f, _e.Time.Scale);
        // Two pauses give two plays; opening and leaving the help panel adds none.
        Assert.Equal(2, Handler.pauseTween.PlayCount);
    }

    /// <summary>Pausing on the briefing shows the pause panel alone; resuming brings the briefing back, still unstarted.</summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("Pause")]
    public void PauseOnTheBriefing_ShowsOnlyThePausePanel_AndResumeBringsTheBriefingBack(string key)
    {
        Start(1, 0);
        Assert.Equal(["instructionpnl"], OpenWindows());
        _d.Press(key);
        Assert.Equal(["pnlpause"], OpenWindows());
        // Enter on the pause panel does not start the mission through the briefing put away behind it.
        _d.Press("Submit");
        Assert.False(Gc.m_IsGameStarted);
        _d.Press(key);
        Assert.Equal(["instructionpnl"], OpenWindows());
        Assert.Equal(1f, _e.Time.Scale);
        _d.Press("Submit");
        Assert.Empty(OpenWindows());
        Assert.True(Gc.m_IsGameStarted);
        Assert.Equal(0, _e.FaultCount);
    }

    /// <summary>
    /// Whatever keys a player presses on the pause panel, the mission clock stands still while the panel shows,
    /// and it runs again once the panel is gone.
    /// </summary>
    [Theory]
    [InlineData("Escape", "")]
    [InlineData("Escape", "Escape Escape")]
    [InlineData("Escape", "Help Escape")]
    [InlineData("Escape", "Help Escape Escape Escape")]
    [InlineData("Escape", "Pause Escape")]
    [InlineData("Pause", "Escape Escape")]
    [InlineData("Pause", "Pause Escape")]
    [InlineData("Escape", "Settings Escape")]
    [InlineData("Escape", "Settings Escape Escape Escape")]
    [InlineData("Pause", "Settings Escape")]
    public void PausePanel_AnyKeysOnIt_TheClockStandsWhileItShows(string open, string keys)
    {
        Start(1, 0);
        _d.Press("Submit");
        _e.Steps(30);
        _d.Press(open);
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Settings is not a key but a button on the pause panel, so that word is turned into a
            // click.
            if (key == "Settings") _e.ClickWithPointer("BtnSettings", "pnlpause");
            else _d.Press(key);
            float before = Gc.m_GameTime;
            // Sixty frames are about a second. The mission clock counts down, so when running it
            // must lose more than 0.5, and under the pause panel it must not change at all, even
            // in the creeping pause.
            _e.Steps(60);
            // The branch follows the panel's actual state, so the rows need no expected result per
            // key. With Escape and then "Escape Escape", the first key closes the panel and the
            // clock must run; the second opens it again and the clock must stand.
            bool paused = Handler.pausePanel!.ActiveInHierarchy;
            if (paused) Assert.True(Gc.m_GameTime == before, $"after {key}: the clock ran from {before} to {Gc.m_GameTime} under the pause panel (scale {_e.Time.Scale})");
            else Assert.True(Gc.m_GameTime < before - 0.5f, $"after {key}: the clock stood at {before} with no pause panel (scale {_e.Time.Scale})");
        }
    }

    [Fact]
    public void PauseButton_ClickedWithThePointer_OpensOnePausePanel_ResumeClosesIt()
    {
        Start(1, 0);
        _d.Press("Submit");
        _e.ClickWithPointer("BtnPause", "mainUIPanel");
        Assert.Equal(["pnlpause"], OpenWindows());
        _e.ClickWithPointer("BtnResume", "pnlpause");
        Assert.Empty(OpenWindows());
        Assert.Equal(1f, _e.Time.Scale);
    }

    [Fact]
    public void MusicSlider_OnThePausePanel_StartsAtTheStoredSound_SetsTheMusicAndStoresIt()
    {
        // Stored before the scene loads, so that both the music source and the slider start from
        // it.
        _e.Preferences.SetFloat(PrefKeys.Sound, 0.3f);
        Start(1, 0);
        var music = Gc.Get<AudioSource>()!;
        Assert.Same(music, Handler.MusicSource);
        Assert.Equal(0.3f, music.Volume, 5);
        _d.Press("Submit");
        _d.Press("Escape");
        var slider = Handler.Sound_slider!;
        Assert.Equal(0.3f, slider.Value, 5);
        Assert.True(slider.IsActiveAndEnabled);

        // The tweens must finish before the layout is taken, or the pointer would aim at a
        // rectangle that is still moving.
        _e.SettleTweens();
        _e.Ui.Layout();
        var r = slider.Rect!.ScreenRect;
        var pointer = _e.Pointer();
        // Three quarters along the slider should give about 0.75; the accepted range of 0.7 to 0.8
        // leaves room for the handle and margins.
        pointer.Position = new Vector2(r.X + r.Width * 0.75f, r.Center.Y);
        pointer.Held = true;
        _e.Steps(2);
        // The release needs a frame of its own before the input sees it.
        pointer.Held = false;
        _e.Step(TestEngines.Frame);
        Assert.InRange(slider.Value, 0.7f, 0.8f);
        Assert.Equal(slider.Value, _e.Preferences.GetFloat(PrefKeys.Sound), 5);
        Assert.Equal(slider.Value, music.Volume, 5);
    }

    [Fact]
    public void LevelFailed_HidesTheHud_CollectPaysTheBonusOnce_AndTheNextStartShowsTheBalance()
    {
        // The balance is set before the scene loads, since the score label is filled at the start:
        // it must read 40.
        _e.Currency.SetBalance(CurrencyNames.Currency, 40);
        Start(1, 0);
        Assert.Equal("40", Handler.totalScore_txt!.Text);
        _d.Press("Submit");
        // Leaves half a second on the clock, so the level fails by time after about 30 frames.
        Gc.m_GameTime = 0.5f;
        _d.Until(() => MissionDriver.Shown(Gc.levelfailpnl), 120, "failed by time");
        _e.Step(TestEngines.Frame);
        Assert.Equal(["levelfailpnl"], OpenWindows());
        Assert.False(Handler.mainUIPanel!.ActiveSelf);
        Assert.False(Gc.lemoControls!.ActiveSelf);
        // With the HUD hidden, neither pause key reaches the pause panel.
        _d.Press("Pause");
        Assert.Equal(["levelfailpnl"], OpenWindows());

        _d.Press("Submit");
        int reward = Handler.LastFailReward;
        // The end of the reward range is exclusive, hence the minus one.
        Assert.InRange(reward, UIHandler.FailRewardMin, UIHandler.FailRewardEnd - 1);
        Assert.Equal(40 + reward, _e.Currency.GetBalance(CurrencyNames.Currency));
        Assert.Equal(Number(reward), Handler.failScore_txt!.Text);
        Assert.True(Handler.failScore_txt.IsActiveAndEnabled);
        Assert.Equal(["levelfailpnl"], OpenWindows());
        Assert.True(Handler.nativePnl!.ActiveSelf);
        // By now the failure tween has played twice, although the window list still holds the one
        // window.
        Assert.Equal(2, Handler.failTween!.PlayCount);
        // The button is gone with its first press: Enter pays nothing more.
        _d.Press("Submit");
        Assert.Equal(40 + reward, _e.Currency.GetBalance(CurrencyNames.Currency));

        // Retry loads the mission again, and the new label must show the balance with the reward
        // added, which proves that the payment went to the currency store and not just to the
        // text.
        _d.Press("Retry");
        _e.Steps(2);
        Assert.Equal(Number(40 + reward), Handler.totalScore_txt!.Text);
        Assert.Equal(["instructionpnl"], OpenWindows());
    }

    [Fact]
    public void ACrashWindowThenATimeOut_ShowOnlyTheLaterResultWindow()
    {
        Start(3, 7);
        _d.Press("Submit");
        // Opens the crash window directly; the time-out that follows must replace it rather than
        // lie on top.
        GuiControl.ins!.ResultStats(false);
        _e.Step(TestEngines.Frame);
        Assert.Equal(["failWind"], OpenWindows());
        Assert.False(Handler.mainUIPanel!.ActiveSelf);
        Gc.LevelFail();
        _e.Step(TestEngines.Frame);
        Assert.Equal(["levelfailpnl"], OpenWindows());
    }

    [Fact]
    public void Cover_LiesBetweenTheHudAndThePanels_AndRemovesItselfAfterSevenSeconds()
    {
        Start(0, 0);
        var cover = _e.Find("LoadingCover")!;
        int sort = cover.Get<UiCanvas>()!.SortOrder;
        // The one added and the one taken away exclude equal orders, which would leave the
        // stacking of the canvases undecided.
        Assert.InRange(sort, _e.Find("Controls")!.Get<UiCanvas>()!.SortOrder + 1, _e.Find("Panels")!.Get<UiCanvas>()!.SortOrder - 1);
        // The briefing's start button lies above the cover and takes the pointer.
        _e.Ui.Layout();
        var start = _e.Button("BtnStart", "instructionpnl");
        _e.SettleTweens();
        _e.Ui.Layout();
        Assert.Same(start, _e.Ui.HitTest(start.Rect!.ScreenRect.Center));
        var backdrop = cover.FindChild("Cover")!.Get<UiImage>()!;
        // One second before the end the cover must still be fully opaque, so the fade has to
        // happen within that last second.
        _e.StepUntil(() => _e.Time.Now >= loadingPanel.ShowSeconds - 1f, 600, "6 s");
        Assert.Equal(255, backdrop.Color.A);
        // It fades out over its last moments, so the city appears smoothly behind the briefing.
        _e.StepUntil(() => _e.Time.Now >= loadingPanel.ShowSeconds - 0.1f, 600, "6.9 s");
        Assert.True(cover.IsLive());
        // With 0.1 s left the alpha must be above 0 and at most 80, under a third of 255: well
        // into the fade but not yet gone.
        Assert.InRange(backdrop.Color.A, 1, 80);
        _e.StepUntil(() => !cover.IsLive(), 30, "the cover's removal");
        Assert.True(Gc.instructionpnl!.ActiveSelf);
    }

    [Fact]
    public void Cover_IsLiftedWhenTheMissionStarts()
    {
        Start(0, 0);
        var cover = _e.Find("LoadingCover")!;
        // The click comes right after the load, long before the seven seconds are up, so the cover
        // can be gone only because the mission started.
        _e.ClickWithPointer("BtnStart", "instructionpnl");
        Assert.False(cover.ActiveSelf);
        Assert.True(Gc.m_IsGameStarted);
    }
}

/// <summary>
/// The mission scene's panels in the real window (hidden): the briefing over the cover, the pause panel with
/// its music slider and companion, and the failure window with the bonus collected. Set MOTORCADE_MISSION_SHOTS
/// to a folder to keep the pictures.
/// </summary>
public sealed class MissionPanelsLookTests : IDisposable
{
    private readonly string _folder;
    private readonly bool _keep;

    /// <summary>
    /// When the variable is set, its folder is used and kept. Otherwise a temp folder with a random
    /// name is made, so that runs side by side do not share files, and Dispose deletes it.
    /// </summary>
    public MissionPanelsLookTests()
    {
        var keep = Environment.GetEnvironmentVariable("MOTORCADE_MISSION_SHOTS");
        _keep = !string.IsNullOrEmpty(keep);
        _folder = _keep ? keep! : Path.Combine(Path.GetTempPath(), "motorcade-panels-looks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (_keep) return;
        // A file still in use must not fail a test that has passed, so an IOException is
        // swallowed; other exceptions get through.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the matching part of the picture's pixels, from 0 to 1; in a picture of 1000 by 500,
    /// a share of 0.01 is 5000 pixels. The image and its colour array are native memory that the
    /// garbage collector does not free, so each is unloaded in its own finally, the array first.
    /// </summary>
    private static float Share(string png, Func<Raylib_cs.Color, bool> match)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            unsafe
            {
                var colors = Raylib_cs.Raylib.LoadImageColors(image);
                try
                {
                    int n = image.Width * image.Height, hits = 0;
                    for (int i = 0; i < n; i++) if (match(colors[i])) hits++;
                    return hits / (float)n;
                }
                finally { Raylib_cs.Raylib.UnloadImageColors(colors); }
            }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static bool Gold(Raylib_cs.Color c) => c.R > 220 && c.G > 160 && c.G < 215 && c.B < 80;
    /// <summary>
    /// Asks for a light grey with a blue tint: red 200 with blue 225 differs by 25 and matches,
    /// while a neutral grey differs by 0 and does not. Green is not tested.
    /// </summary>
    private static bool Silver(Raylib_cs.Color c) => c.R > 180 && c.R < 225 && c.B > 210 && c.B - c.R > 12 && c.B - c.R < 40;

    [Fact]
    public void BriefingPauseAndFailure_InTheWindow()
    {
        VirtualDisplay.Require();
        using var e = MainSceneTests.Mission(1, 2);
        Exception? failure = null;
        var options = new Motorcade.Engine.Raylib.HostOptions
        {
            Hidden = true, InputDevice = false, AudioDevice = false, VSync = false, FrameLimit = 1,
            WindowOpened = en =>
            {
                var renderer = en.Renderer;
                // With no renderer the engine still steps but draws nothing, so the test can run
                // many frames quickly; Shot puts the renderer back for the one frame it captures.
                en.Renderer = null;
                string Shot(string name)
                {
                    en.Renderer = renderer;
                    Raylib_cs.Raylib.BeginDrawing();
                    // The step both advances the mission by a frame and draws it, so it must lie
                    // between BeginDrawing and EndDrawing. The picture is saved before EndDrawing,
                    // which swaps the buffers.
                    en.Step(TestEngines.Frame);
                    string path = Path.Combine(_folder, $"panels-{name}.png");
                    Assert.True(Motorcade.Engine.Raylib.Screenshots.Save(path, out string? why), why);
                    Raylib_cs.Raylib.EndDrawing();
                    en.Renderer = null;
                    return path;
                }
                // A failed assertion is kept in a local instead of being thrown through the host,
                // so the host can finish and close its run first.
                try
                {
                    var d = new MissionDriver(en);
                    // Half a second lets the panel's entrance play out, so the colours are
                    // measured on a panel at rest.
                    en.Steps(30);
                    Assert.True(Share(Shot("briefing"), Gold) > 0.01f, "the briefing's title band, level number and picture");
                    d.Press("Submit");
                    en.Steps(30);
                    d.Press("Escape");
                    en.Steps(30);
                    Assert.True(Share(Shot("paused"), Gold) > 0.008f, "the pause panel's title band and music slider");
                    d.Press("Escape");
                    // About 12 frames of mission time remain, well within the 60 allowed.
                    d.Gc.m_GameTime = 0.2f;
                    d.Until(() => MissionDriver.Shown(d.Gc.levelfailpnl), 60, "failed by time");
                    en.Steps(30);
                    Shot("failed");
                    d.Press("Submit");
                    en.Steps(30);
                    Assert.True(Share(Shot("failed-collected"), Silver) > 0.001f, "the bonus for trying");
                }
                catch (Exception x) { failure = x; }
            },
        };
        Assert.Equal(Motorcade.Engine.Raylib.RaylibHost.ExitOk, Motorcade.Engine.Raylib.RaylibHost.Run(e, options));
        // Rethrows the kept exception with its first stack trace, so the report points to the
        // assertion that failed.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }
}
