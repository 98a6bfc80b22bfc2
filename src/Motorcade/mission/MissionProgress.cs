using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Progress;

namespace Motorcade.Mission;

/// <summary>Where a finished mission records its completion: the level progress store of the level selection.</summary>
internal static class MissionProgress
{
    /// <summary>
    /// Records the level being played as completed with that many stars. The store stays callable after
    /// the selection scene that made it is gone. A mission started without ever showing the level selection
    /// (straight into the mission scene) has no store of the mission's levels: it opens one itself on the
    /// same save file, so the player's win is kept all the same.
    /// </summary>
    public static void RecordCompletion(GameController mission, int stars)
    {
        var store = LevelManger.ins;
        if (store is null || store.SaveFileName != SaveFile.FileName)
        {
            store = OpenStore(mission);
            // A level chosen on the selection screen is open already; one started straight may not be. The player
            // has won it, so it opens too (saved with the completion below), and its card is not shown locked.
            int played = mission.levelIndex;
            if (played >= 0 && played < store.Levels.Length) store.Levels[played] = true;
        }
        store.LevelCompleted(stars);
    }

    /// <summary>
    /// Opens the progress store under the mission controller's object, so it ends with the mission scene and
    /// the level selection shown later opens its own (its shared instance stays callable, as the selection's
    /// does). The level chosen on the selection screen names the completed level; without that screen in this
    /// run the stored choice may be an older one, so it is set to the level this mission plays.
    /// </summary>
    private static LevelManger OpenStore(GameController mission)
    {
        var e = mission.Engine;
        e.Preferences.SetInt(PrefKeys.Complete, mission.levelIndex + 1);
        var holder = e.CreateObject("LevelProgress", mission.Owner);
        return holder.Add<LevelManger>(m => m.TotalLevels = Math.Max(1, mission.gameData.Length));
    }
}
