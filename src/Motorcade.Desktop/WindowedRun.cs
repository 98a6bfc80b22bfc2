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
        // The mission's first load is got ready on worker threads while the window opens and the menus show.
        Motorcade.Scenes.MissionWarmUp.Start();
        // The stores, the engine and the scenes are made on a worker thread while this one opens the window.
        var opening = GameSession.StartOpening(options);
        // The window opens at the size it had when the game last closed, unless the command line gives one; the
        // stored size is known only once the preferences are open, so the window opens hidden at the default size
        // and takes the stored one before it shows.
        bool remembered = !options.SizeGiven && options.Screenshot is null;
        var opened = remembered ? Motorcade.Core.PlayerSettings.DefaultWindowSize : new Engine.WindowSize(options.Width, options.Height);
        GameSession? session = null;
        DesktopPlatformServices? platform = null;
        string start = "";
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
                long loading = System.Diagnostics.Stopwatch.GetTimestamp();
                e.LoadSceneNow(start);
                startup?.SceneLoaded(System.Diagnostics.Stopwatch.GetElapsedTime(loading));
            },
            FrameShown = startup is null ? null : n => { if (n == 1) startup.FirstFrameShown(); },
            WindowClosing = e => { if (remembered) Motorcade.Core.PlayerSettings.RememberWindow(e); },
        };
        GameEngine EngineWhenReady()
        {
            session = opening.GetAwaiter().GetResult();
            var engine = session.Engine;
            start = session.StartScene(options);
            platform = new DesktopPlatformServices(engine.Quit) { Clipboard = GamepadMappings.CopyToClipboard };
            engine.Platform = platform;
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
            session ??= opening.GetAwaiter().GetResult();
        }
        catch
        {
            platform?.Dispose();
            (session ?? OpenedOrNone(opening))?.Dispose();
            throw;
        }
        using (session)
        {
            using (platform) StopSignals.LogStop(session.Engine.Time.FrameCount);
        }
        if (code == 0 && options.Screenshot is not null) Console.WriteLine($"screenshot written to {host.ScreenshotPath}");
        return code;
    }

    /// <summary>The session the worker opened, to close it; none when its opening failed (the error already on its way is the one told).</summary>
    private static GameSession? OpenedOrNone(Task<GameSession> opening)
    {
        try { return opening.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }
}

/// <summary>Told when the first scene has loaded and when the first frame is on the screen.</summary>
internal interface IStartupWatch
{
    /// <summary>The window is open with its devices attached, before the first scene loads.</summary>
    void Opened(GameEngine engine) { }
    void SceneLoaded(TimeSpan took);
    void FirstFrameShown();
}
