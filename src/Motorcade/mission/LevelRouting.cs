namespace Motorcade.Mission;

/// <summary>Which of the mission controller's four markers a level moves to its finish position.</summary>
public enum LevelMarker { None, FinishPoint, FinishPointForHeli, EndPoint, EndPointForHeli }

/// <summary>What the instruction panel's OK button starts on a level.</summary>
public enum LevelStart { Cutscene, LimousineControls, HelicopterControls }

/// <summary>What the last event of a level's walk scene does.</summary>
public enum CutsceneEnd { Nothing, HandOverLimousine, CompleteLevel, HandOverHelicopter }

/// <summary>
/// The level routing table: the level index decides which marker the set-up moves, what confirming the
/// instructions starts and what the end of the walk scene does. Limousine levels and helicopter levels
/// alternate in blocks of two from level 0; levels 18 and 19 and those from 20 on are exceptions.
/// </summary>
public static class LevelRouting
{
    public const int FirstVehicleHelicopter = 5;

    public static bool IsHelicopter(int vehicleIndex) => vehicleIndex >= FirstVehicleHelicopter;

    public static LevelMarker MarkerFor(int level) => level switch
    {
        0 or 4 or 8 or 12 or 16 or 18 => LevelMarker.FinishPoint,
        2 or 6 or 10 or 14 => LevelMarker.FinishPointForHeli,
        1 or 5 or 9 or 13 or 17 => LevelMarker.EndPoint,
        3 or 7 or 11 or 15 or 19 => LevelMarker.EndPointForHeli,
        _ => LevelMarker.None,
    };

    /// <summary>The odd levels 1 to 19 hand the controls over at once; every other level opens with its walk scene.</summary>
    public static LevelStart StartFor(int level) => level switch
    {
        1 or 5 or 9 or 13 or 17 or 19 => LevelStart.LimousineControls,
        3 or 7 or 11 or 15 => LevelStart.HelicopterControls,
        _ => LevelStart.Cutscene,
    };

    /// <summary>The end of the walk scene for a level played with a vehicle; levels 0 to 3 depend on the vehicle's kind.</summary>
    public static CutsceneEnd CutsceneEndFor(int level, int vehicleIndex)
    {
        bool limo = vehicleIndex <= FirstVehicleHelicopter - 1;
        bool heli = vehicleIndex >= FirstVehicleHelicopter;
        if ((limo && level == 0) || level is 4 or 8 or 12 or 16) return CutsceneEnd.HandOverLimousine;
        if ((limo && level == 1) || level is 5 or 9 or 13 or 17) return CutsceneEnd.CompleteLevel;
        if ((heli && level == 2) || level is 6 or 10 or 14 or 18) return CutsceneEnd.HandOverHelicopter;
        if ((heli && level == 3) || level is 7 or 11 or 15) return CutsceneEnd.CompleteLevel;
        return CutsceneEnd.Nothing;
    }
}
