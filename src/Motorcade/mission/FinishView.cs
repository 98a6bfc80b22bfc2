using Motorcade.Engine;

namespace Motorcade.Mission;

/// <summary>
/// The view over a won level's finish: when the level is completed and neither the driving camera, the flying
/// camera nor the level's walk scene shows anything (the drop-off walk has ended and switched its camera off),
/// the finish camera rig turning above the finish takes over, so the level-complete panel stands over the place
/// the VIP arrived at rather than over an empty sky.
/// </summary>
public sealed class FinishView : Behaviour
{
    public SceneObject? Rig;

    private bool _shown;

    protected override void OnFrame()
    {
        if (_shown) return;
        var gc = GameController.ins.OrNone();
        if (gc is null || !gc.islevelcompleted) return;
        if (On(gc.CarCamera) || On(gc.heliCam) || On(gc.CurrentLevelData?.cutscene)) return;
        _shown = true;
        Rig.OrNone()?.SetActive(true);
    }

    private static bool On(SceneObject? o) => o.OrNone()?.ActiveInHierarchy == true;
}
