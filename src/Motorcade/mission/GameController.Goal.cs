using Motorcade.Engine;
using Motorcade.Route;

namespace Motorcade.Mission;

// Where the player is headed: the live ring while the route runs, then the level's bay or pad.
public sealed partial class GameController
{
    /// <summary>
    /// The bay or pad the level ends at once its route is done: the finish or drop-off bay of a limousine level;
    /// the pick-up pad of a helicopter pick-up until it closes, then the level's drop-off pad once it opens; the
    /// arrival pad of a helicopter level. None while the level has no such place (or it is not in play).
    /// </summary>
    public SceneObject? GoalAfterRoute()
    {
        switch (LevelRouting.MarkerFor(levelIndex))
        {
            case LevelMarker.FinishPoint: return finishpoint.OrNone();
            case LevelMarker.EndPoint: return endpoint.OrNone();
            case LevelMarker.EndPointForHeli: return endpointforheli.OrNone();
            case LevelMarker.FinishPointForHeli:
                var pick = finishpointforheli.OrNone();
                var volume = PickUpPad(pick);
                if (pick is not null && volume is not null && volume.ActiveSelf) return pick;
                // Boarding opens the drop-off spot kept at the stored level index.
                int i = Progress.PlayerData.GetLevelIndex();
                var drop = i >= 0 && i < dropParking.Length ? dropParking[i].OrNone() : null;
                return drop is not null && drop.ActiveInHierarchy ? drop : null;
            default: return null;
        }
    }

    private SceneObject? _padOf, _pad;

    /// <summary>The pick-up spot's landing volume (its child named after it plus " pad"), looked up once per spot: a frame builds no name.</summary>
    private SceneObject? PickUpPad(SceneObject? pick)
    {
        if (pick is null) return null;
        if (pick != _padOf || !_pad.IsLive()) { _padOf = pick; _pad = pick.FindChild(pick.Name + " pad"); }
        return _pad;
    }

    /// <summary>The live ring while the level's route runs; none before and after it.</summary>
    public static Transform? LiveRing()
    {
        var route = LevelHandler.ins.OrNone();
        if (route is null || !route.Object.ActiveInHierarchy) return null;
        if (route.currentCheckPoint < 0 || route.currentCheckPoint >= route.checkpoints.Count) return null;
        return route.checkpoints[route.currentCheckPoint].Transform;
    }

    /// <summary>Where the player is headed now: the live ring, else the bay or pad after the route.</summary>
    public Transform? CurrentGoal() => LiveRing() ?? GoalAfterRoute()?.Transform;
}
