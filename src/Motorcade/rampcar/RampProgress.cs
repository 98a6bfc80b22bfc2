namespace Motorcade.RampCar;

/// <summary>
/// Where the ramp-car courses keep their progress: a save file of the mission's record layout, in its own
/// file beside "LevelData.dat", so a course never unlocks or stars a mission level and a mission never
/// changes a course.
/// </summary>
public static class RampProgress
{
    public const string FileName = "RampLevelData.dat";
}
