using Motorcade.Engine;

namespace Motorcade.Screens;

/// <summary>
/// Keeps the screen from dimming or sleeping for the whole run: at creation it asks the platform to hold off
/// the screen saver and marks its object to survive scene loads, so the setting holds in every scene.
/// A second one (the splash loaded again) leaves the first in charge and removes itself.
/// </summary>
public sealed class NeverSleep : Behaviour
{
    private static NeverSleep? _keeper;

    /// <summary>Whether the platform accepted the request (false where it cannot hold the screen awake).</summary>
    public bool Held { get; private set; }

    protected override void OnCreate()
    {
        if (_keeper.IsLive() && _keeper != this && _keeper!.Engine == Engine)
        {
            Destroy(Owner);
            return;
        }
        _keeper = this;
        Held = Engine.Platform.KeepScreenAwake(true);
        if (!Held) Log.Info("the screen may still dim: this platform cannot hold it awake");
        Engine.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (_keeper != this) return;
        _keeper = null;
        if (Held) Engine.Platform.KeepScreenAwake(false);
    }
}
