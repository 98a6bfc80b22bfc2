using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;

namespace Motorcade.Scenes;

/// <summary>The app's scene order: the position of a scene here is its position in the order.</summary>
public static class GameScenes
{
    public const string RenderTestScene = "RenderTest";

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.Splash, SplashScene.Build);
        engine.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        engine.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        engine.Scenes.Register(SceneNames.Shop, ShopScene.Build);
        engine.Scenes.Register(SceneNames.Loading, LoadingScene.Build);
        engine.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        engine.Scenes.Register(SceneNames.RampLevelSelection, RampScreens.BuildCourses);
        engine.Scenes.Register(SceneNames.RampCarSelection, RampScreens.BuildCars);
        engine.Scenes.Register(SceneNames.RampLoading, RampScreens.BuildLoading);
        engine.Scenes.Register(SceneNames.RampCar, RampCarScene.Build);
        // Not in the player's road: a red box in front of the camera, for the window smoke test.
        engine.Scenes.Register(RenderTestScene, Motorcade.Engine.Rendering.RenderTestScene.Build);
    }
}
