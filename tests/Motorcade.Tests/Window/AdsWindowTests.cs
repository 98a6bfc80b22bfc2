using Motorcade.Ads;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Ads;
using Motorcade.Tests.Support;
using Raylib_cs;

namespace Motorcade.Tests.Window;

/// <summary>The house adverts drawn in the real window, over a dark screen.</summary>
public sealed class AdsWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-ads-window-" + Guid.NewGuid().ToString("N"));

    public AdsWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static unsafe Color At(string path, int x, int y)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width == 1280 && image.Height == 720, $"{path} is {image.Width} x {image.Height}");
            var colors = Raylib.LoadImageColors(image);
            try { return colors[y * image.Width + x]; }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static int Brightness(Color c) => (c.R + c.G + c.B) / 3;

    [Fact]
    public void ABannerTrigger_DrawsItsLightCardAtTheBottomCentre_OverTheScreen()
    {
        VirtualDisplay.Require();
        string shot = Path.Combine(_folder, "banner.png");
        using var engine = TestEngines.WithScene(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var back = e.CreateObject("Back", canvas);
            back.Add<UiRect>(r => r.Stretch());
            back.Add<UiImage>(i => { i.Color = new Rgba(10, 12, 24); i.CornerRadius = 0f; });
            canvas.Add<ShowBannerAd>(b => b.Configure(true, AdAnchor.Bottom, AdsManager.BannerStyle.Banner));
        });
        AdsRig.Ready(engine, settleFrames: 2);
        var error = new StringWriter();

        // At 60 frames a second the picture is taken 1.5 s in, well after the trigger's half-second wait; an
        // uncapped hidden window can reach frame 90 before the banner is even asked for.
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, TargetFps = 60, ScreenshotPath = shot, ScreenshotFrame = 90, ErrorOutput = error });

        Assert.True(code == RaylibHost.ExitOk, $"exit code {code}: {error}");
        Assert.True(AdsRig.OnlyBanner(engine).IsVisible);
        // The card is 320 × 50 ad units at 0.7: 224 × 35 pixels at the bottom centre of a 1280 × 720 window.
        Assert.True(Brightness(At(shot, 700, 705)) > 200, "the banner's light card at the bottom centre");
        Assert.True(Brightness(At(shot, 640, 660)) < 40, "the dark screen just above the banner");
        Assert.True(Brightness(At(shot, 500, 705)) < 40, "the dark screen beside the banner");
    }
}
