using Motorcade.Engine;

namespace Motorcade.Screens;

/// <summary>Opens and closes one panel from buttons: the visible way back out of a window that has no other.</summary>
public sealed class PanelSwitch : Behaviour
{
    public SceneObject? Target;

    public void Open() => Target.OrNone()?.SetActive(true);
    public void Close() => Target.OrNone()?.SetActive(false);
    public void Toggle()
    {
        var t = Target.OrNone();
        t?.SetActive(!t.ActiveSelf);
    }
}
