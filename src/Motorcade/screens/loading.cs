using Motorcade.Core;
using Motorcade.Engine;

#pragma warning disable CS8981 // the class keeps the game's lower-case name

namespace Motorcade.Screens;

/// <summary>The loading screen between the shop and a mission: on its first frame it loads "MainScene".</summary>
public sealed class loading : Behaviour
{
    protected override void OnFirstFrame() => load_mianScene();

    public void load_mianScene()
    {
        // Only this card is alive now, so the menus' garbage goes at little cost, and the mission's build starts
        // with the young generation empty: no collection stops it halfway to move everything it has built.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Engine.LoadScene(SceneNames.MainScene);
    }
}
