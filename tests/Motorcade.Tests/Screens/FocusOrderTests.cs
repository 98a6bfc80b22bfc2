/*
 * Drives the registered game scenes by key input alone and checks which widget has the focus
 * afterwards. Each row names a screen, a sequence of keys and the expected widget. Open loads the
 * screen, Press plays one key at a time, and Focused turns the focused widget into a short name.
 * Static game state is cleared before and after each case, because it outlives the engine.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>
/// Every screen without a mouse: the keys pressed on the real screens (as the arrows and the D-pad feed the
/// registry), and the widget the focus stands on after them.
/// </summary>
public sealed class FocusOrderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameEngine _e;

    public FocusOrderTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
        PlayerData.ResetStatics();
        // Data goes to a temporary folder, so each case starts without stored preferences and
        // leaves none behind.
        _e = new GameEngine(dataFolder: _folder.Path);
        GameScenes.Register(_e);
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        PlayerData.ResetStatics();
        // The engine is disposed before the folder it was given as its data folder.
        _e.Dispose();
        _folder.Dispose();
    }

    private void Press(string key)
    {
        // Shift+Tab is the one combined entry: both keys go down together and are released
        // together.
        string[] held = key == "Shift+Tab" ? ["Shift", "Tab"] : [key];
        foreach (var k in held) _e.Input.SetKey(k, InputSource.Script, true);
        _e.Steps(2);
        foreach (var k in held) _e.Input.SetKey(k, InputSource.Script, false);
        // The step after the release lets the engine see the key up, so that the same key twice in
        // a row, as in "Tab Tab", counts as two presses. Settling the tweens then finishes any
        // window movement before the next key.
        _e.Step(TestEngines.Frame);
        _e.SettleTweens();
    }

    private void Open(string screen)
    {
        switch (screen)
        {
            case "MainScene":
                // The preferences are written before the load, so the scene finds them when it is
                // built.
                _e.Preferences.SetInt(PrefKeys.CurrentLevel, 2);
                _e.Preferences.SetInt(PrefKeys.PlayerIndex, 0);
                _e.LoadSceneNow(SceneNames.MainScene);
                _e.Steps(3);
                break;
            case "Shop":
                _e.Preferences.SetInt(PrefKeys.CurrentLevel, 1);
                _e.LoadSceneNow(SceneNames.Shop);
                _e.Steps(3);
                break;
            default:
                _e.LoadSceneNow(screen);
                _e.Steps(3);
                break;
        }
        _e.SettleTweens();
    }

    /// <summary>The focused widget's object, named with its parent ("Card/Close") where the name alone is common.</summary>
    private string Focused()
    {
        // A widget that has the focus while the focus is not shown also counts as none, since a
        // player would see nothing marked.
        if (!_e.Ui.FocusVisible || _e.Ui.Focused is null) return "(none)";
        var o = _e.Ui.Focused.Owner;
        // The parent's name is left out when the parent is the canvas itself. A button directly on
        // it reads "BtnPlay", one inside a window "Card/Close".
        return o.Parent is { } p && p.Get<Motorcade.Engine.UI.UiCanvas>() is null ? p.Name + "/" + o.Name : o.Name;
    }

    /// <summary>
    /// Each row starts on a freshly opened screen, so longer rows repeat the path of shorter ones.
    /// In the menu, UiDown shows the focus on BtnPlay, UiUp goes to BtnExit and UiLeft to
    /// BtnSettings; Submit then opens the settings card and Escape returns the focus to
    /// BtnSettings, the button that opened it.
    /// </summary>
    public static TheoryData<string, string, string> Rows => new()
    {
        // screen, keys pressed (space-separated), widget focused
        { "MainMenu", "", "(none)" },
        { "MainMenu", "UiDown", "BtnPlay" },
        { "MainMenu", "UiDown UiRight", "BtnRate" },
        { "MainMenu", "UiDown UiRight UiRight", "BtnSound" },
        { "MainMenu", "UiDown UiUp", "BtnExit" },
        { "MainMenu", "UiDown UiUp UiLeft", "BtnSettings" },
        { "MainMenu", "UiDown UiUp UiLeft Submit", "Card/TabSOUND" },
        { "MainMenu", "UiDown UiUp UiLeft Submit UiDown", "PageSOUND/Slider0" },
        { "MainMenu", "UiDown UiUp UiLeft Submit UiDown UiDown UiDown UiDown UiDown", "PageSOUND/VolOff" },
        { "MainMenu", "UiDown UiUp UiLeft Submit UiRight UiRight UiRight Submit UiDown", "PageKEYS/Keys7" },
        { "MainMenu", "UiDown UiUp UiLeft Submit Escape", "BtnSettings" },
        { "MainMenu", "UiDown UiUp Submit", "Card/Close" },
        { "MainMenu", "UiDown UiUp Submit UiDown", "Card/RateNow" },
        { "MainMenu", "UiDown UiUp Submit UiDown UiLeft", "Card/Later" },
        { "MainMenu", "UiDown UiUp Submit Escape", "BtnExit" },
        { "MainMenu", "UiDown UiDown", "BtnStunts" },
        { "Shop", "Tab Tab", "BtnHome" },
        { "Shop", "Tab Tab Tab", "BtnPrev" },
        { "Shop", "Tab Shift+Tab", "BtnNext" },
        { "LevelSelection", "UiRight", "Content/1" },
        { "LevelSelection", "UiRight UiLeft UiUp", "BtnBack" },
        { "Shop", "UiDown", "InfoCard/BtnPlay" },
        { "MainScene", "UiDown", "Card/BtnStart" },
        { "MainScene", "UiLeft UiLeft UiLeft", "Card/BtnStart" },
        { "MainScene", "Submit UiDown", "(none)" },
        { "MainScene", "Submit Escape UiDown", "Card/SoundSlider" },
        { "MainScene", "Submit Escape UiDown UiDown", "Card/BtnSettings" },
        { "MainScene", "Submit Escape UiDown UiDown UiDown", "Card/BtnRestart" },
        { "MainScene", "Submit Escape UiDown UiDown UiDown UiRight", "Card/BtnHelp" },
        { "MainScene", "Submit Escape UiDown UiDown Submit", "Card/TabSOUND" },
        { "MainScene", "Submit Escape UiDown UiDown Submit Escape", "Card/BtnSettings" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Keys_MoveTheFocusThroughTheRealScreens(string screen, string keys, string focused)
    {
        Open(screen);
        var trail = new List<string>();
        // Removing empty entries makes the empty key string mean no key press at all. The trail
        // notes the focus after each key, so a failure shows where the path went wrong.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) { Press(k); trail.Add(k + ">" + Focused()); }
        Assert.True(focused == Focused(), string.Join(" ", trail));
    }
}
