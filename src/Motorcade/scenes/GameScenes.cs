using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;

namespace Motorcade.Scenes;

/// <summary>The app's scene order: the position of a scene here is its position in the order.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.Splash, PlaceholderScene.Build);
    }
}

/// <summary>A title card that stands first until the real screens are registered.</summary>
public static class PlaceholderScene
{
    public static void Build(GameEngine e)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -6);
        cam.Add<Camera>();
        var box = e.CreateObject("Limousine");
        box.Add<MeshRenderer>(r => r.Color = new Rgba(30, 30, 36));
        box.Transform.LocalScale = new Vector3(2f, 1f, 5f);
        var canvas = e.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var title = e.CreateObject("Title", canvas);
        title.Add<UiRect>(r => r.Pin(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(800, 120)));
        title.Add<UiText>(t => { t.Text = "MOTORCADE"; t.FontSize = 72; });
    }
}
