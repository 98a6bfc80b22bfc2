using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// Lives across scene loads and watches the window and the gamepad: the sound falls silent while another
/// window has the focus (when the player asked for that), and a level that is running pauses when the window
/// loses the focus or the gamepad is unplugged, through the level's own pause button, so its pause panel
/// opens and says how to go on. A gamepad plugged in is picked up by the input device by itself.
/// </summary>
public sealed class WindowWatch : Behaviour
{
    /// <summary>The name the levels give their pause button.</summary>
    public const string PauseButtonName = "BtnPause";

    private bool _hadFocus = true;
    private bool _hadGamepad;

    /// <summary>Counts the pauses this watcher asked for (tests, and a log line each).</summary>
    public int PausesAsked { get; private set; }

    /// <summary>Makes the watcher once for the engine and keeps it across scene loads.</summary>
    public static WindowWatch Start(GameEngine e)
    {
        var existing = e.FindBehaviour<WindowWatch>();
        if (existing is not null) return existing;
        var o = e.CreateObject("WindowWatch");
        e.KeepAcrossLoads(o);
        return o.Add<WindowWatch>();
    }

    protected override void OnFirstFrame()
    {
        _hadFocus = Engine.Display.Focused;
        _hadGamepad = Engine.Input.GamepadConnected;
    }

    protected override void OnFrame()
    {
        PlayerSettings.FollowFocus(Engine);
        bool focus = Engine.Display.Focused;
        bool pad = Engine.Input.GamepadConnected;
        if (_hadFocus && !focus) PauseLevel("the window lost the focus");
        if (_hadGamepad && !pad) PauseLevel("the gamepad was unplugged");
        if (!_hadGamepad && pad) Log.Info("a gamepad was plugged in");
        _hadFocus = focus;
        _hadGamepad = pad;
    }

    /// <summary>Clicks the running level's pause button, if a level is running and not paused already.</summary>
    public bool PauseLevel(string why)
    {
        if (Engine.Time.Scale <= 0f) return false;
        var ui = Engine.Ui;
        ui.Layout();
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Widget is not UiButton b || b.Owner.Name != PauseButtonName) continue;
            if (!b.Interactable || !b.IsActiveAndEnabled) continue;
            // A pause button under an open window (a result panel) is not the way the player would pause.
            if (ui.HandlerAt(b.Rect!.ScreenRect.Center) != b) continue;
            Log.Info($"paused: {why}");
            PausesAsked++;
            b.Click();
            return true;
        }
        return false;
    }
}

/// <summary>Shows or hides the on-screen driving controls of its canvas as the player set them.</summary>
public sealed class OnScreenControlsSwitch : Behaviour
{
    protected override void OnFrame()
    {
        var canvas = Owner.Get<UiCanvas>();
        if (canvas is null) return;
        bool show = PlayerSettings.ShowsOnScreenControls(Engine.Preferences);
        if (canvas.Enabled != show) canvas.Enabled = show;
    }
}
