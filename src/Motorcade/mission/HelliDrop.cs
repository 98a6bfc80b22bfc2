using Motorcade.Engine;
using Motorcade.Platform.Animation;
using Motorcade.Platform.Navigation;

namespace Motorcade.Mission;

/// <summary>A figure at a helicopter drop-off: it only holds its animation controller and navigation agent.</summary>
public sealed class HelliDrop : Behaviour
{
    public NavigationAgent? agent;
    public AnimationController? anim;

    protected override void OnFirstFrame()
    {
        agent = Get<NavigationAgent>();
        anim = Get<AnimationController>();
    }
}
