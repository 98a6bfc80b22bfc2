using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Runs the engine in a desktop window: opens the window, measures each frame's time and steps the engine
/// with it (the engine clamps long frames), sizes the UI to the window, and handles the window's own keys:
/// F11 or Alt+Enter toggle a borderless full-screen window, F12 writes a screenshot into the data folder's
/// "screenshots" folder. Closing the window or the game's quit request ends the loop; the caller disposes
/// the engine (which closes its stores).
/// </summary>
public static class RaylibHost
{
    public const int ExitOk = 0;
    /// <summary>The window or its renderer could not start, or the requested screenshot was not written.</summary>
    public const int ExitFailed = 1;
    /// <summary>There is no display to open a window on.</summary>
    public const int ExitNoDisplay = 2;

    private static bool _running;

    /// <summary>Whether a window can open here (on Linux: an X display answers).</summary>
    public static bool HasDisplay() => DisplayCheck.Problem() is null;

    /// <summary>Whether the window's picture will be drawn in software here (no graphics card's render node, or software asked for).</summary>
    public static bool DrawsInSoftware() => DisplayCheck.DrawsInSoftware();

    /// <summary>Why no window can open here, in one line, or none when one can.</summary>
    public static string? DisplayProblem() => DisplayCheck.Problem();

    /// <summary>
    /// Opens the window, runs frames until the window closes, the game quits, the frame limit is reached or the
    /// screenshot frame is written, then closes the window. Returns an exit code (<see cref="ExitOk"/>,
    /// <see cref="ExitFailed"/>, <see cref="ExitNoDisplay"/>); a failure is written as one line to the
    /// options' error output.
    /// </summary>
    public static int Run(GameEngine engine, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Run(() => engine, options);
    }

