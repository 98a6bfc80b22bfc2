/*
 * Exercises the host's start, where the window opens first and the engine comes from a maker
 * function that may be slow, change the options or throw. StartLate does one such run: callbacks
 * fired inside RaylibHost.Run note the window's state in local variables, and the results are
 * packed into a Seen record for the theory to check. The remaining tests cover a maker that throws
 * and UI font atlases prepared before a window exists. Those atlases must match the ones made on
 * demand and must be released even if never drawn.
 */
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;
using Raylib_cs;

namespace Motorcade.Tests.Window;

/// <summary>
/// The window's start while the game's own start work is still going on elsewhere: the window opens hidden,
/// takes the size and settings the engine's maker gives late, and shows at that size for its first frame.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-window-start-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// What one run showed. Screen and render size are kept apart because raylib reports them
    /// separately and they can differ on a scaled display; ShotSpread is the standard deviation of
    /// the saved picture's brightness.
    /// </summary>
    private sealed record Seen(bool HiddenWhileLoading, bool HiddenAtFirstFrame, int ScreenWidth, int ScreenHeight,
        int RenderWidth, int RenderHeight, bool VSyncAtFirstFrame, bool VSyncAfter, int ShotWidth, int ShotHeight, double ShotSpread);

    /// <summary>Runs one window whose engine comes from a maker that first waits, then asks for another size and vertical sync.</summary>
    private Seen StartLate(int openWidth, int openHeight, int lateWidth, int lateHeight, bool lateVSync)
    {
        VirtualDisplay.Require();
        string shot = Path.Combine(_folder, $"first-{lateWidth}x{lateHeight}.png");
        using var engine = TestEngines.WithScene(RenderTestScene.Build);
        // Each flag starts at the value the theory rejects, so a callback that never runs makes
        // the test fail instead of passing unnoticed. For example, vsyncAfter begins as the
        // opposite of what is asked for.
        bool hiddenWhileLoading = false, hiddenAtFirst = true, vsyncAtFirst = true, vsyncAfter = !lateVSync, saved = false;
        int sw = 0, sh = 0, rw = 0, rh = 0;
        // VSync opens as the opposite of the late value, so the right final state can only come
        // from the maker's change. Hidden is left unset because the window has to show itself, and
        // two frames are enough: one to check the start, one to check the sync.
        var options = new HostOptions
        {
            Width = openWidth, Height = openHeight, VSync = !lateVSync, AudioDevice = false, FrameLimit = 2,
            WindowOpened = _ => hiddenWhileLoading = Raylib.IsWindowState(ConfigFlags.HiddenWindow),
        };
        // Window state has to be read in here, while Run still has the window open; after Run
        // there is nothing left to ask.
        engine.FrameDrawn += _ =>
        {
            if (engine.Time.FrameCount == 2) vsyncAfter = Raylib.IsWindowState(ConfigFlags.VSyncHint);
            if (engine.Time.FrameCount != 1) return;
            hiddenAtFirst = Raylib.IsWindowState(ConfigFlags.HiddenWindow);
            (sw, sh, rw, rh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            vsyncAtFirst = Raylib.IsWindowState(ConfigFlags.VSyncHint);
            // Only success is kept; the assertion after the run reports a picture that was not
            // saved.
            saved = RaylibHost.SaveFrame(shot, out string? _);
        };
        var error = new StringWriter();
        options.ErrorOutput = error;

        int code = RaylibHost.Run(() =>
        {
            // The engine's maker is slower than the window, and only then knows the size the window should have.
            Thread.Sleep(50);
            // These go into the very object the host was given, so the test passes only if the
            // host acts on them after the maker has returned. In the first case the window opens
            // at 1280x720 and must show at 640x360.
            options.Width = lateWidth;
            options.Height = lateHeight;
            options.VSync = lateVSync;
            return engine;
        }, options);

        Assert.True(code == RaylibHost.ExitOk, $"exit code {code}: {error}");
        Assert.True(saved, "the first frame's picture was not saved");
        // Loading an image from disk needs no window, so this works after Run. The image and its
        // colours are unmanaged memory, hence a finally block for each.
        var image = Raylib.LoadImage(shot);
        try
        {
            double spread = 0;
            unsafe
            {
                var colors = Raylib.LoadImageColors(image);
                try
                {
                    int n = image.Width * image.Height;
                    double mean = 0, square = 0;
                    for (int i = 0; i < n; i++) { double v = (colors[i].R + colors[i].G + colors[i].B) / 3.0; mean += v; square += v * v; }
                    mean /= n;
                    // Mean of the squares minus the square of the mean: values 0 and 100 give 5000
                    // - 2500, a spread of 50. Max guards against rounding, which can push a
                    // uniform picture slightly below zero and make Sqrt return NaN.
                    spread = Math.Sqrt(Math.Max(0, square / n - mean * mean));
                }
                finally { Raylib.UnloadImageColors(colors); }
            }
            return new Seen(hiddenWhileLoading, hiddenAtFirst, sw, sh, rw, rh, vsyncAtFirst, vsyncAfter, image.Width, image.Height, spread);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The cases are a window that shrinks, one that grows, and one that keeps its size. As
    /// StartLate opens with the opposite sync setting, the sync has to change in every case, in
    /// both directions.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, false)]
    [InlineData(640, 360, 800, 450, true)]
    [InlineData(800, 450, 800, 450, false)]
    public void TheSizeGivenLate_IsTheWindowsSizeFromItsFirstFrame_WhichIsTheFirstTimeItShows_AndTheVSyncFollowsIt(int openW, int openH, int lateW, int lateH, bool vsync)
    {
        var seen = StartLate(openW, openH, lateW, lateH, vsync);

        Assert.True(seen.HiddenWhileLoading, "the window showed before its first scene was loaded");
        Assert.False(seen.HiddenAtFirstFrame, "the window was still hidden at its first frame");
        Assert.Equal((lateW, lateH), (seen.ScreenWidth, seen.ScreenHeight));
        Assert.Equal((lateW, lateH), (seen.RenderWidth, seen.RenderHeight));
        // The first frame goes out without waiting for the display's refresh; the vertical sync asked for follows.
        Assert.False(seen.VSyncAtFirstFrame, "the first frame waited for the vertical sync");
        Assert.Equal(vsync, seen.VSyncAfter);
        // The first frame's picture is the whole window at its new size, drawn all over (sky and ground, not one colour).
        Assert.Equal((lateW, lateH), (seen.ShotWidth, seen.ShotHeight));
        Assert.True(seen.ShotSpread > 20, $"the first frame is nearly uniform (brightness spread {seen.ShotSpread:F1})");
    }

    /// <summary>
    /// The exception must arrive with its own type and message, neither wrapped nor turned into an
    /// exit code.
    /// </summary>
    [Fact]
    public void AMakerThatFails_ClosesTheWindow_AndItsErrorReachesTheCaller_AndTheNextWindowOpens()
    {
        VirtualDisplay.Require();
        var e = Assert.Throws<InvalidOperationException>(() =>
            RaylibHost.Run(() => throw new InvalidOperationException("the stores could not be opened"),
                new HostOptions { Hidden = true, AudioDevice = false, FrameLimit = 1, ErrorOutput = TextWriter.Null }));
        Assert.Equal("the stores could not be opened", e.Message);

        // Raylib keeps one window per process, so a second run that ends well shows that the
        // failed one gave its window back.
        using var engine = TestEngines.WithScene(RenderTestScene.Build);
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = 320, Height = 240, AudioDevice = false, FrameLimit = 2, ErrorOutput = TextWriter.Null });
        Assert.Equal(RaylibHost.ExitOk, code);
        Assert.Equal(2, engine.Time.FrameCount);
    }

    [Fact]
    public unsafe void FontsRasterisedAhead_AreTheAtlasesMadeOnFirstUse_PixelForPixel_AndWaitNoLongerOnceUsed()
    {
        VirtualDisplay.Require();
        // Started before any window exists, as the host starts it.
        var reading = UiFonts.StartReading(null, UiFonts.SizesAhead);
        int waitingAtFirst = -1, waitingAfter = -1;
        // Mismatches are collected and asserted after the run, so one failure lists every font and
        // glyph that differs.
        var differences = new List<string>();
        using var engine = TestEngines.WithScene(_ => { });
        int code = RaylibHost.Run(engine, new HostOptions
        {
            Hidden = true, Width = 320, Height = 240, AudioDevice = false, FrameLimit = 1, ErrorOutput = TextWriter.Null,
            WindowOpened = _ =>
            {
                // The wait blocks on purpose: the callback is synchronous, and the texture work
                // below must stay on the window's thread. Both font sets are disposed when the
                // callback ends, while the window they drew on is still open.
                using var ahead = reading.GetAwaiter().GetResult()!;
                using var onFirstUse = UiFonts.Load();
                // Read before the first Pick, because picking an atlas is what takes it off the
                // waiting count.
                waitingAtFirst = ahead.AtlasesWaiting;
                foreach (bool bold in new[] { false, true })
                    foreach (float pixels in new[] { 20f, 40f })
                    {
                        var a = ahead.Pick(bold, pixels);
                        var b = onFirstUse.Pick(bold, pixels);
                        string which = $"{(bold ? "bold" : "regular")} {pixels}";
                        if (a.BaseSize != b.BaseSize || a.Font.GlyphCount != b.Font.GlyphCount || a.Font.GlyphPadding != b.Font.GlyphPadding)
                            differences.Add($"{which}: size {a.BaseSize}/{b.BaseSize}, glyphs {a.Font.GlyphCount}/{b.Font.GlyphCount}");
                        // Runs to the smaller count so that neither glyph array is read past its
                        // end; unequal counts have already been noted above.
                        for (int i = 0; i < Math.Min(a.Font.GlyphCount, b.Font.GlyphCount); i++)
                        {
                            var (ga, gb) = (a.Font.Glyphs[i], b.Font.Glyphs[i]);
                            if (ga.Value != gb.Value || ga.OffsetX != gb.OffsetX || ga.OffsetY != gb.OffsetY || ga.AdvanceX != gb.AdvanceX
                                || !a.Font.Recs[i].Equals(b.Font.Recs[i]))
                                differences.Add($"{which}: glyph {i} ({ga.Value}/{gb.Value}) differs");
                        }
                        // The atlases are read back from their textures, so the comparison covers
                        // what was really uploaded. Each read makes a new image, which the finally
                        // block frees.
                        var pa = Raylib.LoadImageFromTexture(a.Font.Texture);
                        var pb = Raylib.LoadImageFromTexture(b.Font.Texture);
                        try
                        {
                            // This length is worked out from pa alone. It fits pb only once size
                            // and format are known to match, which is why the bytes are compared
                            // in the last branch.
                            int bytes = Raylib.GetPixelDataSize(pa.Width, pa.Height, pa.Format);
                            if ((pa.Width, pa.Height, pa.Format) != (pb.Width, pb.Height, pb.Format))
                                differences.Add($"{which}: atlas {pa.Width}x{pa.Height} {pa.Format} against {pb.Width}x{pb.Height} {pb.Format}");
                            else if (!new ReadOnlySpan<byte>(pa.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(pb.Data, bytes)))
                                differences.Add($"{which}: the atlas pictures differ");
                        }
                        finally
                        {
                            Raylib.UnloadImage(pa);
                            Raylib.UnloadImage(pb);
                        }
                    }
                waitingAfter = ahead.AtlasesWaiting;
            },
        });

        Assert.Equal(RaylibHost.ExitOk, code);
        // One atlas per size for each of the two weights, regular and bold.
        Assert.Equal(UiFonts.SizesAhead.Length * 2, waitingAtFirst);
        Assert.Empty(differences);
        // The four picks, two weights at 20 and 40 pixels, must have used up everything made
        // ahead. A size added to SizesAhead may need a matching pick here.
        Assert.Equal(0, waitingAfter);
    }

    /// <summary>
    /// Needs no display, so VirtualDisplay.Require is not called: reading and freeing the fonts
    /// must work without a window.
    /// </summary>
    [Fact]
    public async Task FontsRasterisedAhead_AndNeverDrawn_FreeTheirPictures_WithoutAWindow()
    {
        var fonts = await UiFonts.StartReading(null, [24, 48, 31]);
        Assert.NotNull(fonts);
        // Only sizes the fonts have atlases for are made ahead.
        Assert.Equal(4, fonts.AtlasesWaiting);
        fonts.Dispose();
        Assert.Equal(0, fonts.AtlasesWaiting);
    }
}
