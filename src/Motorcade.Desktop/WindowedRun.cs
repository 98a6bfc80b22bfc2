using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Screens;

namespace Motorcade.Desktop;

/// <summary>The game in its window: keyboard, mouse and gamepad, sound, the desktop's services.</summary>
internal static class WindowedRun
{
    public static int Run(LaunchOptions options) => Run(options, null);

    /// <summary>As <see cref="Run(LaunchOptions)"/>, telling <paramref name="startup"/> how long the first scene took to load and when the first frame was shown.</summary>
    public static int Run(LaunchOptions options, IStartupWatch? startup)
    {
        // Checked before anything opens: without a display the window library would end the process uncatchably.
        if (RaylibHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("motorcade: " + problem);
            return RaylibHost.ExitNoDisplay;
        }
        // The mission's first load is got ready on worker threads. Started straight into a scene, that begins at
        // once, beside the scene's own build; from the first screen it begins once the first frame is shown, so
        // that its threads do not slow the window's opening and the splash's first picture (the splash and the
        // menus leave it seconds before a mission loads).
        bool warmUpNow = options.Scene is not null;
        if (warmUpNow) Motorcade.Scenes.MissionWarmUp.Start();
        // The stores, the engine, the scenes and the first scene are made on a worker thread while this one opens
        // the window (the scene's build needs no window: the game runs headless too).
        var opening = GameSession.StartOpening(options);
        var starting = opening.ContinueWith(t => Start(t.GetAwaiter().GetResult(), options, startup), TaskScheduler.Default);
        // The window opens at the size it had when the game last closed, unless the command line gives one; the
        // stored size is known only once the preferences are open, so the window opens hidden at the default size
        // and takes the stored one before it shows.
        bool remembered = !options.SizeGiven && options.Screenshot is null;
        var opened = remembered ? Motorcade.Core.PlayerSettings.DefaultWindowSize : new Engine.WindowSize(options.Width, options.Height);
        Started? started = null;
        var host = new HostOptions
        {
            Width = opened.Width,
            Height = opened.Height,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            ScreenshotFrame = options.ScreenshotFrame,
            FrameLimit = options.Frames,
            StopRequested = () => StopSignals.StopAsked,
            // The host attaches the window's keyboard, mouse, gamepad and sound devices itself.
            WindowOpened = e =>
            {
                GamepadMappings.Load(e.DataFolder);
                if (remembered) Motorcade.Core.PlayerSettings.ApplyDisplay(e);
                startup?.Opened(e);
            },
            FrameShown = n =>
            {
                if (n != 1) return;
                startup?.FirstFrameShown();
                if (!warmUpNow) Motorcade.Scenes.MissionWarmUp.Start(besideMenus: true);
            },
            WindowClosing = e => { if (remembered) Motorcade.Core.PlayerSettings.RememberWindow(e); },
        };
        GameEngine EngineWhenReady()
        {
            started = starting.GetAwaiter().GetResult();
            var engine = started.Session.Engine;
            var size = remembered ? Motorcade.Core.PlayerSettings.StoredWindowSize(engine.Preferences) : opened;
            host.Width = size.Width;
            host.Height = size.Height;
            host.VSync = Motorcade.Core.PlayerSettings.VSyncOn(engine.Preferences);
            host.TargetFps = Motorcade.Core.PlayerSettings.Cap(engine.Preferences);
            return engine;
        }

        int code;
        try
        {
            code = RaylibHost.Run(EngineWhenReady, host);
            // A window that never opened did not ask for the engine: its start errors are still the player's to hear.
            started ??= starting.GetAwaiter().GetResult();
        }
        catch
        {
            // The first error is the one told; what the worker opened is closed.
            (started ?? Finished(starting))?.Dispose();
            if (started is null && Finished(opening) is { } session && !starting.IsCompletedSuccessfully) session.Dispose();
            throw;
        }
        using (started) StopSignals.LogStop(started.Session.Engine.Time.FrameCount);
        if (code == 0 && options.Screenshot is not null) Console.WriteLine($"screenshot written to {host.ScreenshotPath}");
        return code;
    }

    /// <summary>What the worker thread made ready for the window: the session, the desktop's services, the first scene loaded.</summary>
    private sealed record Started(GameSession Session, DesktopPlatformServices Platform) : IDisposable
    {
        public void Dispose()
        {
            Platform.Dispose();
            Session.Dispose();
        }
    }

    /// <summary>On the worker: the desktop's services for the engine, then the first scene (timed for <paramref name="startup"/>).</summary>
    private static Started Start(GameSession session, LaunchOptions options, IStartupWatch? startup)
    {
        var engine = session.Engine;
        string start = session.StartScene(options);
        var platform = new DesktopPlatformServices(engine.Quit) { Clipboard = GamepadMappings.CopyToClipboard };
        try
        {
            engine.Platform = platform;
            long loading = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.LoadSceneNow(start);
            startup?.SceneLoaded(System.Diagnostics.Stopwatch.GetElapsedTime(loading));
            return new Started(session, platform);
        }
        catch
        {
            platform.Dispose();
            throw;
        }
    }

    /// <summary>What a finished task of the worker gave, to close it; none when it failed (the error already on its way is the one told).</summary>
    private static T? Finished<T>(Task<T> task) where T : class
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }
}

/// <summary>Told when the first scene has loaded and when the first frame is on the screen.</summary>
internal interface IStartupWatch
{
    /// <summary>The window is open with its devices attached (the first scene has loaded by then).</summary>
    void Opened(GameEngine engine) { }
    void SceneLoaded(TimeSpan took);
    void FirstFrameShown();
}
