using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Scenes;
using Motorcade.Tests.Support;
using Raylib_cs;

namespace Motorcade.Tests.Window;

/// <summary>
/// The direction pointer's arrow seen from the limousine's chase camera in the real window: it floats over the
/// car's roof right across the line of sight to the lane ahead, so a car standing there must still show through it,
/// while the arrow itself still stands out yellow over the road.
/// </summary>
public sealed class PointerArrowWindowTests : IDisposable
{
    private const int Width = 400, Height = 300;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-arrow-test-" + Guid.NewGuid().ToString("N"));

    public PointerArrowWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A straight road seen as the chase camera sees it (8 m behind and 3 m above the car, looking at a point 1.2 m
    /// over it), with or without the pointer's arrow 2.2 m over the car and a red car <paramref name="ahead"/> metres
    /// ahead in the lane.
    /// </summary>
    private Color[] Draw(string name, bool arrow, float? ahead)
    {
        string shot = Path.Combine(_folder, name + ".png");
        using var engine = TestEngines.WithScene(e =>
        {
            var cam = e.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 3f, -8f);
            cam.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
            cam.Add<Camera>(c => { c.FieldOfView = 62f; c.FarPlane = 1000f; });
            var road = e.CreateObject("Road");
            road.Transform.LocalScale = new Vector3(30f, 1f, 400f);
            road.Transform.Position = new Vector3(0f, 0f, 150f);
            road.Add<MeshRenderer>(r => { r.Shape = MeshShape.Plane; r.Color = new Rgba(70, 70, 74); });
            var limousine = e.CreateObject("Limousine");
            limousine.Transform.LocalScale = new Vector3(2f, 1.4f, 5.5f);
            limousine.Transform.Position = new Vector3(0f, 0.7f, 0f);
            limousine.Add<MeshRenderer>(r => r.Color = new Rgba(20, 20, 24));
            if (ahead is { } z)
            {
                var traffic = e.CreateObject("Traffic");
                traffic.Transform.LocalScale = new Vector3(1.8f, 1.5f, 4f);
                traffic.Transform.Position = new Vector3(0f, 0.75f, z);
                traffic.Add<MeshRenderer>(r => r.Color = new Rgba(220, 30, 30));
            }
            if (arrow)
            {
                var pointer = e.CreateObject("Pointer");
                pointer.Transform.Position = new Vector3(0f, 2.2f, 0f);
                var a = MainScene.PointerArrow(e, pointer);
                pointer.Add<PointerFacesCamera>(f => f.Arrow = a);
            }
        });
        engine.Rendering.Settings.Shadows = false;
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = Width, Height = Height, AudioDevice = false, ScreenshotPath = shot, ScreenshotFrame = 3, ErrorOutput = TextWriter.Null });
        Assert.Equal(RaylibHost.ExitOk, code);
        return Pictures.ReadPng(shot, Width, Height);
    }

    private static bool Differs(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30;

    [Theory]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void ACarAheadInTheLane_ShowsThroughTheArrowOverTheLimousine(float ahead)
    {
        VirtualDisplay.Require();
        var road = Draw("road", arrow: false, ahead: null);
        var car = Draw("car", arrow: false, ahead: ahead);
        var arrowOnly = Draw("arrow", arrow: true, ahead: null);
        var both = Draw("both", arrow: true, ahead: ahead);

        var carPixels = Enumerable.Range(0, road.Length).Where(i => Differs(car[i], road[i])).ToArray();
        Assert.True(carPixels.Length > 20, $"the car {ahead} m ahead covers only {carPixels.Length} pixels");
        // The picture this guards: the arrow lies over the car ahead, as it did in play.
        var behindArrow = carPixels.Where(i => Differs(arrowOnly[i], road[i])).ToArray();
        Assert.True(behindArrow.Length >= carPixels.Length / 2,
            $"the arrow covers only {behindArrow.Length} of the {carPixels.Length} pixels of the car {ahead} m ahead");

        int seen = behindArrow.Count(i => Differs(both[i], arrowOnly[i]));
        Assert.True(seen >= behindArrow.Length * 0.9f,
            $"only {seen} of the {behindArrow.Length} pixels of the car {ahead} m ahead behind the arrow show through it");

        // The arrow still reads: most of what it covers turns clearly yellow over the grey road.
        var arrowPixels = Enumerable.Range(0, road.Length).Where(i => Differs(arrowOnly[i], road[i])).ToArray();
        Assert.True(arrowPixels.Length > 400, $"the arrow covers only {arrowPixels.Length} pixels");
        int yellow = arrowPixels.Count(i => arrowOnly[i].R - arrowOnly[i].B > 80 && arrowOnly[i].G - arrowOnly[i].B > 60);
        Assert.True(yellow >= arrowPixels.Length / 2, $"only {yellow} of the arrow's {arrowPixels.Length} pixels read yellow");
    }
}
