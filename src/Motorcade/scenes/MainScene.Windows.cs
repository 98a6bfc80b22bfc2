using Motorcade.Engine;

namespace Motorcade.Scenes;

/// <summary>
/// Keeps the mission scene's windows to one outcome at a time. The mission controller and the HUD each open
/// their own result windows (a crash shows the HUD's failure window while the countdown may still run out and
/// open the controller's), so of these windows only the one opened last stays shown. While a result window is
/// up, the in-play HUD and the vehicles' controls are hidden, as the panel UI handler hides them for its results:
/// the pause button and the quick pause key cannot open the pause panel over an outcome. Runs after the frame's
/// steps, before drawing.
/// </summary>
public sealed class MissionWindows : Behaviour
{
    public SceneObject?[] ResultWindows = [];
    /// <summary>The in-play HUD and the control overlays, hidden while an outcome is shown.</summary>
    public SceneObject?[] InPlay = [];

    private bool[] _shown = [];

    protected override void OnAfterFrame()
    {
        var windows = ResultWindows;
        if (_shown.Length != windows.Length) _shown = new bool[windows.Length];
        int opened = -1;
        for (int i = 0; i < windows.Length; i++)
            if (IsShown(windows[i]) && !_shown[i]) opened = i;
        bool any = false;
        for (int i = 0; i < windows.Length; i++)
        {
            if (opened >= 0 && i != opened && IsShown(windows[i])) windows[i]!.SetActive(false);
            _shown[i] = IsShown(windows[i]);
            any |= _shown[i];
        }
        if (!any) return;
        for (int i = 0; i < InPlay.Length; i++) InPlay[i].OrNone()?.SetActive(false);
    }

    private static bool IsShown(SceneObject? window) => window.IsLive() && window!.ActiveSelf;
}

/// <summary>
/// One panel at a time over the briefing: opening the pause panel while the briefing is up puts the briefing
/// away (so its frame does not stick out behind the pause card, and its START cannot be pressed through the
/// pause), and closing the pause panel brings it back as it was. Runs after the frame's steps, before drawing,
/// so no frame shows both.
/// </summary>
public sealed class BriefingUnderPause : Behaviour
{
    public SceneObject? Briefing;
    public SceneObject? Pause;

    private bool _held;

    /// <summary>Whether the briefing is put away behind an open pause panel.</summary>
    public bool Held => _held;

    protected override void OnAfterFrame()
    {
        bool paused = Pause.IsLive() && Pause!.ActiveSelf;
        if (paused)
        {
            if (!_held && Briefing.IsLive() && Briefing!.ActiveSelf)
            {
                Briefing.SetActive(false);
                _held = true;
            }
        }
        else if (_held)
        {
            _held = false;
            Briefing.OrNone()?.SetActive(true);
        }
    }
}
