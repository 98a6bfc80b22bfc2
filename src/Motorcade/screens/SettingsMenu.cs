/*
 * A change here takes one path: a setter writes the value to the preference store, applies it to
 * the engine where something must follow at once, and ends in Refresh, which rereads the store,
 * display and bindings and rewrites the sliders and texts. The widgets are therefore only a view
 * of the stored values. Rebinding a key is spread over frames: BeginCapture records the action and
 * suspends the UI, OnFrame watches the input, and EndCapture or OnDisable lifts the suspension.
 * Whoever builds the panel assigns its public fields; OnFirstFrame then fills them.
 */
using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// The settings panel: pages of sound, display, controls and keys, and the data folder. Every change is
/// applied at once and kept in the preference store (<see cref="PlayerSettings"/>). A key or button is
/// rebound by choosing its row and pressing the new one; a key another action held is taken from it and the
/// panel says so. While the panel waits for that key, no other widget reacts; Escape or a click cancels.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public SceneObject? Window;
    public SceneObject[] Pages = [];
    /// <summary>
    /// Parallel to Pages: tab i is painted as chosen while page i shows.
    /// </summary>
    public UiButton[] Tabs = [];
    public UiText? Status;
    public UiSlider? MasterSlider, MusicSlider, EffectsSlider, SteerSlider, LookSlider;
    public UiText? MasterValue, MusicValue, EffectsValue, SteerValue, LookValue;
    public UiText? FocusMuteValue, WindowModeValue, WindowSizeValue, VSyncValue, FrameCapValue, QualityValue;
    public UiText? HeightHoldValue, InvertValue, OnScreenValue, SpeedUnitValue;
    /// <summary>Per action of the bindings: the text on its keys button and on its gamepad button.</summary>
    public UiText?[] KeyValues = [];
    /// <summary>
    /// Shares its index with KeyValues and the bindings' action list; Refresh skips actions beyond
    /// the end of either array.
    /// </summary>
    public UiText?[] PadValues = [];
    public UiText? DataFolderText;

    /// <summary>Raised after any setting changed (a screen that shows one follows it).</summary>
    public event Action? Changed;

    private int _page;
    /// <summary>
    /// Index into the bindings' actions while a rebinding waits, -1 otherwise. Whenever it goes
    /// back to -1, Engine.Ui.Suspended must be cleared with it, or the widgets stay dead.
    /// </summary>
    private int _capturing = -1;
    private bool _captureButton;
    private long _captureFrame;
    /// <summary>
    /// Reused by SetMusic as a buffer and refilled on each call, so its contents mean nothing
    /// between calls.
    /// </summary>
    private readonly List<AudioSource> _sources = new();

    /// <summary>The page shown (0 sound, 1 display, 2 controls, 3 keys, 4 data).</summary>
    public int Page => _page;

    /// <summary>The action whose key (or button) the panel is waiting for, or none.</summary>
    public string? Capturing => _capturing < 0 ? null : Engine.Input.Bindings.Actions[_capturing].Name;

    protected override void OnFirstFrame()
    {
        if (DataFolderText.IsLive()) DataFolderText!.Text = Engine.DataFolder;
        Refresh();
        ShowPage(0);
    }

    // ------------------------------------------------------------------ panel

    protected override void OnEnable()
    {
        // Without pages there is nothing to show yet; OnFirstFrame does the first fill. On later
        // enables the page last shown comes back with values reread from the store.
        if (Pages.Length == 0) return;
        Refresh();
        ShowPage(_page);
    }

    public void Open()
    {
        Window.OrNone()?.SetActive(true);
        Refresh();
        // _page is kept while the panel is closed, so it reopens where the player left it.
        ShowPage(_page);
        // The focus starts on the first tab, so a keyboard or gamepad player sees where it is.
        if (Tabs.Length > 0 && Engine.Ui.FocusVisible) Engine.Ui.SetFocus(Tabs[Math.Clamp(_page, 0, Tabs.Length - 1)]);
    }

    public void Close()
    {
        // The wait ends before the window is hidden; otherwise the UI could stay suspended with no
        // panel visible to explain it.
        EndCapture(null);
        Window.OrNone()?.SetActive(false);
    }

    public void ShowPage(int page)
    {
        // With five pages, 7 becomes 4 and -1 becomes 0. The inner Max matters when there are no
        // pages: the upper bound would be -1, and Math.Clamp throws when the maximum lies below
        // the minimum.
        _page = Math.Clamp(page, 0, Math.Max(0, Pages.Length - 1));
        // Changing page abandons a pending rebinding, since its row may no longer be in view. The
        // status line is cleared last, so a caller with a message must set it after ShowPage.
        EndCapture(null);
        for (int i = 0; i < Pages.Length; i++) Pages[i].OrNone()?.SetActive(i == _page);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var img = Tabs[i].Owner.Get<UiImage>();
            if (img is not null) img.Color = i == _page ? Palette.Gold : Palette.Grey;
            var label = Tabs[i].Owner.FindChild("Label")?.Get<UiText>();
            if (label is not null) label.Color = i == _page ? Palette.Ink : Palette.Text;
        }
        Say("");
    }

    // ------------------------------------------------------------------ sound

    public void SetMaster(float v) { Engine.Preferences.SetFloat(PlayerSettings.MasterVolume, Clamp01(v)); PlayerSettings.ApplySound(Engine); Refresh(); }

    /// <summary>The music volume is the "Sound" value: the music sources of the scene follow it at once.</summary>
    public void SetMusic(float v)
    {
        // One clamped value goes to the store, the sources and the other slider, so they cannot
        // disagree.
        float value = Clamp01(v);
        Engine.Preferences.SetFloat(PrefKeys.Sound, value);
        _sources.Clear();
        // The sources are looked up on each change, so those created since the last one are
        // included. Only the music channel is touched; the effects have their own setting.
        Engine.FindAllBehaviours(_sources);
        foreach (var s in _sources) if (s.Channel == AudioChannel.Music) s.Volume = value;
        // The other screen's sound slider shows the same setting, so it is moved along when that
        // screen exists.
        if (UIHandler.ins.IsLive() && UIHandler.ins!.Sound_slider.IsLive()) UIHandler.ins.Sound_slider!.SetValueQuietly(value);
        Refresh();
    }

    /// <summary>
    /// The store is written first because ApplySound receives only the engine, not the new level.
    /// </summary>
    public void SetEffects(float v) { Engine.Preferences.SetFloat(PlayerSettings.EffectsVolume, Clamp01(v)); PlayerSettings.ApplySound(Engine); Refresh(); }

    public void ToggleFocusMute() => Flip(PlayerSettings.MuteOnFocusLoss, PlayerSettings.MutesOnFocusLoss(Engine.Preferences));

    // ------------------------------------------------------------------ display

    public void ToggleWindowMode()
    {
        // The display's present state decides, not the stored preference, so the toggle always
        // reverses what the player sees.
        bool borderless = !Engine.Display.Borderless;
        Engine.Display.SetBorderless(borderless);
        Engine.Preferences.SetInt(PlayerSettings.WindowMode, borderless ? 1 : 0);
        Refresh();
    }

    public void NextWindowSize()
    {
        var sizes = PlayerSettings.SizesThatFit(Engine.Display.ScreenSize);
        var now = Engine.Display.Size;
        // IndexOf gives -1 for a size not in the list, such as a window dragged to its own shape,
        // and (-1 + 1) then picks the first entry. From the last of four sizes, (3 + 1) % 4 wraps
        // to 0.
        int at = sizes.IndexOf(now);
        var next = sizes[(at + 1) % sizes.Count];
        // A chosen size only makes sense for a window, so full screen is left, and that is stored,
        // before the size is set.
        if (Engine.Display.Borderless)
        {
            Engine.Display.SetBorderless(false);
            Engine.Preferences.SetInt(PlayerSettings.WindowMode, 0);
        }
        Engine.Display.SetSize(next);
        Engine.Preferences.SetInt(PlayerSettings.WindowWidth, next.Width);
        Engine.Preferences.SetInt(PlayerSettings.WindowHeight, next.Height);
        Refresh();
    }

    public void ToggleVSync()
    {
        bool on = !PlayerSettings.VSyncOn(Engine.Preferences);
        Engine.Preferences.SetInt(PlayerSettings.VSync, on ? 1 : 0);
        Engine.Display.SetVSync(on);
        Refresh();
    }

    public void NextFrameCap()
    {
        // Steps like the window sizes: a stored cap missing from the list gives -1 and leads to
        // the first entry, and the last wraps round to it.
        int at = Array.IndexOf(PlayerSettings.FrameCaps, PlayerSettings.Cap(Engine.Preferences));
        int cap = PlayerSettings.FrameCaps[(at + 1) % PlayerSettings.FrameCaps.Length];
        Engine.Preferences.SetInt(PlayerSettings.FrameCap, cap);
        Engine.Display.SetFrameCap(cap);
        Refresh();
    }

    public void NextQuality()
    {
        // Adding 1 to the modulus keeps QualityHigh itself reachable; the step after it returns to
        // 0.
        int q = (PlayerSettings.QualityLevel(Engine.Preferences) + 1) % (PlayerSettings.QualityHigh + 1);
        // Stores the level and applies it to the picture at once.
        Quality.Set(Engine, q);
        Refresh();
    }

    // ------------------------------------------------------------------ controls

    public void SetSteering(float v) { Engine.Preferences.SetFloat(PlayerSettings.SteerSensitivity, v); PlayerSettings.ApplyControls(Engine); Refresh(); }
    public void SetLook(float v) { Engine.Preferences.SetFloat(PlayerSettings.LookSensitivity, v); PlayerSettings.ApplyControls(Engine); Refresh(); }
    /// <summary>
    /// Flip stores and refreshes but does not touch the input, so the controls are applied
    /// separately.
    /// </summary>
    public void ToggleInvert() { Flip(PlayerSettings.InvertLook, PlayerSettings.Inverted(Engine.Preferences)); PlayerSettings.ApplyControls(Engine); }
    public void ToggleHeightHold() => Flip(PlayerSettings.HeightHold, PlayerSettings.HeightHoldOn(Engine.Preferences));
    public void ToggleOnScreenControls() => Flip(PlayerSettings.OnScreenControls, PlayerSettings.ShowsOnScreenControls(Engine.Preferences));
    public void ToggleSpeedUnit()
    {
        // Stored as 1 for mph and 0 for km/h, so the present unit selects the opposite number.
        Engine.Preferences.SetInt(PlayerSettings.SpeedUnit, PlayerSettings.Mph(Engine.Preferences) ? 0 : 1);
        // A level being played shows the new unit at once.
        if (Mission.GuidanceReadout.ins.IsLive()) Mission.GuidanceReadout.ins!.Mph = PlayerSettings.Mph(Engine.Preferences);
        Refresh();
    }

    // ------------------------------------------------------------------ keys

    /// <summary>Waits for the next key for the action at this index of the bindings.</summary>
    public void RebindKey(int action) => BeginCapture(action, false);

    /// <summary>Waits for the next gamepad button for the action at this index of the bindings.</summary>
    public void RebindButton(int action) => BeginCapture(action, true);

    public void ResetBindings()
    {
        // A wait left running would take the next press and overwrite one of the fresh defaults.
        EndCapture(null);
        Engine.Input.Bindings.ResetToDefaults();
        PlayerSettings.SaveBindings(Engine);
        Refresh();
        Say("Every key and button is back to its default.");
    }

    private void BeginCapture(int action, bool button)
    {
        var b = Engine.Input.Bindings;
        // An index outside the list is ignored here, because Capturing and OnFrame later use it
        // without checking.
        if (action < 0 || action >= b.Actions.Count) return;
        _capturing = action;
        _captureButton = button;
        _captureFrame = Engine.Time.FrameCount;
        Engine.Ui.Suspended = true;
        Say(button
            ? $"Press a gamepad button for \"{b.Actions[action].Label}\" (Escape or a click cancels)."
            : $"Press a key for \"{b.Actions[action].Label}\" (Escape or a click cancels).");
        Refresh();
    }

    /// <summary>
    /// Does nothing when no wait is running, so callers need not check first. A null message leaves
    /// the status line as it is.
    /// </summary>
    private void EndCapture(string? message)
    {
        if (_capturing < 0) return;
        _capturing = -1;
        Engine.Ui.Suspended = false;
        if (message is not null) Say(message);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_capturing < 0) return;
        // The key or click that started the wait went down in that same frame: it is not the answer.
        if (Engine.Time.FrameCount <= _captureFrame) return;
        var input = Engine.Input;
        if (input.Pointer.Pressed) { EndCapture("Nothing changed."); return; }
        int key = input.PressedKeyCode;
        // Escape is tested in both modes, so it also cancels a wait for a gamepad button and can
        // never be bound here.
        if (key == KeyCodes.Escape) { EndCapture("Nothing changed."); return; }
        // While waiting for a button, keys other than Escape are ignored; 0 means nothing was
        // pressed and the wait goes on.
        int code = _captureButton ? input.PressedButtonCode : key;
        if (code == 0) return;
        var b = input.Bindings;
        var action = b.Actions[_capturing];
        // A refused code leaves the wait running, so the player can press another at once.
        if (!b.Rebind(action.Name, _captureButton, 0, code, out var conflict))
        {
            Say("That key cannot be bound; try another.");
            return;
        }
        // Saved before EndCapture, whose Refresh then replaces the "press a key" text with the new
        // binding.
        PlayerSettings.SaveBindings(Engine);
        string name = _captureButton ? PadButtons.Name(code) : KeyCodes.Name(code);
        EndCapture(conflict is { } c
            ? $"Warning: {name} was bound to \"{c.Action.Label}\"; it now belongs to \"{action.Label}\" only."
            : $"{name} now does \"{action.Label}\".");
    }

    // ------------------------------------------------------------------ data folder

    public void CopyFolder()
    {
        Say(Engine.Platform.CopyToClipboard(Engine.DataFolder)
            ? "The folder's path is on the clipboard."
            : "No clipboard here: the path is shown above.");
    }

    public void OpenFolder()
    {
        if (!Engine.Platform.OpenFolder(Engine.DataFolder)) Say("No file manager could be opened. The folder is:\n" + Engine.DataFolder);
        else Say("The folder is open in the file manager.");
    }

    // ------------------------------------------------------------------ texts

    /// <summary>Shows every value as it is stored now.</summary>
    public void Refresh()
    {
        var p = Engine.Preferences;
        SetSlider(MasterSlider, MasterValue, PlayerSettings.Master(p), Percent);
        SetSlider(MusicSlider, MusicValue, PlayerSettings.Music(p), Percent);
        SetSlider(EffectsSlider, EffectsValue, PlayerSettings.Effects(p), Percent);
        SetSlider(SteerSlider, SteerValue, PlayerSettings.Steering(p), Times);
        SetSlider(LookSlider, LookValue, PlayerSettings.Look(p), Times);
        Put(FocusMuteValue, OnOff(PlayerSettings.MutesOnFocusLoss(p)));
        Put(WindowModeValue, Engine.Display.Borderless ? "Full screen" : "Window");
        Put(WindowSizeValue, Engine.Display.Borderless ? "Full screen" : Engine.Display.Size.ToString());
        Put(VSyncValue, OnOff(PlayerSettings.VSyncOn(p)));
        int cap = PlayerSettings.Cap(p);
        Put(FrameCapValue, cap == 0 ? "None" : cap.ToString(CultureInfo.InvariantCulture) + " fps");
        Put(QualityValue, PlayerSettings.QualityLevel(p) switch { 0 => "Low", 1 => "Medium", _ => "High" });
        Put(HeightHoldValue, OnOff(PlayerSettings.HeightHoldOn(p)));
        Put(InvertValue, OnOff(PlayerSettings.Inverted(p)));
        Put(OnScreenValue, PlayerSettings.ShowsOnScreenControls(p) ? "Shown" : "Hidden");
        Put(SpeedUnitValue, PlayerSettings.Mph(p) ? "mph" : "km/h");
        var b = Engine.Input.Bindings;
        for (int i = 0; i < b.Actions.Count; i++)
        {
            bool waitingKey = _capturing == i && !_captureButton, waitingPad = _capturing == i && _captureButton;
            if (i < KeyValues.Length) Put(KeyValues[i], waitingKey ? "press a key" : b.DescribeKeys(b.Actions[i].Name));
            if (i < PadValues.Length) Put(PadValues[i], waitingPad ? "press a button" : b.DescribeButtons(b.Actions[i].Name));
        }
        // Raised on every Refresh, including opening the panel and starting or ending a wait, not
        // only after a change. A handler that always calls a setter or Refresh would recurse
        // without end.
        Changed?.Invoke();
    }

    /// <summary>
    /// Rounding comes before the cast, which would only cut off: 0.456 shows "46 %", not 45. Exact
    /// halves go to the even number, so 0.125 shows "12 %".
    /// </summary>
    private static string Percent(float v) => ((int)float.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    private static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "×";
    private static string OnOff(bool on) => on ? "On" : "Off";

    private static void SetSlider(UiSlider? s, UiText? t, float v, Func<float, string> format)
    {
        // Refresh runs inside the slider setters, so this write must not raise the slider's change
        // event, or the two would call each other.
        if (s.IsLive()) s!.SetValueQuietly(v);
        Put(t, format(v));
    }

    private static void Put(UiText? t, string text)
    {
        // Texts that are unset or destroyed are skipped, so a panel may leave out any of them.
        if (t.IsLive() && t!.Text != text) t.Text = text;
    }

    private void Say(string text) => Put(Status, text);

    /// <summary>
    /// The caller passes the present state as PlayerSettings reads it; the opposite is stored, 0
    /// when it was on and 1 when it was off.
    /// </summary>
    private void Flip(string key, bool now)
    {
        Engine.Preferences.SetInt(key, now ? 0 : 1);
        Refresh();
    }

    /// <summary>
    /// NaN would pass through Math.Clamp, so anything not finite becomes 0, even positive infinity;
    /// 1.3 becomes 1.
    /// </summary>
    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    protected override void OnDisable()
    {
        // Covers being disabled without Close. It resets the state directly rather than through
        // EndCapture, so no texts are rewritten and Changed is not raised while the panel goes
        // away; OnEnable refreshes the rows later.
        if (_capturing >= 0) { _capturing = -1; Engine.Ui.Suspended = false; }
    }
}
