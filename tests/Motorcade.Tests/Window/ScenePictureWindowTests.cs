using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;
using Raylib_cs;

namespace Motorcade.Tests.Window;

/// <summary>
/// The colours the real window draws for a lit face and for the sky, checked against the light, fog and sky
/// worked out here on the CPU from the same settings: the light that the lowest quality works out once per
/// corner must give the same face colour as the per-pixel light of the higher ones, and the sky's view rays,
/// found at the rectangle's corners and carried across it, must give every pixel its own ray's colour.
/// </summary>
public sealed class ScenePictureWindowTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-picture-test-" + Guid.NewGuid().ToString("N"));

    public ScenePictureWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private Color[] Draw(string name, Action<GameEngine> build, RenderQuality quality)
    {
        string shot = Path.Combine(_folder, name + ".png");
        using var engine = TestEngines.WithScene(build);
        engine.Rendering.Quality = quality;
        engine.Rendering.Settings.Shadows = false;
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = Width, Height = Height, AudioDevice = false, ScreenshotPath = shot, ScreenshotFrame = 3, ErrorOutput = TextWriter.Null });
        Assert.Equal(RaylibHost.ExitOk, code);
        return Pictures.ReadPng(shot, Width, Height);
    }

    private static Vector3 Linear(Rgba c)
    {
        var v = new Vector3(c.R, c.G, c.B) / 255f;
        return v * v;
    }

    private static Vector3 ToScreen(Vector3 linear) =>
        new Vector3(float.Sqrt(float.Max(linear.X, 0f)), float.Sqrt(float.Max(linear.Y, 0f)), float.Sqrt(float.Max(linear.Z, 0f))) * 255f;

    private static float Fog(RenderSettings s, float distance)
    {
        float t = Math.Clamp((distance - s.FogStart) / float.Max(s.FogEnd - s.FogStart, 0.001f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The colour of a flat face of that normal at that distance: sky light, bounce, sun and its wrap, then fog.</summary>
    private static Vector3 FaceColour(RenderSettings s, Rgba albedo, bool emissive, Vector3 normal, float distance)
    {
        var a = Linear(albedo);
        Vector3 lit;
        float fogScale = 1f;
        if (emissive) { lit = a; fogScale = 0.6f; }
        else
        {
            var sun = Vector3.Normalize(s.SunDirection);
            float facing = Vector3.Dot(normal, -sun);
            float up = normal.Y * 0.5f + 0.5f;
            var ambient = Linear(s.Ambient) * (0.55f + 0.45f * up) + Linear(s.SkyTop) * (0.12f * up);
            lit = a * (ambient + Linear(s.SunColor) * s.SunIntensity * (float.Max(facing, 0f) + (facing * 0.5f + 0.5f) * 0.08f));
        }
        return ToScreen(Vector3.Lerp(lit, Linear(s.FogColor), Fog(s, distance) * fogScale));
    }

    public static TheoryData<string, bool, float> Faces => new()
    {
        { "low", false, 30f },
        { "low", false, 220f },
        { "low", true, 220f },
        { "medium", false, 30f },
        { "medium", false, 220f },
        { "medium", true, 220f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void AFlatFace_ComesOutInTheColourOfItsLightAndFog_AtEveryQuality(string quality, bool emissive, float distance)
    {
        VirtualDisplay.Require();
        Assert.True(RenderQuality.TryParse(quality, out int level));
        var albedo = new Rgba(200, 150, 90);
        var settings = new RenderSettings();
        var px = Draw($"face-{quality}-{emissive}-{distance}", e =>
        {
            var cam = e.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, -distance);
            cam.Transform.LookAt(Vector3.Zero);
            cam.Add<Camera>();
            // A wall facing the camera, wider than the view at that distance.
            var wall = e.CreateObject("Wall");
            wall.Transform.LocalScale = new Vector3(distance * 4f, distance * 4f, 1f);
            wall.Transform.Position = new Vector3(0, 0, 0.5f);
            wall.Add<MeshRenderer>(r => { r.Color = albedo; r.Emissive = emissive; });
        }, RenderQuality.ForLevel(level));

        var expected = FaceColour(settings, albedo, emissive, new Vector3(0, 0, -1), distance);
        // Every pixel of the face, not only the middle: the corners of the face lie far outside the view, so
        // the light carried from them must still be right in the middle of the screen and at its edges.
        foreach (var (x, y) in new[] { (Width / 2, Height / 2), (8, 8), (Width - 9, Height - 9), (Width - 9, 8) })
        {
            var c = px[y * Width + x];
            var got = new Vector3(c.R, c.G, c.B);
            // The distance grows towards the screen's corners, and the fog with it.
            var ndcX = (x + 0.5f) / Width * 2f - 1f;
            var ndcY = 1f - (y + 0.5f) / Height * 2f;
            float tan = float.Tan(60f * float.Pi / 360f);
            float d = distance * new Vector3(ndcX * tan * Width / Height, ndcY * tan, 1f).Length();
            var here = FaceColour(settings, albedo, emissive, new Vector3(0, 0, -1), d);
            Assert.True(Vector3.Distance(got, here) <= 4f,
                $"{quality}, pixel ({x}, {y}) at {d:F0} m: drew {got}, the face's light and fog give {here} (middle {expected})");
        }
    }

    /// <summary>The sky's colour along one view ray, as its shader works it out.</summary>
    private static Vector3 SkyColour(RenderSettings s, Vector3 ray)
    {
        ray = Vector3.Normalize(ray);
        float h = ray.Y;
        Vector3 top = Linear(s.SkyTop), horizon = Linear(s.SkyHorizon), fog = Linear(s.FogColor);
        Vector3 color;
        if (h >= 0f)
        {
            color = Vector3.Lerp(horizon, top, float.Sqrt(h));
            float e = Math.Clamp(h / 0.08f, 0f, 1f);
            color = Vector3.Lerp(color, fog, (1f - e * e * (3f - 2f * e)) * 0.6f);
        }
        else
        {
            float e = Math.Clamp(-h / 0.1f, 0f, 1f);
            color = Vector3.Lerp(Vector3.Lerp(horizon, fog, 0.6f), fog, e * e * (3f - 2f * e));
        }
        float sv = float.Max(Vector3.Dot(ray, -Vector3.Normalize(s.SunDirection)), 0f);
        color += Linear(s.SunColor) * s.SunIntensity * (float.Pow(sv, 1024f) * 6f + float.Pow(sv, 48f) * 0.18f + float.Pow(sv, 6f) * 0.05f);
        return ToScreen(color);
    }

    [Fact]
    public void TheSky_GivesEveryPixelTheColourOfItsOwnViewRay()
    {
        VirtualDisplay.Require();
        var settings = new RenderSettings();
        Quaternion rotation = default;
        var px = Draw("sky", e =>
        {
            var cam = e.CreateObject("Camera");
            // Turned and tilted so that the horizon crosses the picture at a slant and the sun's glow reaches in.
            cam.Transform.Position = Vector3.Zero;
            cam.Transform.LookAt(new Vector3(0.5f, 0.12f, -1f));
            cam.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            rotation = cam.Transform.Rotation;
            cam.Add<Camera>();
        }, RenderQuality.Low);

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float tan = float.Tan(60f * float.Pi / 360f), tanX = tan * Width / Height;
        int checkedAbove = 0, checkedBelow = 0;
        for (int y = 4; y < Height; y += 19)
            for (int x = 4; x < Width; x += 23)
            {
                float ndcX = (x + 0.5f) / Width * 2f - 1f, ndcY = 1f - (y + 0.5f) / Height * 2f;
                var ray = forward + ndcX * tanX * right + ndcY * tan * up;
                var expected = SkyColour(settings, ray);
                var c = px[y * Width + x];
                var got = new Vector3(c.R, c.G, c.B);
                Assert.True(Vector3.Distance(got, expected) <= 4f, $"pixel ({x}, {y}): drew {got}, its view ray gives {expected}");
                if (Vector3.Normalize(ray).Y >= 0f) checkedAbove++; else checkedBelow++;
            }
        Assert.True(checkedAbove > 10 && checkedBelow > 10, $"the view should show both sky and the haze below the horizon ({checkedAbove} above, {checkedBelow} below)");
    }
}
