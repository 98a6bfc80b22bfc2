/*
 * Runs the mission scene's panel UI on a headless engine and checks what UIHandler shows, stores
 * and pays. The constructor clears the static state and registers Build as the main scene; a test
 * then sets preferences, the balance or the two builder flags, calls Start to load the scene, and
 * works through Handler. Build reads the flags while the scene loads, so a flag changed after
 * Start has no effect until the next Start. The preference store belongs to the test object, so a
 * value written in one load is there for the next.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Storage;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>The panel UI of a mission scene as its builder makes it, beside a mission controller's two control panels.</summary>
public sealed class UIHandlerTests : IDisposable
{
    /// <summary>
    /// Two records give text to level indexes 0 and 1 only; the test that stores index 7 relies on
    /// there being no record for it.
    /// </summary>
    private static readonly UIHandler.Instructions[] Records =
    [
        new() { instructions = "Drive the VIP to the <b>hotel</b>.", instructSprites = "car" },
        new() { instructions = "Fly to the helipad.", instructSprites = "heli" },
    ];

    private readonly MemoryPreferenceStore _prefs = new();
    private readonly GameEngine _e;
    /// <summary>
    /// Build fills these again on every load, so they refer to the objects of the latest scene.
    /// </summary>
    private SceneObject? _heliControls, _lemoControls, _sceneHud;
    private bool _withSceneHud, _withoutSlider;

    /// <summary>
    /// UIHandler and PlayerData keep static state that outlives a test object, so it is cleared
    /// before the engine exists; otherwise a handler or a failed flag from an earlier test could
    /// satisfy an assertion here.
    /// </summary>
    public UIHandlerTests()
    {
        Log.WriteToStandardError = false;
        UIHandler.ins = null;
        UIHandler.failed = false;
        UIHandler.levelup = false;
        PlayerData.ResetStatics();
        _e = new GameEngine(_prefs);
        _e.Scenes.Register(SceneNames.MainScene, Build);
        _e.Scenes.Register(SceneNames.MainMenu, e => e.CreateObject("Menu"));
    }

    public void Dispose()
    {
        GameController.ins = null;
        UIHandler.ins = null;
        PlayerData.ResetStatics();
        _e.Dispose();
    }

    private void Build(GameEngine e)
    {
        var music = e.CreateObject("Music");
        music.Tag = Tags.SoundManager;
        music.Add<AudioSource>(a => { a.Clip = new AudioClip("music", new float[4410]); a.Loop = true; });
        _heliControls = e.CreateObject("HeliControls");
        _lemoControls = e.CreateObject("LemoControls");
        // The controller sits switched off: only its two control panels matter here.
        var holder = e.CreateObject("Mission");
        // Switched off before the controller is added, so the component does not join an active
        // object.
        holder.SetActive(false);
        var gc = holder.Add<GameController>(g => { g.heliControls = _heliControls; g.lemoControls = _lemoControls; });
        // The shared reference is set by hand before the panels are built, so the handler can
        // reach the two control panels when a result hides them.
        GameController.ins = gc;
        if (_withSceneHud)
        {
            var canvas = e.CreateObject("MissionCanvas");
            canvas.Add<UiCanvas>();
            _sceneHud = e.CreateObject("MissionHud", canvas);
            _sceneHud.Add<UiRect>(r => r.Stretch());
        }
        // With null for MainUI the builder supplies a HUD panel of its own, which is why the fail
        // and success tests can read mainUIPanel without the scene HUD.
        var parts = UIHandlerPanels.Build(e, Records, new UIHandlerOptions { MainUI = _withSceneHud ? _sceneHud : null });
        if (_withoutSlider) parts.Handler.Sound_slider = null;
    }

    /// <summary>
    /// Reads the static on each use, so after a second Start it gives the new handler; before the
    /// first Start it is null.
    /// </summary>
    private UIHandler Handler => UIHandler.ins!;

    /// <summary>
    /// The extra frame lets start-up work that waits for a step finish before a test looks at the
    /// panels.
    /// </summary>
    private void Start()
    {
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Step(TestEngines.Frame);
    }

    [Fact]
    public void Start_WithNoStoredSound_SliderAndMusicAtPointFour_AndNothingWritten()
    {
        Start();
        Assert.Equal(0.4f, Handler.Sound_slider!.Value, 5);
        Assert.Equal(0.4f, Handler.MusicSource!.Volume, 5);
        // The default of 0.4 is applied without being saved, so a missing key still means that the
        // player has not chosen a volume.
        Assert.False(_prefs.HasKey(PrefKeys.Sound));
    }

    [Fact]
    public void Slider_MovedToThreeQuarters_StoresIt_AndTheNextStartRestoresIt()
    {
        Start();
        Handler.Sound_slider!.Value = 0.75f;
        Assert.Equal(0.75f, _prefs.GetFloat(PrefKeys.Sound), 5);
        Assert.Equal(0.75f, Handler.MusicSource!.Volume, 5);

        // Cleared so that the assertions below cannot pass on the old handler; only the preference
        // store carries 0.75 over to the new scene.
        UIHandler.ins = null;
        Start();
        Assert.Equal(0.75f, Handler.Sound_slider!.Value, 5);
        Assert.Equal(0.75f, Handler.MusicSource!.Volume, 5);
    }

    /// <summary>
    /// Values that are not finite fall back to the default 0.4, while finite ones are clamped to
    /// the nearest end: -3 becomes 0 and 7.5 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.4f)]
    [InlineData(float.PositiveInfinity, 0.4f)]
    [InlineData(-3f, 0f)]
    [InlineData(7.5f, 1f)]
    public void StoredSoundOutOfRange_StartsWithAVolumeBetweenZeroAndOne(float stored, float expected)
    {
        _prefs.SetFloat(PrefKeys.Sound, stored);
        // The first start has no slider, so the volume must be brought into range without help
        // from a slider's own limits; the second start checks the same value with the slider in
        // place.
        _withoutSlider = true;
        Start();
        Assert.Null(Handler.Sound_slider);
        Assert.Equal(expected, Handler.MusicSource!.Volume, 5);
        _withoutSlider = false;
        UIHandler.ins = null;
        Start();
        Assert.Equal(expected, Handler.Sound_slider!.Value, 5);
        Assert.Equal(expected, Handler.MusicSource!.Volume, 5);
    }

    [Fact]
    public void Slider_DraggedWithThePointer_SetsTheMusicVolume()
    {
        Start();
        Handler.PauseResume(true);
        // The pause panel's opening animation has to end before the layout is read, or the pointer
        // would aim at a rectangle that is still moving.
        _e.SettleTweens();
        var slider = Handler.Sound_slider!;
        _e.Ui.Layout();
        var r = slider.Rect!.ScreenRect;
        var pointer = _e.Pointer();
        // Nine tenths along the track: a slider at X 100 with width 200 is pressed at 280. The
        // check below accepts 0.85 to 0.95, so it does not depend on the exact inset of the track.
        pointer.Position = new System.Numerics.Vector2(r.X + r.Width * 0.9f, r.Center.Y);
        pointer.Held = true;
        _e.Steps(2);
        pointer.Held = false;
        _e.Step(TestEngines.Frame);
        Assert.InRange(slider.Value, 0.85f, 0.95f);
        Assert.Equal(slider.Value, _prefs.GetFloat(PrefKeys.Sound), 5);
    }

    /// <summary>
    /// The first row stores nothing and so covers the default index 0. The number shown is the
    /// index plus one, so stored index 1 reads "2".
    /// </summary>
    [Theory]
    [InlineData(false, 0, "1", "Drive the VIP to the <b>hotel</b>.", "car")]
    [InlineData(true, 1, "2", "Fly to the helipad.", "heli")]
    public void Instructions_ShowTheLevelNumberTextAndPicture_OfTheStoredLevelIndex(bool store, int index, string number, string text, string picture)
    {
        if (store) _prefs.SetInt(PrefKeys.LevelIndex, index);
        Start();
        Assert.True(Handler.instructionPanel!.ActiveSelf);
        Assert.Equal(number, Handler.levelNumber_txt!.Text);
        Assert.Equal(text, Handler.instruction_txt!.Text);
        Assert.True(Handler.instruction_txt.RichText);
        Assert.Equal(picture, Handler.levelDemoImage!.Icon);
        Assert.Equal(1, Handler.instructionTween!.PlayCount);
        Assert.False(Handler.nativePnl!.ActiveSelf);
    }

    [Fact]
    public void Instructions_OkButtonClosesThePanel()
    {
        Start();
        _e.ClickWithPointer("BtnOk", "InstructionPanel");
        Assert.False(Handler.instructionPanel!.ActiveSelf);
    }

    [Fact]
    public void Instructions_ForALevelWithoutARecord_ShowTheNumberAndLogInsteadOfFailing()
    {
        // Index 7 lies past the two records, yet the number still comes from the index: 7 + 1
        // gives "8". The text stays empty, and the log line is the only sign of the gap.
        _prefs.SetInt(PrefKeys.LevelIndex, 7);
        using var log = new TestEngines.LogCapture();
        Start();
        Assert.Equal("8", Handler.levelNumber_txt!.Text);
        Assert.Equal("", Handler.instruction_txt!.Text);
        Assert.True(log.Any("no instruction record for level index 7"));
        Assert.Equal(0, _e.FaultCount);
    }

    [Fact]
    public void Fail_EveryTime_PaysFiftyToNinetyNine_ShowsIt_AndAddsItToThePlayerDataBalance()
    {
        _e.Currency.SetBalance(CurrencyNames.Currency, 10);
        Start();
        Assert.Equal("10", Handler.totalScore_txt!.Text);
        // Running balance: it starts at the 10 set above and grows by each reward, so a payment
        // that was lost, doubled or different from LastFailReward shows up in the round where it
        // happens.
        int expected = 10;
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            Handler.Fail();
            int r = Handler.LastFailReward;
            Assert.InRange(r, 50, 99);
            seen.Add(r);
            expected += r;
            Assert.Equal(r.ToString(System.Globalization.CultureInfo.InvariantCulture), Handler.failScore_txt!.Text);
            Assert.Equal(expected, _e.Currency.GetBalance(CurrencyNames.Currency));
        }
        // Uniform over 50 values: 400 draws reach both ends and most values between.
        Assert.Contains(50, seen);
        Assert.Contains(99, seen);
        // A given value is missed by all 400 draws with a chance of 0.98^400, about 0.0003, so a
        // uniform draw leaves far fewer than five of the 50 values unseen.
        Assert.True(seen.Count >= 45, $"only {seen.Count} different rewards in 400 failures");
        Assert.True(UIHandler.failed);
        // The balance text is refreshed only by the next start.
        Assert.Equal("10", Handler.totalScore_txt.Text);
    }

    [Fact]
    public void Fail_ShowsTheFailAndCompanionPanels_HidesTheHudAndBothControlPanels()
    {
        Start();
        Handler.Fail();
        Assert.True(Handler.failPanel!.ActiveSelf);
        Assert.True(Handler.nativePnl!.ActiveSelf);
        Assert.False(Handler.mainUIPanel!.ActiveSelf);
        Assert.False(_heliControls!.ActiveSelf);
        Assert.False(_lemoControls!.ActiveSelf);
        Assert.Equal(1, Handler.failTween!.PlayCount);
    }

    [Fact]
    public void WithTheScenesOwnHud_AResultHidesItTogetherWithTheCoinsAndPause()
    {
        _withSceneHud = true;
        Start();
        var pause = _e.Find("BtnPause")!;
        Assert.Same(_sceneHud, Handler.mainUIPanel);
        Assert.True(pause.ActiveInHierarchy);
        Handler.Success();
        Assert.False(_sceneHud!.ActiveSelf);
        // Asked through the hierarchy, because the button can be hidden by a parent that is
        // switched off while its own flag stays on.
        Assert.False(pause.ActiveInHierarchy);
    }

    [Fact]
    public void Success_ShowsTheSuccessPanel_PaysNothing_AndSetsLevelUp()
    {
        _e.Currency.SetBalance(CurrencyNames.Currency, 5);
        Start();
        Handler.Success();
        Assert.True(Handler.successPanel!.ActiveSelf);
        Assert.True(Handler.nativePnl!.ActiveSelf);
        Assert.False(Handler.mainUIPanel!.ActiveSelf);
        Assert.False(_heliControls!.ActiveSelf);
        Assert.False(_lemoControls!.ActiveSelf);
        Assert.True(UIHandler.levelup);
        Assert.Equal(1, Handler.successTween!.PlayCount);
        // Unlike Fail, a success leaves the balance at the 5 set before the start.
        Assert.Equal(5, _e.Currency.GetBalance(CurrencyNames.Currency));
    }

    [Fact]
    public void PauseResume_FalseAfterTrue_HidesBothPanels_WithoutAnotherAnimation_AndLeavesTheClockAlone()
    {
        Start();
        // The instruction panel is open after every start, so it is closed before the pause button
        // is clicked.
        _e.ClickWithPointer("BtnOk", "InstructionPanel");
        // A value the test picks itself: finding exactly the same number at the end shows that
        // neither pausing nor resuming wrote to the clock.
        _e.Time.Scale = 0.00001f;
        _e.ClickWithPointer("BtnPause");
        Assert.True(Handler.pausePanel!.ActiveSelf);
        Assert.True(Handler.nativePnl!.ActiveSelf);
        Assert.Equal(1, Handler.pauseTween!.PlayCount);
        // The opening animation runs on the unscaled clock, so it finishes while the game stands still.
        _e.SettleTweens();
        _e.ClickWithPointer("BtnResume", "PausePanel");
        Assert.False(Handler.pausePanel.ActiveSelf);
        Assert.False(Handler.nativePnl.ActiveSelf);
        Assert.Equal(1, Handler.pauseTween.PlayCount);
        Assert.Equal(0.00001f, _e.Time.Scale);
    }

    [Fact]
    public void ResultButtons_LeaveTheScene()
    {
        Start();
        Handler.Fail();
        _e.ClickWithPointer("BtnHome", "FailPanel");
        Assert.Equal(SceneNames.MainMenu, _e.ActiveScene.Name);
    }

    [Fact]
    public void SharedInstance_IsReplacedByTheHandlerOfTheNextScene()
    {
        Start();
        var first = Handler;
        // The static is deliberately not cleared between the two loads here, so the new handler
        // itself has to take the place of the old one.
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Step(TestEngines.Frame);
        Assert.NotSame(first, Handler);
        Assert.True(Handler.IsLive());
    }
}
