using Motorcade.Engine;
using Motorcade.Progress;

namespace Motorcade.Mission;

/// <summary>Where a finished mission records its completion: the level progress store of the level selection.</summary>
internal static class MissionProgress
{
    /// <summary>
    /// Records the level being played as completed with that many stars. The store stays callable after
    /// the selection scene that made it is gone; a mission started without ever showing the level selection
    /// has no store, and its completion is reported instead of recorded.
    /// </summary>
    public static void RecordCompletion(int stars)
    {
        var store = LevelManger.ins;
        if (store is null)
        {
            Log.Error($"no level progress store has been opened; the completion ({stars} stars) is not recorded");
            return;
        }
        store.LevelCompleted(stars);
    }
}
