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
        using var session = GameSession.Open(options);
        var engine = session.Engine;
        string start = session.StartScene(options);
        using var platform = new DesktopPlatformServices(engine.Quit);
        engine.Platform = platform;
        // The window opens at the size it had when the game last closed, unless the command line gives one.
        bool remembered = !options.SizeGiven && options.Screenshot is null;
        var size = remembered ? Motorcade.Core.PlayerSettings.StoredWindowSize(engine.Preferences) : new Engine.WindowSize(options.Width, options.Height);
        platform.Clipboard = GamepadMappings.CopyToClipboard;
        var host = new HostOptions
        {
            Width = size.Width,
            Height = size.Height,
            VSync = Motorcade.Core.PlayerSettings.VSyncOn(engine.Preferences),
            TargetFps = Motorcade.Core.PlayerSettings.Cap(engine.Preferences),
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
        int code = RaylibHost.Run(engine, host);
        StopSignals.LogStop(engine.Time.FrameCount);
        if (code == 0 && options.Screenshot is not null) Console.WriteLine($"screenshot written to {host.ScreenshotPath}");
        return code;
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
