/*
 * Runs the main menu scene in an engine and checks it by clicking its buttons with the pointer.
 * Open stores a coin balance, loads the scene and steps once; the tests then read the GameStart
 * behaviour, the audio volume and what the platform recorded. Sound is the shared state to watch:
 * the speaker button and the settings switch both change the engine's volume, and each must show
 * what the other did. For buttons whose names recur, the second click argument names the window.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>The main menu as built for the game, clicked through its own buttons.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly GameEngine _e;
    /// <summary>
    /// Stands in for the desktop and records opened addresses and the quit request, so no browser
    /// starts and the test run goes on.
    /// </summary>
    private readonly HeadlessPlatformServices _platform = new();

    public MainMenuTests()
    {
        Log.WriteToStandardError = false;
        _e = new GameEngine();
        _e.Platform = _platform;
        _e.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        // Level selection is only a single object here, enough for the Play button to have a scene
        // to load.
        _e.Scenes.Register(SceneNames.LevelSelection, e => e.CreateObject("Selection"));
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Looked up on each use, because loading the menu again replaces the behaviour.
    /// </summary>
    private GameStart Menu => _e.FindBehaviour<GameStart>()!;
    private string ToggleIcon => Menu.VolumeButton!.Get<UiImage>()!.Icon;

    private void Open(int coins = 0)
    {
        // The balance has to be stored before the load, since the menu reads it on entry only.
        _e.Preferences.SetInt(PrefKeys.TotalScore, coins);
        _e.LoadSceneNow(SceneNames.MainMenu);
        _e.Step(TestEngines.Frame);
    }

    [Theory]
    [InlineData(1f, "sound-on", 0f, "sound-off")]
    [InlineData(0.3f, "sound-on", 0f, "sound-off")]
    [InlineData(0f, "sound-off", 1f, "sound-on")]
    public void SoundToggle_StartsWhereTheSoundIs_AndItsFirstPressFlipsIt(float before, string shown, float after, string then)
    {
        _e.Audio.Volume = before;
        Open();
        Assert.Equal(shown, ToggleIcon);
        _e.ClickWithPointer("BtnSound");
        Assert.Equal(after, _e.Audio.Volume);
        Assert.Equal(then, ToggleIcon);
        _e.ClickWithPointer("BtnSound");
        // The toggle knows only 0 and 1. Starting at 0.3, the first press gives 0 and the second
        // gives 1, not 0.3; starting at 0 it goes to 1 and back to 0.
        Assert.Equal(after == 0f ? 1f : 0f, _e.Audio.Volume);
        Assert.Equal(shown, ToggleIcon);
    }

    [Fact]
    public void SoundToggle_FollowsTheSettingsSwitch_AndTheSwitchFollowsTheToggle()
    {
        Open();
        _e.ClickWithPointer("BtnSettings");
        Assert.True(Menu.pnlsetting!.ActiveSelf);
        _e.ClickWithPointer("VolOff", "PnlSetting");
        Assert.Equal(0f, _e.Audio.Volume);
        // The switch is a pair of objects of which one is active, and the active one offers the
        // opposite state: with the sound off, volon is shown.
        Assert.False(Menu.voloff!.ActiveSelf);
        Assert.True(Menu.volon!.ActiveSelf);
        _e.ClickWithPointer("Close", "PnlSetting");
        Assert.False(Menu.pnlsetting.ActiveSelf);
        // The speaker button shows the sound off, and one press brings it back.
        Assert.False(Menu.VolumeToggleOn);
        Assert.Equal("sound-off", ToggleIcon);
        _e.ClickWithPointer("BtnSound");
        Assert.Equal(1f, _e.Audio.Volume);
        Assert.Equal("sound-on", ToggleIcon);
        // And the settings switch now offers switching off again.
        Assert.True(Menu.voloff.ActiveSelf);
        Assert.False(Menu.volon.ActiveSelf);
        _e.ClickWithPointer("BtnSound");
        Assert.Equal(0f, _e.Audio.Volume);
        Assert.True(Menu.volon.ActiveSelf);
        Assert.False(Menu.voloff.ActiveSelf);
    }

    [Fact]
    public void SettingsSoundControls_OnAndOffSwapEachOther_AndTheToggleFollows()
    {
        Open();
        _e.ClickWithPointer("BtnSettings");
        _e.ClickWithPointer("VolOff", "PnlSetting");
        // VolOn can be clicked only after VolOff, because it is inactive while the sound is on.
        _e.ClickWithPointer("VolOn", "PnlSetting");
        Assert.Equal(1f, _e.Audio.Volume);
        Assert.True(Menu.voloff!.ActiveSelf);
        Assert.False(Menu.volon!.ActiveSelf);
        Assert.True(Menu.VolumeToggleOn);
    }

    [Fact]
    public void Coins_ShowTheStoredBalanceOnEntry_AndAreNotRefreshedWhileOpen()
    {
        Open(coins: 2750);
        Assert.Equal("2750", Menu.totalcash!.Text);
        // The stored value changes behind the open menu. Ten steps later the text still reads
        // 2750, and only a new load shows 9000.
        _e.Preferences.SetInt(PrefKeys.TotalScore, 9000);
        _e.Steps(10);
        Assert.Equal("2750", Menu.totalcash.Text);
        _e.LoadSceneNow(SceneNames.MainMenu);
        _e.Step(TestEngines.Frame);
        Assert.Equal("9000", Menu.totalcash!.Text);
    }

    [Fact]
    public void ExitButton_OpensTheRatingWindow_LaterLeadsToTheExitWindow_StayClosesIt_QuitQuits()
    {
        Open();
        Assert.False(Menu.ExitWind!.ActiveSelf);
        _e.ClickWithPointer("BtnExit");
        Assert.True(Menu.RateWind!.ActiveSelf);
        _e.ClickWithPointer("RateNow", "RateWind");
        Assert.Equal([ScreenAddresses.Current.StorePage], _platform.OpenedAddresses);
        // RateNow opens the store page but leaves the rating window up, so Later can still be
        // clicked in it. Later, not BtnExit, is what brings up the exit window.
        _e.ClickWithPointer("Later", "RateWind");
        Assert.False(Menu.RateWind.ActiveSelf);
        Assert.True(Menu.ExitWind.ActiveSelf);
        _e.ClickWithPointer("Stay", "ExitWind");
        Assert.False(Menu.ExitWind.ActiveSelf);
        Assert.False(_platform.QuitAsked);

        // The second round shows that the rating window comes up again after Stay, and that only
        // Quit reaches the platform.
        _e.ClickWithPointer("BtnExit");
        _e.ClickWithPointer("Later", "RateWind");
        _e.ClickWithPointer("Quit", "ExitWind");
        Assert.True(_platform.QuitAsked);
    }

    [Fact]
    public void RatingWindow_HasAWayBackThatLeavesTheMenuAsItWas()
    {
        Open();
        _e.ClickWithPointer("BtnExit");
        // Close differs from Later: it ends the exit path without showing the exit window.
        _e.ClickWithPointer("Close", "RateWind");
        Assert.False(Menu.RateWind!.ActiveSelf);
        Assert.False(Menu.ExitWind!.ActiveSelf);
        Assert.Empty(_platform.OpenedAddresses);
    }

    [Fact]
    public void OpenUrl_OpensNothing()
    {
        Open();
        // Called directly with a well-formed https address, so the empty list shows that the
        // method passes nothing to the platform.
        Menu.OpenUrl("https://example.org/");
        Assert.Empty(_platform.OpenedAddresses);
    }

    [Fact]
    public void Play_LoadsTheLevelSelection()
    {
        Open();
        using var log = new TestEngines.LogCapture();
        _e.ClickWithPointer("BtnPlay");
        // The new scene is already active when ClickWithPointer returns, so no extra step is
        // needed here.
        Assert.Equal(SceneNames.LevelSelection, _e.ActiveScene.Name);
        Assert.True(log.Any("PLAYING"));
    }

    [Fact]
    public void Windows_TakeThePointer_SoTheMenuBehindDoesNotReact()
    {
        Open();
        _e.ClickWithPointer("BtnSettings");
        var play = _e.Button("BtnPlay");
        // The layout is brought up to date first, because the hit test relies on the button's
        // current screen rectangle.
        _e.Ui.Layout();
        // The point is the centre of the covered Play button. Any other widget, or none, passes;
        // only hitting Play itself fails.
        Assert.NotSame(play, _e.Ui.HitTest(play.Rect!.ScreenRect.Center));
    }
}
