/*
 * Checks the player's settings from the stored value up to the panel the player clicks. The store
 * tests write raw values into a preference store and read them back through PlayerSettings, often
 * with a second store or engine over the same data as the next start of the game. The panel tests
 * load the real scenes into an engine, click through ScreenDriving and feed raw key and gamepad
 * presses through RawPresses, which the engine polls once per step. LevelManger, PlayerData and
 * Quality keep static state that outlives an engine, so the panel tests' constructor and Dispose
 * reset it and must be kept in step.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Storage;
using Motorcade.Engine.UI;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>Reports raw key and gamepad-button presses, as the window's devices do, one frame each.</summary>
internal sealed class RawPresses : IInputDevice
{
    /// <summary>
    /// Zero means nothing to report, so code 0 cannot be sent through this device. A test sets one
    /// or both fields and then steps the engine.
    /// </summary>
    public int Key, Button;

    public void Poll(InputRegistry input, EngineTime time)
    {
        if (Key != 0) input.ReportPressed(false, Key);
        if (Button != 0) input.ReportPressed(true, Button);
        // Clearing here makes a press last exactly one poll; the frames a test steps afterwards
        // report nothing until a field is set again.
        Key = Button = 0;
    }
}

/// <summary>The settings kept in the preference store: defaults, older folders, values out of range.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so every
    /// test works with a TempFolder object of its own.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AFreshDataFolder_ReadsEveryDefault_AndWritesNothing()
    {
        // The using declaration closes the store when the method ends, which is before xUnit calls
        // Dispose on the class and the folder goes.
        using var p = new SqlitePreferenceStore(_folder.Path);
        Assert.Equal(1f, PlayerSettings.Master(p));
        Assert.Equal(PrefKeys.SoundDefault, PlayerSettings.Music(p));
        Assert.Equal(1f, PlayerSettings.Effects(p));
        Assert.True(PlayerSettings.MutesOnFocusLoss(p));
        Assert.False(PlayerSettings.Borderless(p));
        Assert.Equal(new WindowSize(1280, 720), PlayerSettings.StoredWindowSize(p));
        Assert.Null(PlayerSettings.StoredWindowPosition(p));
        Assert.True(PlayerSettings.VSyncOn(p));
        Assert.Equal(60, PlayerSettings.Cap(p));
        Assert.True(PlayerSettings.HeightHoldOn(p));
        Assert.Equal(1f, PlayerSettings.Steering(p));
        Assert.Equal(1f, PlayerSettings.Look(p));
        Assert.False(PlayerSettings.Inverted(p));
        Assert.True(PlayerSettings.ShowsOnScreenControls(p));
        Assert.False(PlayerSettings.Mph(p));
        // The getters have run by now, so a default that was stored on being read would show up
        // here as an existing key.
        Assert.False(p.HasKey(PlayerSettings.MasterVolume));
    }

    [Fact]
    public void AFolderOfAnOlderVersion_KeepsItsValues_AndTheNewSettingsReadTheirDefaults()
    {
        // The block closes this store before the next one opens the same folder, so the values
        // read below have to come from disk.
        using (var old = new SqlitePreferenceStore(_folder.Path))
        {
            old.SetFloat(PrefKeys.Sound, 0.7f);
            old.SetInt(PrefKeys.TotalScore, 950);
            old.SetInt(PrefKeys.Policy, 2);
        }
        using var p = new SqlitePreferenceStore(_folder.Path);
        var e = new GameEngine(p);
        // ApplyAll carries the stored values into the engine; the assertions on audio, bindings
        // and axis scale read the engine itself, not the store.
        PlayerSettings.ApplyAll(e);
        Assert.Equal(0.7f, PlayerSettings.Music(p));
        Assert.Equal(950, p.GetInt(PrefKeys.TotalScore));
        // The older folder's one sound value counts as the music volume only: 0.7 is read as
        // music, while master and effects stay at their default of 1.
        Assert.Equal(1f, e.Audio.Master);
        Assert.Equal(1f, e.Audio.EffectsChannel);
        Assert.Equal("W / Up", e.Input.Bindings.DescribeKeys("Accelerate"));
        Assert.Equal(1f, e.Input.AxisScale("Horizontal"));
    }

    /// <summary>
    /// Each row holds a key, the raw value stored and the text expected back. Volumes and
    /// sensitivities move to the nearest end (3.5 gives 1, a look sensitivity of 0 gives 0.25) and
    /// NaN gives 1. A frame cap that is not offered, such as 45, falls back to 60, while 0 is
    /// allowed. For flags non-zero is not enough: 5 reads as True but -2 as False. A bad width
    /// discards the whole size.
    /// </summary>
    public static TheoryData<string, object, string> OutOfRange => new()
    {
        { PlayerSettings.MasterVolume, 3.5f, "1" },
        { PlayerSettings.MasterVolume, -1f, "0" },
        { PlayerSettings.MasterVolume, float.NaN, "1" },
        { PrefKeys.Sound, 9f, "1" },
        { PlayerSettings.EffectsVolume, float.PositiveInfinity, "1" },
        { PlayerSettings.FrameCap, 45, "60" },
        { PlayerSettings.FrameCap, -1, "60" },
        { PlayerSettings.FrameCap, 0, "0" },
        { PlayerSettings.Quality, 7, "2" },
        { PlayerSettings.Quality, -3, "0" },
        { PlayerSettings.SteerSensitivity, 40f, "2" },
        { PlayerSettings.LookSensitivity, 0f, "0.25" },
        { PlayerSettings.MuteOnFocusLoss, 5, "True" },
        { PlayerSettings.InvertLook, -2, "False" },
        { PlayerSettings.WindowMode, 9, "True" },
        { PlayerSettings.WindowWidth, 100, "1280 × 720" },
        { PlayerSettings.WindowWidth, 99999, "1280 × 720" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutOfRange_ReadsAsTheNearestAllowedOrTheDefault(string key, object stored, string expected)
    {
        var p = new MemoryPreferenceStore();
        // The boxed type picks the setter. Whatever is not an int is unboxed as float, which
        // throws for a double, so the rows must write float values with the f suffix.
        if (stored is int i) p.SetInt(key, i); else p.SetFloat(key, (float)stored);
        // The size is read from width and height together; a good height leaves the width as the
        // only bad half.
        if (key == PlayerSettings.WindowWidth) p.SetInt(PlayerSettings.WindowHeight, 720);
        // Every result becomes text so that one theory covers floats, ints, flags and sizes, with
        // the invariant culture keeping 0.25 the same on every machine. The last arm is meant for
        // the window width: a new key in OutOfRange needs its own arm, or it would be compared
        // with a window size.
        string read = key switch
        {
            PlayerSettings.MasterVolume => F(PlayerSettings.Master(p)),
            PrefKeys.Sound => F(PlayerSettings.Music(p)),
            PlayerSettings.EffectsVolume => F(PlayerSettings.Effects(p)),
            PlayerSettings.FrameCap => PlayerSettings.Cap(p).ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerSettings.Quality => PlayerSettings.QualityLevel(p).ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerSettings.SteerSensitivity => F(PlayerSettings.Steering(p)),
            PlayerSettings.LookSensitivity => F(PlayerSettings.Look(p)),
            PlayerSettings.MuteOnFocusLoss => PlayerSettings.MutesOnFocusLoss(p).ToString(),
            PlayerSettings.InvertLook => PlayerSettings.Inverted(p).ToString(),
            PlayerSettings.WindowMode => PlayerSettings.Borderless(p).ToString(),
            _ => PlayerSettings.StoredWindowSize(p).ToString(),
        };
        Assert.Equal(expected, read);
        static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void StoredBindingsThatDoNotReadCleanly_LeaveThatActionAtItsDefaults_AndTheOthersAsStored()
    {
        var p = new MemoryPreferenceStore();
        // The first entry is refused as a whole, so Accelerate keeps W / Up. The second reads
        // cleanly, key 66 as B and button 8 as X, which shows that one bad entry does not spoil
        // the next.
        p.SetString("Bind.Accelerate", "keys=999");
        p.SetString("Bind.Rotors", "keys=66;pad=8");
        var e = new GameEngine(p);
        PlayerSettings.LoadBindings(e);
        Assert.Equal("W / Up", e.Input.Bindings.DescribeKeys("Accelerate"));
        Assert.Equal("B", e.Input.Bindings.DescribeKeys("Rotors"));
        Assert.Equal("X", e.Input.Bindings.DescribeButtons("Rotors"));
    }

    [Fact]
    public void TheWindow_IsRememberedAcrossStarts_SizePlaceAndMode()
    {
        var p = new MemoryPreferenceStore();
        var first = new GameEngine(p);
        // An engine made from a store alone has a headless display, so size and place can be set
        // without opening a window.
        var d = (HeadlessDisplay)first.Display;
        d.SetSize(new WindowSize(1600, 900));
        d.SetPosition(120, 80);
        PlayerSettings.RememberWindow(first);

        // The engines share nothing here but the store, so what the second display shows after
        // ApplyDisplay was read back from the preferences.
        var second = new GameEngine(p);
        Assert.Equal(new WindowSize(1600, 900), PlayerSettings.StoredWindowSize(p));
        PlayerSettings.ApplyDisplay(second);
        Assert.Equal((120, 80), second.Display.Position);
        Assert.False(second.Display.Borderless);

        // Full screen is remembered as the mode; the window's size and place from before stay for later.
        second.Display.SetBorderless(true);
        PlayerSettings.RememberWindow(second);
        var third = new GameEngine(p);
        PlayerSettings.ApplyDisplay(third);
        Assert.True(third.Display.Borderless);
        Assert.Equal(new WindowSize(1600, 900), PlayerSettings.StoredWindowSize(p));
    }

    /// <summary>
    /// A size equal to the screen's counts as fitting, as 1920 × 1080 shows. On a 1024 × 600 screen
    /// only 960 × 540 fits; 1280 × 720 is listed all the same because it is the default.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "960 × 540,1280 × 720,1366 × 768,1600 × 900,1920 × 1080")]
    [InlineData(1024, 600, "960 × 540,1280 × 720")]
    public void WindowSizes_OfferOnlyWhatFitsTheScreen_AndTheDefault(int w, int h, string expected)
    {
        Assert.Equal(expected, string.Join(",", PlayerSettings.SizesThatFit(new WindowSize(w, h))));
    }
}

/// <summary>The settings panel of the real main menu and mission, driven with the pointer and the keys.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameEngine _e;
    private readonly RawPresses _raw = new();
    private readonly HeadlessPlatformServices _platform = new();

    /// <summary>
    /// The statics are cleared before the engine is built, so nothing left by an earlier test
    /// reaches the scenes. The headless platform records clipboard and folder requests instead of
    /// passing them to the machine, and the scenes must be registered before a test loads one.
    /// </summary>
    public SettingsPanelTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
        PlayerData.ResetStatics();
        _e = new GameEngine(dataFolder: _folder.Path);
        _e.Platform = _platform;
        _e.InputDevices.Add(_raw);
        GameScenes.Register(_e);
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        PlayerData.ResetStatics();
        // The quality level is static and one test leaves it at 0, so it is put back to high. The
        // call takes the engine and therefore comes before the engine's disposal, which in turn
        // comes before that of the folder holding its data.
        Quality.Set(_e, PlayerSettings.QualityHigh);
        _e.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up again on every use, because loading a scene builds a new menu. In a scene without
    /// one the result is null and the use of it throws.
    /// </summary>
    private SettingsMenu Menu => _e.FindBehaviour<SettingsMenu>()!;

    /// <summary>
    /// Holds a key by its logical name, such as "Submit", for two frames, then steps once with it
    /// released so that the next Press counts as a new one. It ends by waiting out the panel
    /// animations. Raw key codes go through RawPresses instead.
    /// </summary>
    private void Press(string key)
    {
        _e.Input.SetKey(key, InputSource.Script, true);
        _e.Steps(2);
        _e.Input.SetKey(key, InputSource.Script, false);
        _e.Step(TestEngines.Frame);
        _e.SettleTweens();
    }

    /// <summary>
    /// Opens the panel as a player does. The step gives the scene its first frame before the button
    /// is looked up. The window may still be opening on return; the next ClickWithPointer waits for
    /// that before it clicks.
    /// </summary>
    private void OpenMenuSettings()
    {
        _e.LoadSceneNow(SceneNames.MainMenu);
        _e.Step(TestEngines.Frame);
        _e.ClickWithPointer("BtnSettings");
    }

    [Fact]
    public void Rebinding_ToAKeyAnotherActionHolds_WarnsTakesItAndKeepsIt()
    {
        OpenMenuSettings();
        _e.ClickWithPointer("TabKEYS", "PnlSetting");
        // The rows are named after the action's index, for example "Keys" + drive, so the index is
        // looked up and the test does not depend on the order of the actions.
        int drive = _e.Input.Bindings.IndexOf("Accelerate");
        _e.ClickWithPointer("Keys" + drive, "PnlSetting");
        Assert.Equal("Accelerate", Menu.Capturing);
        Assert.True(_e.Ui.Suspended);
        Assert.Equal("press a key", Menu.KeyValues[drive]!.Text);

        // One raw press ends the wait within a single step. S is the first key of BrakeReverse at
        // this point, which makes it a conflict.
        _raw.Key = KeyCodes.S;
        _e.Step(TestEngines.Frame);
        Assert.Null(Menu.Capturing);
        Assert.False(_e.Ui.Suspended);
        Assert.Contains("Warning: S was bound to \"Brake, reverse / helicopter down\"", Menu.Status!.Text, StringComparison.Ordinal);
        // Only the first slot changes hands: W / Up becomes S / Up, and BrakeReverse loses S and
        // is left with Down.
        Assert.Equal("S / Up", Menu.KeyValues[drive]!.Text);
        Assert.Equal("Down", Menu.KeyValues[_e.Input.Bindings.IndexOf("BrakeReverse")]!.Text);
        // Both actions are stored, the one that took the key and the one that lost it. Here 83,265
        // is S / Up and 264 is Down; the gamepad half is written along although only a key
        // changed.
        Assert.Equal("keys=83,265;pad=1", _e.Preferences.GetString("Bind.Accelerate"));
        Assert.Equal("keys=264;pad=3", _e.Preferences.GetString("Bind.BrakeReverse"));

        // A new start reads them back; DEFAULTS brings every action back and stores that too.
        var again = new GameEngine(_e.Preferences);
        PlayerSettings.LoadBindings(again);
        Assert.Equal("S / Up", again.Input.Bindings.DescribeKeys("Accelerate"));
        _e.ClickWithPointer("BtnDefaults", "PnlSetting");
        Assert.Equal("W / Up", Menu.KeyValues[drive]!.Text);
        Assert.Equal("keys=87,265;pad=1", _e.Preferences.GetString("Bind.Accelerate"));
    }

    [Fact]
    public void Rebinding_WaitsPastTheKeyThatStartedIt_AndEscapeCancels()
    {
        OpenMenuSettings();
        _e.ClickWithPointer("TabKEYS", "PnlSetting");
        int help = _e.Input.Bindings.IndexOf("Help");
        // Focus is set directly so that the confirm key starts the wait; a pointer click would not
        // bring a key press into the same frame.
        _e.Ui.SetFocus(_e.Button("Pad" + help, "PnlSetting"));
        // The confirm key starts the wait; its own press in that frame is not taken as the new button.
        _e.Input.SetKey("Submit", InputSource.Script, true);
        _raw.Key = KeyCodes.Enter;
        _raw.Button = PadButtons.A;
        _e.Step(TestEngines.Frame);
        _e.Input.SetKey("Submit", InputSource.Script, false);
        Assert.Equal("Help", Menu.Capturing);
        // RawPresses has cleared itself, so these frames carry no press and the wait has to stay
        // open.
        _e.Steps(3);
        Assert.Equal("Help", Menu.Capturing);

        _raw.Key = KeyCodes.Escape;
        _e.Step(TestEngines.Frame);
        Assert.Null(Menu.Capturing);
        Assert.Equal("Y / Back", Menu.PadValues[help]!.Text);
        Assert.True(Menu.Window!.ActiveSelf);      // Escape cancelled the wait, it did not close the panel
        // A cancelled wait stores nothing, so the action goes on reading its default.
        Assert.False(_e.Preferences.HasKey("Bind.Help"));

        // A gamepad button is taken the same way: B leaves the pause and becomes the help's.
        _e.ClickWithPointer("Pad" + help, "PnlSetting");
        _raw.Button = PadButtons.B;
        _e.Step(TestEngines.Frame);
        Assert.Null(Menu.Capturing);
        Assert.Equal("B / Back", Menu.PadValues[help]!.Text);
        Assert.Equal("Start", Menu.PadValues[_e.Input.Bindings.IndexOf("Back")]!.Text);
        // The whole action is written: the keys 72,290 are as they were, and 6,13 is the stored
        // form of B / Back.
        Assert.Equal("keys=72,290;pad=6,13", _e.Preferences.GetString("Bind.Help"));
    }

    [Fact]
    public void EveryOption_IsAppliedAtOnce_AndStored()
    {
        OpenMenuSettings();
        var d = (HeadlessDisplay)_e.Display;
        // Setting Value runs the slider's handler at once; the engine is read on the next line
        // with no step between.
        Menu.MasterSlider!.Value = 0.5f;
        Assert.Equal(0.5f, _e.Audio.Master);
        Menu.EffectsSlider!.Value = 0.25f;
        Assert.Equal(0.25f, _e.Audio.EffectsChannel);
        Menu.MusicSlider!.Value = 0.8f;
        Assert.Equal(0.8f, _e.Preferences.GetFloat(PrefKeys.Sound));
        // Music acts on the volume of the scene's own MenuMusic source, where master and effects
        // act on the engine's audio.
        Assert.Equal(0.8f, _e.Find("MenuMusic")!.Get<Motorcade.Engine.Audio.AudioSource>()!.Volume);
        Assert.Equal("80 %", Menu.MusicValue!.Text);

        _e.ClickWithPointer("TabDISPLAY", "PnlSetting");
        // The choices are numbered afresh on each tab: Choice2 is vertical sync on this one and
        // the look inversion under CONTROLS. The lookup takes active objects only, so the right
        // tab must be open first.
        _e.ClickWithPointer("Choice0", "PnlSetting");
        Assert.True(d.Borderless);
        Assert.Equal(1, _e.Preferences.GetInt(PlayerSettings.WindowMode));
        _e.ClickWithPointer("Choice1", "PnlSetting");      // a size: back to a window of the next size
        Assert.False(d.Borderless);
        Assert.Equal(new WindowSize(1366, 768), d.Size);
        _e.ClickWithPointer("Choice2", "PnlSetting");
        Assert.False(d.VSync);
        _e.ClickWithPointer("Choice3", "PnlSetting");
        // One click moves on from the default of 60 to the next cap, 120.
        Assert.Equal(120, d.FrameCap);
        _e.ClickWithPointer("Choice4", "PnlSetting");
        Assert.Equal(0, _e.Preferences.GetInt(PlayerSettings.Quality));
        Assert.Equal(0, Quality.Current);
        Assert.Equal("Low", Menu.QualityValue!.Text);

        _e.ClickWithPointer("TabCONTROLS", "PnlSetting");
        Menu.SteerSlider!.Value = 0.5f;
        Assert.Equal(0.5f, _e.Input.AxisScale("Horizontal"));
        _e.ClickWithPointer("Choice2", "PnlSetting");
        // Inversion is a negative axis scale: a look sensitivity of 1 becomes -1.
        Assert.Equal(-1f, _e.Input.AxisScale("Mouse Y"));
        _e.ClickWithPointer("Choice3", "PnlSetting");
        Assert.False(PlayerSettings.ShowsOnScreenControls(_e.Preferences));
        _e.ClickWithPointer("Choice4", "PnlSetting");
        Assert.True(PlayerSettings.Mph(_e.Preferences));
        _e.ClickWithPointer("Choice5", "PnlSetting");
        Assert.Equal(0, _e.Preferences.GetInt(PlayerSettings.HeightHold));
        Assert.Equal("Off", Menu.HeightHoldValue!.Text);

        _e.ClickWithPointer("TabDATA", "PnlSetting");
        _e.ClickWithPointer("BtnCopy", "PnlSetting");
        Assert.Equal(_folder.Path, _platform.Clipboard);
        _e.ClickWithPointer("BtnOpenFolder", "PnlSetting");
        Assert.Equal([_folder.Path], _platform.OpenedFolders);
        // When the folder cannot be opened, its path has to appear in the status line, so the
        // player can still find it.
        _platform.FailOpening = true;
        _e.ClickWithPointer("BtnOpenFolder", "PnlSetting");
        Assert.Contains(_folder.Path, Menu.Status!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHelpPanel_ShowsTheBindingsAsTheyAreNow()
    {
        // The second argument chooses the device, false for keys and true for gamepad buttons, and
        // the third the slot. Replacing slot 0 of W / Up therefore gives I / Up.
        _e.Input.Bindings.Rebind("Accelerate", false, 0, KeyCodes.I, out _);
        _e.Input.Bindings.Rebind("Back", true, 0, PadButtons.LeftBumper, out _);
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
        _e.Preferences.SetInt(PrefKeys.PlayerIndex, 0);
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Steps(3);
        Press("Submit");
        Press("Escape");
        var hint = _e.Find("HowToGoOn")!.Get<UiText>()!.Text;
        Assert.Equal("Press Escape (gamepad: LB or Start) or choose RESUME to go on.", hint);
        Press("Help");
        var help = _e.Find("HelpPanel")!;
        Assert.True(help.ActiveSelf);
        // Column0 lists keys and Column2 gamepad buttons. The line break at the start of the
        // expected text ties the match to the beginning of a row.
        string keys = ScreenDriving.Descendant(help, "Column0")!.Get<UiText>()!.Text;
        string pad = ScreenDriving.Descendant(help, "Column2")!.Get<UiText>()!.Text;
        Assert.Contains("\nI / Up: Drive / helicopter up", keys, StringComparison.Ordinal);
        Assert.DoesNotContain("W / Up", keys, StringComparison.Ordinal);
        Assert.Contains("\nLB / Start: Pause, back", pad, StringComparison.Ordinal);

        // Rebound on the pause panel's own settings, the help shows the change the next time it opens.
        Press("Escape");
        // The code after F1 is F2, and it goes into slot 0 while F1 stays in slot 1. Press works
        // by action name, so it still opens the help after the change.
        _e.Input.Bindings.Rebind("Help", false, 0, KeyCodes.F1 + 1, out _);
        Press("Help");
        Assert.Contains("\nF2 / F1: Help", ScreenDriving.Descendant(_e.Find("HelpPanel")!, "Column0")!.Get<UiText>()!.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SceneNames.MainScene)]
    [InlineData(SceneNames.RampCar)]
    public void HidingTheOnScreenControls_TakesTheirCanvasAway_AndShowingBringsItBack(string scene)
    {
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
        _e.LoadSceneNow(scene);
        _e.Steps(3);
        var canvas = _e.Find("Controls")!.Get<UiCanvas>()!;
        Assert.True(canvas.Enabled);
        // The preference is written without the panel, so the running scene has to notice it by
        // itself, within one frame and without being loaded again.
        _e.Preferences.SetInt(PlayerSettings.OnScreenControls, 0);
        _e.Step(TestEngines.Frame);
        Assert.False(canvas.Enabled);
        _e.Preferences.SetInt(PlayerSettings.OnScreenControls, 1);
        _e.Step(TestEngines.Frame);
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void ThePausePanel_OpensTheSettings_AndTheirBackReturnsToIt()
    {
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
        _e.Preferences.SetInt(PrefKeys.PlayerIndex, 0);
        _e.LoadSceneNow(SceneNames.MainScene);
        _e.Steps(3);
        Press("Submit");
        Press("Escape");
        _e.ClickWithPointer("BtnSettings", "pnlpause");
        var window = Menu.Window!;
        Assert.True(window.ActiveSelf);
        // Escape closes the topmost panel only. The pause panel stays, and the time scale of 0
        // shows that leaving the settings does not resume the mission.
        Press("Escape");
        Assert.False(window.ActiveSelf);
        Assert.True(_e.Find("pnlpause")!.ActiveSelf);
        Assert.Equal(0f, _e.Time.Scale);
    }
}
