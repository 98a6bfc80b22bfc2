using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>Where a roof's windsock stands from the middle of the deck: off the pad, within every roof's edge.</summary>
    internal static readonly Vector3 WindsockOffset = new(12f, 0f, 12f);

    private static readonly Rgba SockOrange = new(255, 110, 20), SockWhite = new(246, 246, 240), PoleGrey = new(200, 200, 206);

    /// <summary>
    /// A level's wind over its rooftop landing, and the windsock on that roof: a pole with a swivel on top and a
    /// striped sock of five tapering bands hanging from it. Both belong to the level and blow only while it plays.
    /// </summary>
    private static RoofWind Wind(GameEngine e, SceneObject level, LevelSpec spec, WindSpec w)
    {
        var deck = spec.WindDeck;
        var windObject = e.CreateObject("Wind", level);
        windObject.Transform.Position = deck;
        var wind = windObject.Add<RoofWind>(r =>
        {
            r.Deck = deck; r.From = w.From; r.Strength = w.Strength; r.Gust = w.Gust; r.Seed = w.Seed;
        });

        var sock = e.CreateObject("Windsock", level);
        sock.Transform.Position = deck + WindsockOffset;
        // Large enough to read from the approach: from 90 m the sock is about 55 by 15 pixels of a 720-pixel picture.
        const float pole = 9f;
        Shapes.Part(e, sock, "Pole", MeshShape.Cylinder, new Vector3(0f, pole / 2f, 0f), new Vector3(0.3f, pole, 0.3f), PoleGrey);
        Shapes.Part(e, sock, "Foot", MeshShape.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(1.6f, 0.2f, 1.6f), PoleGrey);
        var swivel = e.CreateObject("Swivel", sock);
        swivel.Transform.LocalPosition = new Vector3(0f, pole, 0f);
        Shapes.Part(e, swivel, "Cap", MeshShape.Sphere, Vector3.Zero, new Vector3(0.6f), SockOrange, emissive: true);
        var cloth = e.CreateObject("Sock", swivel);
        const int bands = 5;
        const float band = 1.6f;
        for (int k = 0; k < bands; k++)
        {
            float width = 2.2f - k * 0.22f;
            Shapes.Part(e, cloth, "Band" + k, MeshShape.Cylinder, new Vector3(0f, 0f, band * (k + 0.5f)), new Vector3(width, band, width),
                k % 2 == 0 ? SockOrange : SockWhite, new Vector3(90f, 0f, 0f), emissive: k % 2 == 0);
        }
        sock.Add<Windsock>(s => { s.Wind = wind; s.Swivel = swivel.Transform; s.Sock = cloth.Transform; });
        return wind;
    }

    /// <summary>
    /// The HUD's wind readout: shown only while a wind blows at the helicopter, in its own slot under the building
    /// warning's, so the two never cover each other and neither jumps when the other comes or goes.
    /// </summary>
    private static void WindGauge(GameEngine e, SceneObject mainUi)
    {
        var back = Image(e, mainUi, "WindBack", TopLeft, new Vector2(24f, 210f), new Vector2(420f, 40f), new Rgba(8, 12, 26, 180), 16f, pivot: TopLeft);
        back.Outline = 2f;
        back.OutlineColor = SockOrange;
        var text = Text(e, back.Owner, "WindText", "", Left, new Vector2(18f, 0f), new Vector2(390f, 36f), 22f, SockOrange, TextAlign.Left, bold: true, pivot: Left);
        back.Owner.SetActive(false);
        mainUi.Add<WindReadout>(w => { w.Panel = back.Owner; w.Text = text; });
    }
}
