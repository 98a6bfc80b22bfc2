using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Screens;

namespace Motorcade.Desktop;

/// <summary>The game in its window: keyboard, mouse and gamepad, sound, the desktop's services.</summary>
internal static class WindowedRun
{
    public static int Run(LaunchOptions options)
    {
        // Checked before anything opens: without a display the window library would end the process uncatchably.
        if (RaylibHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("motorcade: " + problem);
            return RaylibHost.ExitNoDisplay;
        }
        using var session = GameSession.Open(options);
        var engine = session.Engine;
        string start = session.StartScene(options);
        using var platform = new DesktopPlatformServices(engine.Quit);
        engine.Platform = platform;
        var host = new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            ScreenshotFrame = options.ScreenshotFrame,
            FrameLimit = options.Frames,
            StopRequested = () => StopSignals.StopAsked,
            // The host attaches the window's keyboard, mouse, gamepad and sound devices itself.
            WindowOpened = e => e.LoadSceneNow(start),
        };
        int code = RaylibHost.Run(engine, host);
        StopSignals.LogStop(engine.Time.FrameCount);
        if (code == 0 && options.Screenshot is not null) Console.WriteLine($"screenshot written to {host.ScreenshotPath}");
        return code;
    }
}
