namespace Motorcade.Core;

/// <summary>The app's scene names. The splash is the first scene of the app's scene order.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string LevelSelection = "LevelSelection";
    public const string Shop = "Shop";
    public const string Loading = "Loading_Scene";
    public const string MainScene = "MainScene";
    public const string RampCar = "MainScene_RampCar";
    /// <summary>The stunt mode's own road: its course choice, its car choice and its loading screen.</summary>
    public const string RampLevelSelection = "RampLevelSelection";
    public const string RampCarSelection = "RampCarSelection";
    public const string RampLoading = "Loading_RampCar";
}
