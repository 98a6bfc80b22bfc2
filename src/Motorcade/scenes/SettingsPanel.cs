/*
 * Lays out a tabbed settings window and connects each control to one SettingsMenu behaviour. Build
 * makes the window and that behaviour first, since tabs, sliders and buttons all refer to it, then
 * creates the pages in tab order and fills them through the row helpers. The helpers return the
 * texts that show current values, and Build stores these in the menu's fields so the menu can
 * write to them. Pages, tabs and status line are handed over last, and the result gives the
 * calling screen the window, the menu and the sound page.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// Builds the settings panel, the same on the main menu and on a level's pause panel: tabs along the top,
/// one page per tab, a line that says what just happened, and BACK (Escape). Every row is a button or a
/// slider, so the mouse, the keyboard and the gamepad reach all of them through the focus.
/// </summary>
public static class SettingsPanel
{
    public static readonly Vector2 CardSize = new(1120f, 660f);
    /// <summary>
    /// The order is a contract: a name's index is the argument its tab passes to ShowPage and the
    /// index of its page, and the sections below pick their pages by fixed numbers from 0 to 4.
    /// Reordering means changing those too.
    /// </summary>
    private static readonly string[] TabNames = ["SOUND", "DISPLAY", "CONTROLS", "KEYS", "DATA"];

    /// <summary>The window (hidden), its behaviour, and the sound page (a screen may add a row of its own there).</summary>
    public readonly record struct Parts(SceneObject Window, SettingsMenu Menu, SceneObject SoundPage);

    /// <summary>
    /// Returns with the value texts still empty, except for the data folder; filling them is left
    /// to the menu.
    /// </summary>
    public static Parts Build(GameEngine e, SceneObject canvas, string name = "PnlSetting")
    {
        // The behaviour goes on the outer window, while the visible controls are placed on the
        // card inside it.
        var (window, card) = Window(e, canvas, name, CardSize, "SETTINGS");
        var menu = window.Add<SettingsMenu>(m => m.Window = window);

        var tabs = new UiButton[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            // Tab centres run from -440 to 440 in steps of 220; at 200 wide they reach 540 either
            // side, inside the card's half width of 560.
            tabs[i] = Button(e, card, "Tab" + TabNames[i], Top, new Vector2(-440f + 220f * i, 78f), new Vector2(200f, 56f), Palette.Grey,
                TabNames[i], "", menu, nameof(SettingsMenu.ShowPage), i, fontSize: 24f, pivot: Top);
        }
        var pages = new SceneObject[TabNames.Length];
        // All pages occupy the same rectangle, so only one can sensibly be visible at a time.
        for (int i = 0; i < TabNames.Length; i++) pages[i] = Rect(e, card, "Page" + TabNames[i], Top, new Vector2(0f, 150f), new Vector2(1060f, 390f), Top);

        var status = Text(e, card, "Status", "", Bottom, new Vector2(0f, -104f), new Vector2(1040f, 52f), 21f, Palette.Gold, pivot: Bottom);
        Button(e, card, "Close", Bottom, new Vector2(0f, -24f), new Vector2(220f, 66f), Palette.Blue, "BACK", "back", menu, nameof(SettingsMenu.Close),
            hotKey: "Escape", fontSize: 26f, pivot: Bottom);

        // Sound.
        var sound = pages[0];
        (menu.MasterSlider, menu.MasterValue) = SliderRow(e, sound, 0, "Master volume", 0f, 1f, menu.SetMaster);
        (menu.MusicSlider, menu.MusicValue) = SliderRow(e, sound, 1, "Music volume", 0f, 1f, menu.SetMusic);
        (menu.EffectsSlider, menu.EffectsValue) = SliderRow(e, sound, 2, "Effects volume", 0f, 1f, menu.SetEffects);
        // Choice rows name a menu method to run on a click, while slider rows take a delegate that
        // receives the new value.
        menu.FocusMuteValue = ChoiceRow(e, sound, 3, "Mute when the window loses the focus", menu, nameof(SettingsMenu.ToggleFocusMute));

        // Display.
        var display = pages[1];
        // Row numbers set the height on the page, so each must be used once per page, whether the
        // row is a slider or a choice.
        menu.WindowModeValue = ChoiceRow(e, display, 0, "Window or full screen (F11)", menu, nameof(SettingsMenu.ToggleWindowMode));
        menu.WindowSizeValue = ChoiceRow(e, display, 1, "Window size", menu, nameof(SettingsMenu.NextWindowSize));
        menu.VSyncValue = ChoiceRow(e, display, 2, "Vertical sync", menu, nameof(SettingsMenu.ToggleVSync));
        menu.FrameCapValue = ChoiceRow(e, display, 3, "Frame-rate cap", menu, nameof(SettingsMenu.NextFrameCap));
        menu.QualityValue = ChoiceRow(e, display, 4, "Picture quality", menu, nameof(SettingsMenu.NextQuality));

        // Controls.
        var controls = pages[2];
        (menu.SteerSlider, menu.SteerValue) = SliderRow(e, controls, 0, "Steering sensitivity", Core.PlayerSettings.MinSensitivity, Core.PlayerSettings.MaxSensitivity, menu.SetSteering);
        (menu.LookSlider, menu.LookValue) = SliderRow(e, controls, 1, "Camera look sensitivity", Core.PlayerSettings.MinSensitivity, Core.PlayerSettings.MaxSensitivity, menu.SetLook);
        menu.InvertValue = ChoiceRow(e, controls, 2, "Invert the camera's up and down", menu, nameof(SettingsMenu.ToggleInvert));
        menu.OnScreenValue = ChoiceRow(e, controls, 3, "On-screen driving controls", menu, nameof(SettingsMenu.ToggleOnScreenControls));
        menu.SpeedUnitValue = ChoiceRow(e, controls, 4, "Speed in", menu, nameof(SettingsMenu.ToggleSpeedUnit));
        menu.HeightHoldValue = ChoiceRow(e, controls, 5, "Helicopter hover assist", menu, nameof(SettingsMenu.ToggleHeightHold));

        // Keys: two columns of actions, each with its keys and its gamepad buttons.
        var keys = pages[3];
        // An action's index in this list ties everything together: its label, its entries in both
        // value arrays, and the argument passed when either of its buttons asks for a new binding.
        var actions = e.Input.Bindings.Actions;
        menu.KeyValues = new UiText?[actions.Count];
        menu.PadValues = new UiText?[actions.Count];
        // Rounds up so that an odd action goes to the first column: 13 actions give 7 and 6, and
        // index 7 lands in column 1, row 0. With no actions this is 0, but the loop that divides
        // by it does not run.
        int perColumn = (actions.Count + 1) / 2;
        const float RowH = 42f;
        for (int i = 0; i < actions.Count; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            // Adding 530 back below puts the columns at 0 and 535. A row's last button ends 402 +
            // 120 = 522 from its column's start, so the second column ends at 1057 on a page 1060
            // wide.
            float x = -530f + col * 535f, y = row * RowH;
            Text(e, keys, "Action" + i, actions[i].Label, TopLeft, new Vector2(530f + x, y), new Vector2(225f, RowH - 4f), 17f, Palette.Text, TextAlign.Left, pivot: TopLeft);
            menu.KeyValues[i] = SmallButton(e, keys, "Keys" + i, new Vector2(530f + x + 228f, y), new Vector2(170f, RowH - 6f), Palette.PanelInner,
                menu, nameof(SettingsMenu.RebindKey), i);
            menu.PadValues[i] = SmallButton(e, keys, "Pad" + i, new Vector2(530f + x + 402f, y), new Vector2(120f, RowH - 6f), Palette.PanelInner,
                menu, nameof(SettingsMenu.RebindButton), i);
        }
        // Placed from the row count, so it moves down as actions are added: 7 rows put it at 7 *
        // 42 + 4 = 298, ending at 344 of the page's 390. More actions have to fit that limit as
        // well.
        Text(e, keys, "Hint", "Choose a key or a gamepad button and press the new one. Arrows, Tab and the D-pad always move through the menus; F11 and F12 stay with the window.",
            TopLeft, new Vector2(0f, perColumn * RowH + 4f), new Vector2(760f, 46f), 16f, Palette.Muted, TextAlign.Left, pivot: TopLeft);
        Button(e, keys, "BtnDefaults", TopRight, new Vector2(0f, perColumn * RowH + 6f), new Vector2(250f, 48f), Palette.Red, "DEFAULTS", "retry",
            menu, nameof(SettingsMenu.ResetBindings), fontSize: 22f, pivot: TopRight);

        // Data folder.
        var data = pages[4];
        Text(e, data, "DataLabel", "Your progress, settings, screenshots and log are kept in", Top, new Vector2(0f, 20f), new Vector2(1000f, 40f), 24f, Palette.Muted, pivot: Top);
        menu.DataFolderText = Text(e, data, "DataFolder", e.DataFolder, Top, new Vector2(0f, 70f), new Vector2(1000f, 90f), 22f, Palette.Text, pivot: Top);
        // Offsets of 170 either side with buttons 300 wide leave 40 between the pair.
        Button(e, data, "BtnCopy", Top, new Vector2(-170f, 190f), new Vector2(300f, 66f), Palette.Blue, "COPY PATH", "", menu, nameof(SettingsMenu.CopyFolder), fontSize: 24f, pivot: Top);
        Button(e, data, "BtnOpenFolder", Top, new Vector2(170f, 190f), new Vector2(300f, 66f), Palette.Gold, "OPEN FOLDER", "", menu, nameof(SettingsMenu.OpenFolder),
            labelColor: Palette.Ink, fontSize: 24f, pivot: Top);

        // Both arrays follow the order of the tab names, so one index selects a tab and its page.
        menu.Pages = pages;
        menu.Tabs = tabs;
        menu.Status = status;
        // The sound page uses rows 0 to 3, so a screen adding its own row there starts at row 4,
        // which RowY puts at 248.
        return new Parts(window, menu, sound);
    }

    /// <summary>The top of row <paramref name="row"/> of a page.</summary>
    public static float RowY(int row) => row * 62f;

    /// <summary>
    /// Returns the slider and its value text as a pair for the menu to keep. The slider is given
    /// only its range here, not a current value, and the text starts empty.
    /// </summary>
    private static (UiSlider, UiText) SliderRow(GameEngine e, SceneObject page, int row, string label, float min, float max, Action<float> changed)
    {
        Text(e, page, "Label" + row, label, TopLeft, new Vector2(40f, RowY(row)), new Vector2(460f, 54f), 25f, Palette.Text, TextAlign.Left, pivot: TopLeft);
        var o = Rect(e, page, "Slider" + row, TopLeft, new Vector2(520f, RowY(row) + 10f), new Vector2(360f, 34f), TopLeft);
        var slider = o.Add<UiSlider>(s => { s.Min = min; s.Max = max; s.FillColor = Palette.Gold; });
        // Subscribed after the range is set, so setting the range cannot call the handler.
        slider.OnValueChanged.Add(changed);
        var value = Text(e, page, "Value" + row, "", TopLeft, new Vector2(900f, RowY(row)), new Vector2(130f, 54f), 24f, Palette.Gold, TextAlign.Left, bold: true, pivot: TopLeft);
        return (slider, value);
    }

    /// <summary>
    /// The whole value box is the button: a click runs the named operation on the target without an
    /// argument, and the returned text is where the menu shows the current choice.
    /// </summary>
    private static UiText ChoiceRow(GameEngine e, SceneObject page, int row, string label, Behaviour target, string operation)
    {
        Text(e, page, "Label" + row, label, TopLeft, new Vector2(40f, RowY(row)), new Vector2(460f, 54f), 25f, Palette.Text, TextAlign.Left, pivot: TopLeft);
        return SmallButton(e, page, "Choice" + row, new Vector2(520f, RowY(row) + 2f), new Vector2(360f, 50f), Palette.PanelInner, target, operation, null, 24f);
    }

    /// <summary>
    /// Shared by choice rows and key bindings. The argument tells a shared operation which entry
    /// was clicked, such as an action's index, and is null where the operation needs none.
    /// </summary>
    private static UiText SmallButton(GameEngine e, SceneObject page, string name, Vector2 at, Vector2 size, Motorcade.Engine.Rendering.Rgba color,
        Behaviour target, string operation, object? argument, float fontSize = 17f)
    {
        // The button's own caption is left blank because a separate text, added below, carries the
        // changing value and is what callers receive.
        var b = Button(e, page, name, TopLeft, at, size, color, "", "", target, operation, argument, pivot: TopLeft);
        b.Owner.Get<UiImage>()!.OutlineColor = Palette.Gold.WithAlpha(160);
        // Taking 8 off the width leaves 4 free at each side, which keeps long values off the
        // outline.
        return Text(e, b.Owner, "Value", "", Center, Vector2.Zero, size - new Vector2(8f, 0f), fontSize, Palette.Text, bold: true);
    }
}
