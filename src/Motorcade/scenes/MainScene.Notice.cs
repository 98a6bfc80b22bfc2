using Motorcade.Mission;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>The mission scene for a level it does not hold: one line and the way back to the level selection.</summary>
    private static void Notice(Motorcade.Engine.GameEngine e, string problem)
    {
        var canvas = Canvas(e, "Canvas");
        Backdrop(e, canvas);
        var line = Text(e, canvas, "Notice", "", Center, new System.Numerics.Vector2(0f, -40f), new System.Numerics.Vector2(1100f, 90f), 34f, Palette.Text, pivot: Center);
        var notice = e.CreateObject("LevelNotice").Add<LevelNotice>(n => { n.Line = line; n.Message = problem; });
        Button(e, canvas, "BtnBack", Center, new System.Numerics.Vector2(0f, 70f), new System.Numerics.Vector2(320f, 84f), Palette.Blue, "LEVELS", "back",
            notice, nameof(LevelNotice.Back), hotKey: "Submit", pivot: Center);
    }
}
