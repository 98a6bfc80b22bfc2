/*
 * Runs the window host end to end and judges each run by its exit code, the frame count left in
 * the engine, and either a PNG read back from disk or values noted by an object inside the scene.
 * A test first calls VirtualDisplay.Require, builds a scene through TestEngines.WithScene, and
 * hands the engine to RaylibHost.Run, which returns only when the run has ended. The nested
 * behaviours act from within the loop: one counts allocations, one destroys the window, one asks
 * to quit. They leave their findings in public fields, which are read after Run has returned.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;
using Raylib_cs;

namespace Motorcade.Tests.Window;

/// <summary>
/// Opens the real window (hidden) and checks the pictures it draws. Needs an X display: run the tests under
/// xvfb-run, or on a virtual display the tests start themselves. Without one these tests fail.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives every test its own
    /// folder and parallel runs never share a picture.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-window-test-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a leftover
        // folder is accepted.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Mean of each channel, 0 to 255, over a rectangle whose x1 and y1 are exclusive; px is stored
    /// row by row. The rectangle must hold at least one pixel: an empty one gives NaN, which fails
    /// the comparisons made on it.
    /// </summary>
    private static Vector3 Average(Color[] px, int width, int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var c = px[y * width + x]; sum += new Vector3(c.R, c.G, c.B); n++; }
        return sum / n;
    }

    [Fact]
    public void RenderTestScene_InTheRealWindow_DrawsARedBoxInTheMiddleOfAVariedPicture()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        string shot = Path.Combine(_folder, "render-test.png");
        using var engine = TestEngines.WithScene(RenderTestScene.Build);
        var error = new StringWriter();

        // No size and no frame limit are given, so the checks below also pin the default size of
        // 1280x720 and that the run ends by itself at its screenshot frame.
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, ScreenshotPath = shot, ScreenshotFrame = 30, ErrorOutput = error });

        Assert.True(code == RaylibHost.ExitOk, $"exit code {code}: {error}");
        Assert.Equal(30, engine.Time.FrameCount);
        var (px, w, h) = Pictures.ReadPng(shot);
        Assert.Equal((1280, 720), (w, h));

        // Not a blank picture: the brightness varies across it.
        double mean = px.Average(c => (c.R + c.G + c.B) / 3.0);
        // Standard deviation of the brightness: 0 for a single colour, 127.5 for a picture half
        // black and half white.
        double spread = Math.Sqrt(px.Average(c => Math.Pow((c.R + c.G + c.B) / 3.0 - mean, 2)));
        Assert.True(spread > 20, $"the picture is nearly uniform (brightness spread {spread:F1})");

        // The middle tenth in each direction, here x 576 to 704 and y 324 to 396. The
        // multiplication comes first because 45 / 100 alone is 0 in integers.
        var centre = Average(px, w, w * 45 / 100, h * 45 / 100, w * 55 / 100, h * 55 / 100);
        // Ratios leave the lighting free to change the shade of red; the floor of 90 stops a
        // nearly black patch, where ratios mean little, from passing.
        Assert.True(centre.X > 1.8f * centre.Y && centre.X > 1.8f * centre.Z && centre.X > 90,
            $"the middle of the picture should show the red box, average colour {centre}");

        // The sky is at the top: blue-ish and brighter than the ground at the bottom.
        var top = Average(px, w, 0, 0, w, h / 20);
        var bottom = Average(px, w, 0, h * 19 / 20, w, h);
        Assert.True(top.Z > top.X, $"sky at the top {top}");
        Assert.True(top.Length() > bottom.Length(), $"sky {top} should be brighter than the ground {bottom}");
    }

    [Fact]
    public void SceneWithoutCamera_PaintsTheSkyGradient()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        string shot = Path.Combine(_folder, "no-camera.png");
        using var engine = TestEngines.WithScene(e =>
        {
            // The box is there in order not to be seen: the last check finds no strongly red
            // pixel, so without a camera only the sky is painted.
            e.CreateObject("box").Add<MeshRenderer>(r => r.Color = Rgba.Red);
        });
        var settings = engine.Rendering.Settings;

        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = 320, Height = 240, AudioDevice = false, ScreenshotPath = shot, ScreenshotFrame = 3, ErrorOutput = TextWriter.Null });

        Assert.Equal(RaylibHost.ExitOk, code);
        var (px, w, h) = Pictures.ReadPng(shot);
        // Rows 2 and 237 of 240 lie within about one percent of the gradient's ends, so a
        // tolerance of 6 covers the small step away from the pure end colours.
        var top = px[2 * w + w / 2];
        var bottom = px[(h - 3) * w + w / 2];
        Assert.InRange(top.B, settings.SkyTop.B - 6, settings.SkyTop.B + 6);
        Assert.InRange(top.R, settings.SkyTop.R - 6, settings.SkyTop.R + 6);
        Assert.InRange(bottom.R, settings.SkyHorizon.R - 6, settings.SkyHorizon.R + 6);
        Assert.DoesNotContain(px, c => c.R > 200 && c.G < 80);
    }

    [Fact]
    public void SunShadows_DarkenTheGroundUnderAFloatingBox_OnlyWhenSwitchedOn()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        // Each call builds its own engine and window, with the shadow switch as the only
        // difference in the scene, so the two brightness values can be compared directly.
        float CentreBrightness(bool shadows)
        {
            string shot = Path.Combine(_folder, shadows ? "shadow-on.png" : "shadow-off.png");
            using var engine = TestEngines.WithScene(e =>
            {
                var cam = e.CreateObject("Camera");
                // The line of sight from here to the origin passes height 4 at z = -4, well in
                // front of the box above the origin. The middle of the picture therefore shows the
                // ground beneath the box.
                cam.Transform.Position = new Vector3(0, 8, -8);
                cam.Transform.LookAt(Vector3.Zero);
                cam.Add<Camera>();
                var ground = e.CreateObject("Ground");
                ground.Transform.LocalScale = new Vector3(60, 1, 60);
                ground.Add<MeshRenderer>(r => { r.Shape = MeshShape.Plane; r.Color = new Rgba(200, 200, 200); });
                var box = e.CreateObject("Roof");
                box.Transform.Position = new Vector3(0, 4, 0);
                box.Transform.LocalScale = new Vector3(3, 0.5f, 3);
                box.Add<MeshRenderer>(r => r.Color = new Rgba(200, 60, 60));
            });
            // Light falling straight down puts the shadow directly below the box, at the spot the
            // camera looks at.
            engine.Rendering.Settings.SunDirection = new Vector3(0, -1, 0);
            engine.Rendering.Settings.Shadows = shadows;
            int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = 320, Height = 240, AudioDevice = false, ScreenshotPath = shot, ScreenshotFrame = 3, ErrorOutput = TextWriter.Null });
            Assert.Equal(RaylibHost.ExitOk, code);
            var (px, w, h) = Pictures.ReadPng(shot);
            var c = Average(px, w, w / 2 - 6, h / 2 - 6, w / 2 + 6, h / 2 + 6);
            // Makes sure the right surface was measured. Grey ground has nearly equal red and
            // blue, while the box's 200 against 60 would break the limit of 30.
            Assert.True(c.X < c.Z + 30, $"the middle should show the grey ground, not the red box: {c}");
            return (c.X + c.Y + c.Z) / 3f;
        }

        float lit = CentreBrightness(shadows: false);
        float shaded = CentreBrightness(shadows: true);
        // A relative limit, so the overall light level does not matter: 150 without shadows
        // demands less than 120 with them.
        Assert.True(shaded < lit * 0.8f, $"the ground under the box should be in shadow: {shaded:F0} with shadows, {lit:F0} without");
    }

    /// <summary>Notes the bytes allocated over 60 frames once 3 s of game time have passed, then quits.</summary>
    private sealed class AllocationProbe : Behaviour
    {
        /// <summary>
        /// -1 means "not yet" in both. Allocated cannot start at 0, because 0 is the result the
        /// test wants and a probe that never finished would then pass.
        /// </summary>
        public long StartFrame = -1, Allocated = -1;
        public string? Failure;
        /// <summary>
        /// Set only while a count is open, which lets the test abandon one that the run left
        /// unfinished.
        /// </summary>
        public Motorcade.Tests.Support.ThreadAllocations.Count? Counting;
        protected override void OnFrame()
        {
            // If the count opens in frame 180 it closes in frame 240, at the same point of the
            // loop, so it spans sixty full turns including their drawing.
            if (StartFrame < 0 && Time.Now >= 3.0) { StartFrame = Time.FrameCount; Counting = Motorcade.Tests.Support.ThreadAllocations.Begin(); }
            else if (StartFrame >= 0 && Time.FrameCount == StartFrame + 60)
            {
                var counting = Counting!.Value;
                // Cleared before End, so a count whose End throws is not abandoned a second time
                // by the test.
                Counting = null;
                // The failure is kept as text and asserted after the run; that way Quit below is
                // still reached.
                try { Allocated = counting.End(); }
                catch (Xunit.Sdk.XunitException ex) { Failure = ex.Message; }
                Engine.Quit();
            }
        }
    }

    [Fact]
    public void WindowFrames_InSteadyState_AllocateNothing()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        AllocationProbe? probe = null;
        using var engine = TestEngines.WithScene(e =>
        {
            RenderTestScene.Build(e);
            probe = e.CreateObject("probe").Add<AllocationProbe>();
        });

        // The probe normally quits long before this limit, which only keeps a run from going on
        // for ever if it does not.
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, FrameLimit = 100_000, ErrorOutput = TextWriter.Null });
        probe!.Counting?.Abandon();

        Assert.Equal(RaylibHost.ExitOk, code);
        // Checked before Allocated, since a failed count leaves that at -1 and would be reported
        // as a probe that never finished.
        Assert.Null(probe.Failure);
        Assert.True(probe.Allocated >= 0, "the probe never finished its sixty frames");
        // Sixty whole frames of the window loop once the particles have filled their arrays (3 s is twice
        // their longest life): input, the engine's frame, drawing with shadows and particles, the UI.
        Assert.Equal(0, probe.Allocated);
    }

    /// <summary>Destroys the game's window from another connection to the X server, as a forced close from outside does.</summary>
    private sealed class WindowDestroyer : Behaviour
    {
        public int Frame;
        public bool Done;
        protected override void OnFrame()
        {
            if (Done || Time.FrameCount < Frame) return;
            // Set before the X calls, so a failed assertion or a further frame does not try to
            // destroy the window again.
            Done = true;
            IntPtr window;
            unsafe { window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle(); }
            // Window ids are valid across the whole X server, so a second connection can destroy a
            // window it did not create.
            IntPtr display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.NotEqual(IntPtr.Zero, display);
            XDestroyWindow(display, window);
            // Closing also sends the queued destroy request; until a flush it could sit in this
            // connection's buffer.
            XCloseDisplay(display);
        }

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XDestroyWindow(IntPtr display, IntPtr window);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }

    [Fact]
    public void AWindowDestroyedFromOutside_EndsTheRunWithOneLine_NotTheProcess()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        using var log = new TestEngines.LogCapture();
        using var engine = TestEngines.WithScene(e => e.CreateObject("destroyer").Add<WindowDestroyer>(d => d.Frame = 5));

        // A host that missed the loss of its window would run on to frame 600, which the check on
        // FrameCount then catches.
        int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = 320, Height = 240, AudioDevice = false, FrameLimit = 600, ErrorOutput = TextWriter.Null });

        Assert.Equal(RaylibHost.ExitFailed, code);
        Assert.True(engine.Time.FrameCount < 600, "the run went on with its window gone");
        Assert.True(log.Any("the window is gone; stopping"), string.Join("\n", log.Lines));
    }

    private sealed class QuitAt : Behaviour
    {
        public int Frame;
        protected override void OnFrame() { if (Time.FrameCount >= Frame) Engine.Quit(); }
    }

    [Fact]
    public void QuitRequest_EndsTheLoopCleanly_AndAScreenshotFrameNeverReachedIsAFailure()
    {
        Motorcade.Tests.Support.VirtualDisplay.Require();
        using (var engine = TestEngines.WithScene(e => e.CreateObject("quitter").Add<QuitAt>(q => q.Frame = 4)))
        {
            // Starts at -1 so that a callback that never ran differs from a window with no input
            // device.
            int devicesWhileOpen = -1;
            int code = RaylibHost.Run(engine, new HostOptions
            {
                Hidden = true, Width = 320, Height = 240, AudioDevice = false, ErrorOutput = TextWriter.Null,
                WindowOpened = e => devicesWhileOpen = e.InputDevices.Count,
            });
            Assert.Equal(RaylibHost.ExitOk, code);
            // Quitting in frame 4 lets that frame count and starts no fifth.
            Assert.Equal(4, engine.Time.FrameCount);
            // The window's renderer and input device belong to the window: gone with it.
            Assert.Equal(1, devicesWhileOpen);
            // Asserted inside the using block, so the cleanup seen here is the work of Run and not
            // of the engine's Dispose.
            Assert.Empty(engine.InputDevices);
            Assert.Null(engine.Renderer);
        }

        using (var engine = TestEngines.WithScene(e => e.CreateObject("quitter").Add<QuitAt>(q => q.Frame = 4)))
        {
            var error = new StringWriter();
            string shot = Path.Combine(_folder, "never.png");
            // The quit in frame 4 comes before the screenshot due in frame 10, so the same request
            // that ended cleanly above must now give a failure, a message naming the frame, and no
            // file.
            int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, Width = 320, Height = 240, AudioDevice = false, ScreenshotPath = shot, ScreenshotFrame = 10, ErrorOutput = error });
            Assert.Equal(RaylibHost.ExitFailed, code);
            Assert.Contains("before frame 10", error.ToString());
            Assert.False(File.Exists(shot));
        }
    }
}
