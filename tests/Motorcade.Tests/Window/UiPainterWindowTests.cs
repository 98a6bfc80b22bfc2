/*
 * Checks the UI painter, its recorded draw calls and its fonts by running them and comparing
 * pixels, counts or measures. The window tests build a scene, hand it to the host for a few frames
 * in a hidden window, and then look at a saved picture or at values that a callback stored while
 * the window was open. BuildScreen is the scene shared by the picture test and the replay test, so
 * its coordinates and the probed pixels must change together. The culling and backdrop tests at
 * the end call the painter's decisions directly, after a layout with a screen size set by hand
 * where a scene is needed.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Tests.Support;
using Raylib_cs;

namespace Motorcade.Tests.Window;

/// <summary>
/// Paints a UI screen in the real (hidden) window and reads its pixels back: placement, fills, button tints,
/// scroll-view clipping and text. Needs an X display, like the other window tests.
/// </summary>
public sealed class UiPainterWindowTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the random name gives each
    /// its own folder and runs side by side do not overwrite each other's pictures.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-ui-window-" + Guid.NewGuid().ToString("N"));

    public UiPainterWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException; it is swallowed so
        // that clean-up cannot turn a passing test into a failing one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Dark enough that the probes can tell bare background from a painted item: the checks for
    /// "nothing here" ask for a channel below 40, and the painted colours pass 200 in the channel
    /// tested.
    /// </summary>
    private static readonly Rgba Background = new(20, 20, 20);

    /// <summary>
    /// Adds an image whose rectangle is given in pixels from its parent's top-left corner. The
    /// corner radius is set to 0 so that the fill reaches the rectangle's edges; the optional
    /// callback runs last and can therefore override both colour and radius.
    /// </summary>
    private static SceneObject Image(GameEngine e, SceneObject parent, string name, Vector2 topLeft, Vector2 size, Rgba color, Action<UiImage>? more = null)
    {
        var o = e.CreateObject(name, parent);
        o.Add<UiRect>().Pin(Vector2.Zero, topLeft, size, Vector2.Zero);
        o.Add<UiImage>(i => { i.Color = color; i.CornerRadius = 0; more?.Invoke(i); });
        return o;
    }

    /// <summary>
    /// Lays out the screen in 1280 by 720 coordinates, with items spaced apart so that a probed
    /// pixel has one expected source. The order of creation matters: Back comes first and fills the
    /// canvas, so the later items must be painted over it.
    /// </summary>
    private static void BuildScreen(GameEngine e)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var back = e.CreateObject("Back", canvas);
        back.Add<UiRect>().Stretch();
        back.Add<UiImage>(i => { i.Color = Background; i.CornerRadius = 0; });

        // Anchored to the right edge, so x counts leftwards from it: the rectangle covers x 1170
        // to 1270 and y 10 to 70 on a 1280 px wide screen.
        var corner = e.CreateObject("Corner", canvas);
        corner.Add<UiRect>().Pin(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 60));
        corner.Add<UiImage>(i => { i.Color = new Rgba(230, 30, 30); i.CornerRadius = 0; });

        Image(e, canvas, "Fill", new Vector2(100, 200), new Vector2(200, 40), new Rgba(30, 220, 30),
            i => { i.Fill = FillMethod.Horizontal; i.FillAmount = 0.5f; });

        // Both buttons sit on white images, so a pixel read from either one is the button's tint
        // itself.
        var locked = Image(e, canvas, "Locked", new Vector2(400, 200), new Vector2(100, 60), Rgba.White);
        locked.Add<UiButton>(b => b.Interactable = false);
        var open = Image(e, canvas, "Open", new Vector2(550, 200), new Vector2(100, 60), Rgba.White);
        open.Add<UiButton>();

        var view = e.CreateObject("View", canvas);
        view.Add<UiRect>().Pin(Vector2.Zero, new Vector2(300, 400), new Vector2(400, 100), Vector2.Zero);
        var content = e.CreateObject("Content", view);
        // Anchored to the view's full height with a height of 0 added, the content is as tall as
        // the view, 100 px, but 1400 px wide. It overruns the 400 px view, which gives the clip
        // something to cut off.
        var rect = content.Add<UiRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.Pivot = Vector2.Zero; r.Size = new Vector2(1400, 0); });
        view.Add<UiScrollView>(s => s.Content = rect);
        var strip = e.CreateObject("Strip", content);
        strip.Add<UiRect>().Stretch();
        strip.Add<UiImage>(i => { i.Color = new Rgba(40, 80, 240); i.CornerRadius = 0; });
        // Fourteen tiles along the strip; the 400 px view shows the first four.
        for (int t = 0; t < 14; t++) Image(e, content, "Tile" + t, new Vector2(t * 100 + 10, 10), new Vector2(80, 80), new Rgba(40, 80, 240));

        var label = e.CreateObject("Label", canvas);
        label.Add<UiRect>().Pin(Vector2.Zero, new Vector2(900, 400), new Vector2(300, 80), Vector2.Zero);
        // The tags take the text through both the regular and the bold face. The shadow is off so
        // that the label's letters are its one source of coloured pixels.
        label.Add<UiText>(t => { t.Text = "MW<b>MW</b>"; t.RichText = true; t.FontSize = 48; t.Color = new Rgba(255, 230, 0); t.Shadow = false; });
    }

    [Fact]
    public unsafe void UiScreen_PaintsPlacementFillsTintsClippingAndText()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        string shot = Path.Combine(_folder, "ui.png");
        // The host draws until the third frame and saves that one, so the file must exist by the
        // time Run returns. Antialiasing is off to keep edges from blending into the probed
        // colours.
        using var engine = TestEngines.WithScene(BuildScreen);
        var error = new StringWriter();
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Antialiasing = false, ScreenshotPath = shot, ScreenshotFrame = 3, ErrorOutput = error });
        Assert.True(code == RaylibHost.ExitOk, $"exit code {code}: {error}");
        // Back, corner, fill, two buttons, strip, label and the four tiles the view shows: hidden tiles are not painted.
        Assert.Equal(11, UiPainter.Painted);

        var image = Raylib.LoadImage(shot);
        // The library returns an unmanaged array with one colour per pixel, row after row, hence y
        // * w + x in At. It stays valid until the finally block frees it, so At must not be called
        // after that.
        var colors = Raylib.LoadImageColors(image);
        int w = image.Width;
        Color At(int x, int y) => colors[y * w + x];
        try
        {
            // The probes below are fixed pixel positions, which mean something only if the host's
            // default size matches the size the screen was laid out for.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            static string S(Color c) => $"({c.R},{c.G},{c.B})";

            // The corner image sits 10 px from the top-right corner.
            var red = At(1280 - 20, 20);
            Assert.True(red.R > 200 && red.G < 60, $"top-right corner image {S(red)}");
            var outside = At(1280 - 5, 5);
            Assert.True(outside.R < 40, $"beyond the corner image {S(outside)}");

            // Half a horizontal fill: green on the left half only.
            var filled = At(150, 220);
            var unfilled = At(250, 220);
            Assert.True(filled.G > 200 && filled.R < 60, $"filled half {S(filled)}");
            Assert.True(unfilled.G < 40, $"unfilled half {S(unfilled)}");

            // A button tints its image: the disabled one is dimmed, the normal one white.
            var dim = At(450, 230);
            var bright = At(600, 230);
            Assert.True(bright.R > 245, $"normal button {S(bright)}");
            // The range has a lower bound as well: a button that was not painted would show the
            // background's 20 and fail, just as an undimmed white would.
            Assert.InRange((int)dim.R, 80, 140);

            // Content of the scroll view shows inside the view only.
            var inside = At(500, 450);
            var beyond = At(750, 450);
            Assert.True(inside.B > 200 && inside.R < 60, $"inside the view {S(inside)}");
            Assert.True(beyond.B < 40, $"beyond the view {S(beyond)}");

            // Text: yellow letters within the label's box, none outside it.
            int yellowIn = 0, yellowOut = 0;
            for (int y = 380; y < 500; y++)
                for (int x = 880; x < 1260; x++)
                {
                    var c = At(x, y);
                    bool yellow = c.R > 200 && c.G > 180 && c.B < 80;
                    bool inBox = x >= 900 && x < 1200 && y >= 400 && y < 480;
                    if (yellow && inBox) yellowIn++;
                    if (yellow && !inBox) yellowOut++;
                }
            Assert.True(yellowIn > 800, $"only {yellowIn} text pixels in the label's box");
            Assert.Equal(0, yellowOut);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Fonts_LoadTheBundledFaces_AndAMissingFolderFallsBackToTheBuiltInFontWithOneLine()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        using var engine = TestEngines.WithScene(_ => { });
        using var log = new TestEngines.LogCapture();
        // Each starting value is the opposite of what is asserted at the end, so the test also
        // fails if the callback never runs.
        bool bundledBold = false, bundledBuiltIn = true, fallbackBuiltIn = false;
        float fallbackAdvance = 0f;
        int code = RaylibHost.Run(engine, new HostOptions
        {
            Hidden = true, Width = 320, Height = 240, FrameLimit = 1, ErrorOutput = TextWriter.Null,
            WindowOpened = _ =>
            {
                using (var bundled = UiFonts.Load())
                {
                    bundledBold = bundled.HasBold;
                    bundledBuiltIn = bundled.IsBuiltInFallback;
                }
                // The folder is never created, so loading has to fall back. The positive advance
                // asserted later shows that the built-in font can still measure text.
                using var missing = UiFonts.Load(Path.Combine(_folder, "no-fonts-here"));
                fallbackBuiltIn = missing.IsBuiltInFallback;
                fallbackAdvance = missing.Advance('M', false, 20f);
            },
        });
        Assert.Equal(RaylibHost.ExitOk, code);
        Assert.True(bundledBold);
        Assert.False(bundledBuiltIn);
        Assert.True(fallbackBuiltIn);
        Assert.True(fallbackAdvance > 0f);
        // Exactly one line may name the folder: silence would hide the problem, and a line for
        // each missing face would be noise.
        Assert.Single(log.Lines, l => l.Contains("no-fonts-here", StringComparison.Ordinal));
    }

    [Fact]
    public unsafe void TheUiCallsWrittenDown_DrawTheSamePictureAgainThroughTheLibraryAlone()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        string painted = Path.Combine(_folder, "painted.png"), replayed = Path.Combine(_folder, "replayed.png");
        using var engine = TestEngines.WithScene(BuildScreen);
        int kinds = 0, calls = 0;
        // The handler runs after a frame is drawn. Recording therefore starts at the end of frame
        // 2 and stops at the end of frame 3, so the list holds the calls of frame 3 alone; the
        // frame limit of 4 lets the run get that far.
        engine.FrameDrawn += e =>
        {
            if (e.Time.FrameCount == 2) { UiDraw.Commands.Clear(); UiDraw.Recording = true; }
            if (e.Time.FrameCount != 3) return;
            UiDraw.Recording = false;
            // The calls are copied out so that the replay works on a fixed array and not on the
            // shared list.
            var commands = UiDraw.Commands.ToArray();
            calls = commands.Length;
            kinds = commands.Select(c => c.Kind).Distinct().Count();
            Assert.True(RaylibHost.SaveFrame(painted, out _));
            // Magenta appears nowhere in the scene, and Back covers the whole screen, so any pixel
            // the replay fails to paint differs from the first picture.
            Raylib.ClearBackground(Color.Magenta);
            UiDraw.Replay(commands);
            Assert.True(RaylibHost.SaveFrame(replayed, out _));
        };
        try
        {
            int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Antialiasing = false, FrameLimit = 4, ErrorOutput = TextWriter.Null });
            Assert.Equal(RaylibHost.ExitOk, code);
        }
        finally
        {
            // The recorder is static and shared with whatever paints next, so it is switched off
            // and emptied even when the run fails part way.
            UiDraw.Recording = false;
            UiDraw.Commands.Clear();
        }
        // Fills, rounded corners, glyphs and the scroll view's clip at least.
        Assert.True(calls >= 15 && kinds >= 4, $"{calls} calls of {kinds} kinds");
        var a = Raylib.LoadImage(painted);
        var b = Raylib.LoadImage(replayed);
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        try
        {
            // The sizes are compared first because the loop uses the first picture's pixel count
            // to index both arrays.
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differing = 0;
            for (int i = 0; i < a.Width * a.Height; i++)
                if (ca[i].R != cb[i].R || ca[i].G != cb[i].G || ca[i].B != cb[i].B) differing++;
            Assert.Equal(0, differing);
        }
        finally
        {
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    [Fact]
    public unsafe void Fonts_MakeEachAtlasOnFirstUse_MeasureAsTheFullAtlasesDo_AndKeepNoGlyphPictures()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        using var engine = TestEngines.WithScene(_ => { });
        // The counts start at -1, which no real count can be, so a callback that did not run
        // cannot pass. The lists alone would not show it, since two empty lists are equal.
        int before = -1, afterSmall = -1, afterAgain = -1, afterBoldLarge = -1, smallSize = 0, largeSize = 0;
        bool largeIsBold = false, picturesKept = true, texturesMade = false;
        float ascent = 0f, ascentOfAtlas = -1f;
        const string sample = "Motorcade: RING 3 / 5, 1,250 m. \u20ac\u00e9\u2605?";
        var lazyAdvances = new List<float>();
        var atlasAdvances = new List<float>();
        int code = RaylibHost.Run(engine, new HostOptions
        {
            Hidden = true, Width = 320, Height = 240, FrameLimit = 1, ErrorOutput = TextWriter.Null,
            WindowOpened = _ =>
            {
                using var fonts = UiFonts.Load();
                before = fonts.AtlasesLoaded;
                // The first pick makes one atlas, of size 24. Asking for 22 afterwards is served
                // by the same atlas and leaves the count at 1, while bold at 150 adds a second one
                // of size 96, from which larger text is scaled up.
                var small = fonts.Pick(false, 20f);
                afterSmall = fonts.AtlasesLoaded;
                fonts.Pick(false, 22f);
                afterAgain = fonts.AtlasesLoaded;
                var large = fonts.Pick(true, 150f);
                afterBoldLarge = fonts.AtlasesLoaded;
                smallSize = small.BaseSize;
                largeSize = large.BaseSize;
                largeIsBold = large.Bold;
                texturesMade = small.Font.Texture.Id != 0 && large.Font.Texture.Id != 0;
                // Reset just before the loop, which sets it again if a single glyph still holds
                // its picture in main memory; the texture is all that drawing needs.
                picturesKept = false;
                for (int i = 0; i < large.Font.GlyphCount; i++) picturesKept |= large.Font.Glyphs[i].Image.Data != null;
                ascent = fonts.Ascent;
                // The atlas counts are already stored, so measuring here cannot disturb them.
                foreach (char c in sample) lazyAdvances.Add(fonts.Advance(c, bold: true, 30f));

                // The same faces made the way every atlas used to be made, all at once.
                string folder = UiFonts.DefaultFolder;
                var bold96 = Raylib.LoadFontEx(Path.Combine(folder, UiFonts.BoldFile), 96, UiFonts.Codepoints, UiFonts.Codepoints.Length);
                var regular24 = Raylib.LoadFontEx(Path.Combine(folder, UiFonts.RegularFile), 24, UiFonts.Codepoints, UiFonts.Codepoints.Length);
                var boldFace = FontFace.From(bold96, true, builtIn: false);
                // Size 30 is scaled from the size 96 face: an advance of 48 at base size would
                // give 48 * 30 / 96 = 15. The comparison below is exact, so the lazy fonts must
                // measure from the same base size and not from a smaller atlas.
                foreach (char c in sample) atlasAdvances.Add(boldFace.AdvanceAtBase(c) * 30f / boldFace.BaseSize);
                ascentOfAtlas = FontFace.From(regular24, false, builtIn: false).MeasureAscent();
                // These two fonts were loaded directly and belong to this test, so it frees them,
                // after the last measurement that reads their glyphs.
                Raylib.UnloadFont(bold96);
                Raylib.UnloadFont(regular24);
            },
        });
        Assert.Equal(RaylibHost.ExitOk, code);
        Assert.Equal(0, before);
        Assert.Equal(1, afterSmall);
        Assert.Equal(1, afterAgain);
        Assert.Equal(2, afterBoldLarge);
        Assert.Equal(24, smallSize);
        Assert.Equal(96, largeSize);
        Assert.True(largeIsBold);
        Assert.True(texturesMade);
        Assert.False(picturesKept);
        Assert.Equal(atlasAdvances, lazyAdvances);
        Assert.Equal(ascentOfAtlas, ascent);
    }
}

/// <summary>Which painting the clip and the screen leave out (no window needed).</summary>
public class UiPaintCullingTests
{
    private static readonly PixelRect Screen = new(0, 0, 1280, 720);

    /// <summary>
    /// The rectangles are 80 px square, and touching an edge is not overlapping: at x -60 a strip
    /// of 20 px is still on the screen, at -80 the rectangle ends exactly at 0 and is left out. The
    /// clip counts only when the flag is set: the first case lies wholly outside it and still
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, false, true)]
    [InlineData(-60f, 100f, false, true)]
    [InlineData(-80f, 100f, false, false)]
    [InlineData(1280f, 100f, false, false)]
    [InlineData(100f, 720f, false, false)]
    [InlineData(300f, 410f, true, true)]
    [InlineData(700f, 410f, true, false)]
    [InlineData(180f, 410f, true, false)]
    public void Shows_WhatOverlapsTheScreenAndItsClip(float x, float y, bool clipped, bool shows)
    {
        var clip = new PixelRect(300, 400, 400, 100);
        Assert.Equal(shows, UiPainter.Shows(new PixelRect(x, y, 80, 80), clipped, clip, Screen));
    }

    /// <summary>
    /// The clip keeps its height of 100; a width of 0 is enough to hide what is inside.
    /// </summary>
    [Fact]
    public void Shows_NothingThroughAnEmptyClip() =>
        Assert.False(UiPainter.Shows(new PixelRect(310, 410, 80, 80), true, new PixelRect(300, 400, 0, 100), Screen));
}

/// <summary>When a menu's first image hides the whole screen, the sky behind it is not painted (no window needed).</summary>
public class UiBackdropTests
{
    /// <summary>
    /// Each refused case breaks one condition: an alpha of 200 lets the sky through, a radius of 12
    /// leaves the corners open, and an inset of 40 shrinks the image to 1240 by 680.
    /// </summary>
    [Theory]
    [InlineData(255, 0f, 0f, true)]
    [InlineData(200, 0f, 0f, false)]
    [InlineData(255, 12f, 0f, false)]
    [InlineData(255, 0f, 40f, false)]
    public void CoversScreen_OnlyForAnOpaqueSquareImageOverTheWholeScreen(byte alpha, float corner, float inset, bool covers)
    {
        using var e = TestEngines.WithScene(en =>
        {
            var canvas = en.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var back = en.CreateObject("Back", canvas);
            back.Add<UiRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = new Vector2(-inset, -inset); });
            back.Add<UiImage>(i => { i.Color = new Rgba(20, 20, 30, alpha); i.CornerRadius = corner; });
        });
        // No window supplies a size here, so it is set by hand, and the layout must run after it
        // and before the painter is asked, or the rectangles would not match the screen.
        e.Ui.ScreenSize = new Vector2(1280, 720);
        e.Ui.Layout();
        Assert.Equal(covers, UiPainter.CoversScreen(e, 1280, 720));
    }

    [Fact]
    public void CoveringItem_IsTheLastOpaquePanelOverTheScreen_SoWhatLiesUnderItIsNotPainted()
    {
        using var e = TestEngines.WithScene(en =>
        {
            var canvas = en.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var hud = en.CreateObject("Hud", canvas);
            hud.Add<UiRect>().Pin(Vector2.Zero, new Vector2(20, 20), new Vector2(200, 60), Vector2.Zero);
            hud.Add<UiImage>(i => i.Color = Rgba.White);
            var cover = en.CreateObject("Cover", canvas);
            cover.Add<UiRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; });
            cover.Add<UiImage>(i => { i.Color = new Rgba(14, 20, 38); i.CornerRadius = 0f; });
            var caption = en.CreateObject("Caption", cover);
            caption.Add<UiRect>().Pin(Vector2.Zero, new Vector2(400, 300), new Vector2(400, 60), Vector2.Zero);
            caption.Add<UiImage>(i => i.Color = new Rgba(255, 200, 0));
        });
        e.Ui.ScreenSize = new Vector2(1280, 720);
        e.Ui.Layout();
        // The result is a position in painting order: Hud is 0, Cover 1 and Caption 2, the canvas
        // having no image of its own. With Cover hidden, nothing left is as large as the screen,
        // and the answer is -1.
        Assert.Equal(1, UiPainter.CoveringItem(e, 1280, 720));
        e.Find("Cover")!.SetActive(false);
        e.Ui.Layout();
        Assert.Equal(-1, UiPainter.CoveringItem(e, 1280, 720));
    }
}
