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