    /// <summary>
    /// As <see cref="Run(GameEngine, HostOptions)"/>, for a caller whose engine is still being made elsewhere: the
    /// window opens hidden and its renderer and fonts are made first, and only then is <paramref name="engineWhenReady"/>
    /// asked for the engine (it may wait for it). It may still change the options' size, vertical sync and frame-rate
    /// cap, which are applied to the hidden window; the window shows once the first scene is loaded, right before the
    /// first frame, at its final size. Not asked at all when the window cannot open.
    /// </summary>
    public static int Run(Func<GameEngine> engineWhenReady, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engineWhenReady);
        options ??= new HostOptions();
        var error = options.ErrorOutput ?? Console.Error;
        if (_running) throw new InvalidOperationException("a window is already open in this process");

        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            error.WriteLine("motorcade: " + problem);
            return ExitNoDisplay;
        }

        _running = true;
        // Quiet before any of the library's code runs, off this thread too.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowIcon.StartPainting();
        if (options.DrawUi) UiPainter.StartReadingFonts();
        string captureFolder = CaptureFolder;
        try
        {
            // Hidden until the first frame: the engine may still change the window's size, and a window that
            // showed at one size and then jumped to another would flash.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
            // No vertical sync yet either: the first frame goes on the screen the moment it is drawn, without
            // waiting for the display's next refresh; the display turns it on after that frame (see RaylibDisplay).
            bool antialiasing = options.Antialiasing && (options.AntialiasingWithoutGpu || !DisplayCheck.DrawsInSoftware());
            if (!OpenWindow(flags, antialiasing, options.Width, options.Height, options.Title, captureFolder, error))
            {
                UiPainter.Unload();
                return ExitFailed;
            }
            try { return RunOpenWindow(engineWhenReady, options, (options.Width, options.Height), error); }
            finally { RL.CloseWindow(); }
        }
        finally
        {
            _running = false;
            try { if (Directory.Exists(captureFolder)) Directory.Delete(captureFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static readonly string[] GlLibraries = ["libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0"];
    private static bool _glPinned;

    /// <summary>
    /// Keeps the OpenGL libraries loaded for the life of the process. Closing the window unloads them, and a
    /// second window in the same process (tests, benchmarks) then sometimes called into the unloaded code and
    /// crashed inside window creation; held open here, they stay where the second window expects them.
    /// </summary>
    private static void KeepGlLoaded()
    {
        if (_glPinned || !OperatingSystem.IsLinux()) return;
        _glPinned = true;
        foreach (string name in GlLibraries) System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
    }

    /// <summary>
    /// A fixed-size window without vertical sync and without the engine's loop, for measuring drawing; pair
    /// with <see cref="CloseBareWindow"/>. False (with the reason written) when it cannot open.
    /// </summary>
    internal static bool OpenBareWindow(int width, int height, string title, bool antialiasing, TextWriter error)
    {
        if (_running) throw new InvalidOperationException("a window is already open in this process");
        _running = true;
        if (OpenWindow(0, antialiasing, width, height, title, CaptureFolder, error))
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(0);
            return true;
        }
        _running = false;
        return false;
    }

    internal static void CloseBareWindow()
    {
        RL.CloseWindow();
        _running = false;
        try { if (Directory.Exists(CaptureFolder)) Directory.Delete(CaptureFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string CaptureFolder => Path.Combine(Path.GetTempPath(), "motorcade-window-" + Environment.ProcessId);

    /// <summary>The window size asked for, at least 64 pixels a side and no larger than the screen (said in the log when cut).</summary>
    private static (int Width, int Height) FitScreen(int width, int height)
    {
        width = Math.Max(64, width);
        height = Math.Max(64, height);
        if (DisplayCheck.ScreenSize() is { } screen && (width > screen.Width || height > screen.Height))
        {
            int w = Math.Min(width, screen.Width), h = Math.Min(height, screen.Height);
            Log.Info($"a window of {width} x {height} does not fit the screen of {screen.Width} x {screen.Height}; opening {w} x {h}");
            width = w;
            height = h;
        }
        return (width, height);
    }

    private static bool OpenWindow(ConfigFlags flags, bool antialiasing, int width, int height, string title, string captureFolder, TextWriter error)
    {
        KeepGlLoaded();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        (width, height) = FitScreen(width, height);

        // The window library has its own F12 screenshot and Ctrl+F12 recording, which write into the working
        // directory of the moment the window opened. Open the window from a private folder (deleted when the
        // window closes) so those stray files land nowhere; F12 writes the real screenshot into the data folder.
        string? before = null;
        try
        {
            Directory.CreateDirectory(captureFolder);
            before = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(captureFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { before = null; }

        try
        {
            RL.SetConfigFlags(antialiasing ? flags | ConfigFlags.Msaa4xHint : flags);
            RL.InitWindow(width, height, title);
            for (int attempt = 0; attempt < 2 && !RL.IsWindowReady(); attempt++)
            {
                // Some drivers offer no multisampled surface, and a display connection now and then fails
                // once in a process that opened windows before: try again, without multisampling.
                RL.SetConfigFlags(flags);
                RL.InitWindow(width, height, title);
            }
        }
        finally
        {
            if (before is not null)
            {
                try { Directory.SetCurrentDirectory(before); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }

        if (!RL.IsWindowReady())
        {
            error.WriteLine("motorcade: the window could not be opened (the game needs OpenGL 3.3)");
            return false;
        }
        return true;
    }

    private static int RunOpenWindow(Func<GameEngine> engineWhenReady, HostOptions options, (int Width, int Height) openedAt, TextWriter error)
    {
        // The library keeps the state flags of an earlier window of the process: this one starts without sync.
        RL.ClearWindowState(ConfigFlags.VSyncHint);
        WindowSystemErrors.Install();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        WindowIcon.Apply();

        RaylibRenderer renderer;
        try { renderer = new RaylibRenderer { DrawUi = options.DrawUi }; }
        catch (Exception e)
        {
            UiPainter.Unload();
            error.WriteLine("motorcade: the renderer could not start: " + e.Message);
            return ExitFailed;
        }

        GameEngine engine;
        try
        {
            engine = engineWhenReady();
            ArgumentNullException.ThrowIfNull(engine, nameof(engineWhenReady));
        }
        catch
        {
            renderer.Dispose();
            UiPainter.Unload();
            throw;
        }
        ApplyWindowOptions(options, openedAt);

        var previous = engine.Renderer;
        engine.Renderer = renderer;
        var previousDisplay = engine.Display;
        var display = new RaylibDisplay(options.VSync, options.TargetFps);
        engine.Display = display;
        RaylibInputDevice? input = null;
        RaylibAudioDevice? audio = null;
        var previousAudio = engine.AudioWorld.Device;
        try
        {
            if (options.InputDevice) engine.InputDevices.Add(input = new RaylibInputDevice());
            if (options.AudioDevice) engine.AudioWorld.Device = audio = new RaylibAudioDevice();
            options.WindowOpened?.Invoke(engine);
            if (!options.Hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);
            return Loop(engine, options, display, error);
        }
        finally
        {
            try { options.WindowClosing?.Invoke(engine); }
            finally
            {
                if (input is not null) engine.InputDevices.Remove(input);
                if (audio is not null)
                {
                    engine.AudioWorld.Device = previousAudio;
                    audio.Dispose();
                }
                engine.Renderer = previous;
                engine.Display = previousDisplay;
                renderer.Dispose();
                // Fonts live on the graphics card of this window: release them while it exists.
                UiPainter.Unload();
            }
        }
    }

    /// <summary>How long the hidden window waits for the window system to confirm a new size.</summary>
    private const int ResizeWaitMs = 500;

    /// <summary>
    /// Gives the hidden window the size and frame-rate cap the options ask for now (the engine's maker may have
    /// changed them since the window opened); a window whose size changed is centred again. The vertical sync
    /// follows after the first frame.
    /// </summary>
    private static void ApplyWindowOptions(HostOptions options, (int Width, int Height) openedAt)
    {
        if ((options.Width, options.Height) != openedAt)
        {
            var (width, height) = FitScreen(options.Width, options.Height);
            RL.SetWindowSize(width, height);
            int monitor = RL.GetCurrentMonitor();
            var corner = RL.GetMonitorPosition(monitor);
            int x = (int)corner.X + Math.Max(0, (RL.GetMonitorWidth(monitor) - width) / 2);
            int y = (int)corner.Y + Math.Max(0, (RL.GetMonitorHeight(monitor) - height) / 2);
            RL.SetWindowPosition(x, y);
            // The library learns the new size of what it draws into from the window system's answer: wait for
            // it (briefly), or the first frame would be drawn at the old size.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while ((RL.GetRenderWidth() != width || RL.GetRenderHeight() != height) && waited.ElapsedMilliseconds < ResizeWaitMs)
            {
                RL.PollInputEvents();
                if (RL.GetRenderWidth() != width || RL.GetRenderHeight() != height) Thread.Sleep(1);
            }
            if (RL.GetRenderWidth() != width || RL.GetRenderHeight() != height)
                Log.Info($"the window asked for {width} x {height} is {RL.GetRenderWidth()} x {RL.GetRenderHeight()} so far");
        }
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
    }

    /// <summary>
    /// Writes the picture of the frame being drawn to a PNG: for a handler of the engine's frame-drawn event, which
    /// runs after the frame is drawn and before it is shown. False (with the reason) when it cannot be written.
    /// </summary>
    public static bool SaveFrame(string path, out string? why) => Screenshots.Save(path, out why);

    private static readonly Func<int> NextKeyPress = () => (int)RL.GetKeyPressed();

    private static int Loop(GameEngine engine, HostOptions options, RaylibDisplay display, TextWriter error)
    {
        long frame = 0;
        int errorsAtStart = WindowSystemErrors.Count;
        string? shotPath = options.ScreenshotPath;
        long shotFrame = Math.Max(1, options.ScreenshotFrame);
        while (!RL.WindowShouldClose() && !engine.QuitRequested)
        {
            if (frame >= options.FrameLimit) break;
            if (options.StopRequested?.Invoke() == true) break;
            if (WindowSystemErrors.Count > errorsAtStart)
            {
                Log.Error($"the window system reported an error (code {WindowSystemErrors.LastCode}): the window is gone; stopping");
                return ExitFailed;
            }
            var taps = KeyTaps.Window;
            taps.Collect(NextKeyPress);
            bool toggle = taps.WasPressed((int)KeyboardKey.F11)
                          || ((taps.WasPressed((int)KeyboardKey.Enter) || taps.WasPressed((int)KeyboardKey.KpEnter))
                              && (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)));
            if (toggle) RL.ToggleBorderlessWindowed();
            bool screenshotKey = taps.WasPressed((int)KeyboardKey.F12);

            float dt = RL.GetFrameTime();
            engine.Ui.ScreenSize = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
            RL.BeginDrawing();
            engine.Step(dt);
            frame++;

            if (screenshotKey)
            {
                string? saved = Screenshots.SaveNumbered(Path.Combine(engine.DataFolder, "screenshots"), engine.Time.FrameCount);
                if (saved is not null) Log.Info($"screenshot saved: {saved}");
            }
            if (shotPath is not null && frame == shotFrame)
            {
                bool ok = Screenshots.Save(shotPath, out string? why);
                RL.EndDrawing();
                if (ok) return ExitOk;
                error.WriteLine($"motorcade: the screenshot {shotPath} could not be written: {why}");
                return ExitFailed;
            }
            RL.EndDrawing();
            if (frame == 1) display.FirstFrameShown();
            options.FrameShown?.Invoke(frame);
        }

        if (shotPath is not null)
        {
            error.WriteLine($"motorcade: the run ended after {frame} frames, before frame {shotFrame}: no screenshot was written");
            return ExitFailed;
        }
        return ExitOk;
    }
}
