/*
 * Drives the app's registered scenes on a headless engine to check how play reacts when the window
 * loses focus or the gamepad goes, and how level cards and the address notice answer to keys. The
 * constructor registers the scenes and starts WindowWatch before any scene is loaded. Tests then
 * change the state of the display, the input or the platform double and step a few frames, since
 * the watch reacts during steps and not at the assignment. Press supplies key strokes, and Play
 * brings a level to the running state.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>The window's focus and the gamepad during play, the level cards by keyboard, and the notice when no browser opens.</summary>
public sealed class WindowWatchTests : IDisposable
{
    /// <summary>
    /// Shared by the engine and by the SaveFile that the level card test writes, so the level
    /// selection loads the progress prepared there.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly GameEngine _e;
    private readonly HeadlessDisplay _display = new();
    private readonly HeadlessPlatformServices _platform = new();

    public WindowWatchTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
        PlayerData.ResetStatics();
        _e = new GameEngine(dataFolder: _folder.Path) { Display = _display, Platform = _platform };
        GameScenes.Register(_e);
        WindowWatch.Start(_e);
    }

    /// <summary>
    /// The engine goes before the folder, because it works on files in that folder until it is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        LevelManger.ins = null;
        PlayerData.ResetStatics();
        _e.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Holds the key for two frames and releases it for one, so two calls in a row with the same
    /// key count as two separate presses.
    /// </summary>
    private void Press(string key)
    {
        _e.Input.SetKey(key, InputSource.Script, true);
        _e.Steps(2);
        _e.Input.SetKey(key, InputSource.Script, false);
        _e.Step(TestEngines.Frame);
    }

    private void Play()
    {
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
        _e.Preferences.SetInt(PrefKeys.PlayerIndex, 0);
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Steps(3);
        // Submit dismisses the briefing; the scale of 1 then confirms that the level is running,
        // which the pause tests need as their starting point.
        Press("Submit");
        Assert.Equal(1f, _e.Time.Scale);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("gamepad")]
    public void ALevelRunning_PausesWhenTheWindowLosesTheFocusOrTheGamepadGoes_AndThePanelSaysHowToGoOn(string what)
    {
        // The gamepad is connected and seen for two frames before play, so that its later absence
        // is a loss and not merely a machine without one.
        if (what == "gamepad") { _e.Input.GamepadConnected = true; _e.Steps(2); }
        Play();
        if (what == "focus") _display.Focused = false; else _e.Input.GamepadConnected = false;
        _e.Steps(2);
        Assert.Equal(0f, _e.Time.Scale);
        Assert.True(_e.Find("pnlpause")!.ActiveSelf);
        Assert.StartsWith("Press Escape", _e.Find("HowToGoOn")!.Get<UiText>()!.Text, StringComparison.Ordinal);

        // Coming back does not resume by itself; the pause panel's own key does.
        _display.Focused = true;
        // In the gamepad row the focus was never lost and the gamepad stays away, so these frames
        // also show that the pause holds without any change.
        _e.Steps(3);
        Assert.Equal(0f, _e.Time.Scale);
        Press("Escape");
        Assert.Equal(1f, _e.Time.Scale);
        // One loss asks for one pause, however many frames it lasts; returning and resuming add
        // none.
        Assert.Equal(1, _e.FindBehaviour<WindowWatch>()!.PausesAsked);
    }

    /// <summary>
    /// Play is not used here: without its Submit the briefing is still up, so there is no running
    /// level to pause. The final count of 0 covers both the briefing and the menu.
    /// </summary>
    [Fact]
    public void OnTheBriefingOrInTheMenus_LosingTheFocusPausesNothing()
    {
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Steps(3);
        _display.Focused = false;
        _e.Steps(2);
        Assert.False(Motorcade.Mission.GameController.ins!.pnlpause!.ActiveSelf);
        _display.Focused = true;
        _e.LoadSceneNow(SceneNames.MainMenu);
        _e.Steps(2);
        _display.Focused = false;
        _e.Steps(2);
        Assert.Equal(0, _e.FindBehaviour<WindowWatch>()!.PausesAsked);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void LosingTheFocus_MutesTheSound_WhenThePlayerAskedForIt(int setting, bool muted)
    {
        _e.Preferences.SetInt(PlayerSettings.MuteOnFocusLoss, setting);
        _e.LoadSceneNow(SceneNames.MainMenu);
        _e.Steps(2);
        var music = _e.Find("MenuMusic")!.Get<Motorcade.Engine.Audio.AudioSource>()!;
        float before = _e.AudioWorld.EffectiveVolume(music);
        // The sound must be audible first, or the muted and the unmuted row could not be told
        // apart.
        Assert.True(before > 0f);
        _display.Focused = false;
        _e.Steps(2);
        // One assertion serves both rows: with setting 1 the volume must be zero, with setting 0
        // it must not be.
        Assert.Equal(muted, _e.AudioWorld.EffectiveVolume(music) == 0f);
        _display.Focused = true;
        _e.Steps(2);
        Assert.Equal(before, _e.AudioWorld.EffectiveVolume(music));
    }

    [Fact]
    public void LevelCards_EnterPlaysTheMarkedLevel_TheArrowsChooseAnother_AndLockedCardsShowTheirNumber()
    {
        // Twenty levels with the first three unlocked (3 true plus 17 false), so level 3 is the
        // marked one and level 4 the first locked card.
        Assert.True(new SaveFile(_folder.Path).Write(new LevelData(new int[20], 0, [true, true, true, .. new bool[17]], false)));
        _e.LoadSceneNow(SceneNames.LevelSelection);
        _e.Steps(3);
        var locked = _e.Find("7")!;
        Assert.Equal("7", ScreenDriving.Descendant(locked, "LockedNumber")!.Get<UiText>()!.Text);
        Assert.True(ScreenDriving.Descendant(locked, "LockedNumber")!.Get<UiText>()!.Enabled);
        Assert.False(ScreenDriving.Descendant(_e.Find("2")!, "LockedNumber")!.Get<UiText>()!.Enabled);

        Press("UiRight");                 // shows the focus on the marked level
        Assert.Equal("3", _e.Ui.Focused!.Owner.Name);
        Press("UiLeft");
        Assert.Equal("2", _e.Ui.Focused!.Owner.Name);
        Press("UiRight");
        Press("UiRight");                 // level 4 is locked: the focus stays
        Assert.Equal("3", _e.Ui.Focused!.Owner.Name);
        // Moves from 3 back to 2, so the stored level proves that Submit plays the focused card
        // and not the marked one.
        Press("UiLeft");
        Press("Submit");
        Assert.Equal(2, _e.Preferences.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(SceneNames.Shop, _e.ActiveScene.Name);

        // Enter alone plays the marked level.
        _e.LoadSceneNow(SceneNames.LevelSelection);
        _e.Steps(3);
        // No card shows the focus after a fresh load, so the 3 stored below comes from the marked
        // level and not from an arrow key.
        Assert.False(_e.Ui.FocusVisible);
        Press("Submit");
        Assert.Equal(3, _e.Preferences.GetInt(PrefKeys.CurrentLevel));
    }

    [Fact]
    public void NoBrowser_TheRateButtonSaysSoOnScreen_WithTheAddress()
    {
        _platform.FailOpening = true;
        _e.LoadSceneNow(SceneNames.MainMenu);
        _e.Steps(2);
        _e.ClickWithPointer("BtnRate");
        var notice = _e.FindBehaviour<AddressNotice>()!;
        Assert.Equal(ScreenAddresses.Current.StorePage, notice.Address);
        Assert.Contains(ScreenAddresses.Current.StorePage, notice.Message!.Text, StringComparison.Ordinal);
        Assert.Contains("clipboard", notice.Message.Text, StringComparison.Ordinal);
        Press("Submit");
        Assert.False(notice.Owner.ActiveSelf);

        _platform.FailOpening = false;
        _e.ClickWithPointer("BtnRate");
        Assert.False(notice.Owner.ActiveSelf);
        // Exactly one entry: the failed first click left no opened address, and the second click
        // reached the browser without bringing the notice back.
        Assert.Equal([ScreenAddresses.Current.StorePage], _platform.OpenedAddresses);
    }
}
