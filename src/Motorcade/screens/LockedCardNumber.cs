using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// The number of a locked card in a level or course strip, shown small under its lock while the lock shows, so a
/// player can tell which locked level is which. The number is the card's own name, which the strip sets.
/// </summary>
public sealed class LockedCardNumber : Behaviour
{
    public UiText? Number;
    public SceneObject? LockIcon;

    protected override void OnFrame()
    {
        if (!Number.IsLive()) return;
        string name = Owner.Parent?.Name ?? "";
        if (!ReferenceEquals(Number!.Text, name) && Number.Text != name) Number.Text = name;
        bool locked = LockIcon.IsLive() && LockIcon!.ActiveSelf;
        if (Number.Enabled != locked) Number.Enabled = locked;
    }
}
