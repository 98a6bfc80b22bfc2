using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Scenes;
using Motorcade.Screens;

namespace Motorcade.Desktop;

/// <summary>
/// "motorcade autoplay --mode mission": the self-playing mission demo. It plays the chosen levels from the main menu, headless
/// as fast as the machine allows or in the window as the attract mode. Unless a data folder is given, it plays
/// in a fresh folder of its own, so the player's progress and coins are never touched.
/// </summary>
internal static class AutoplayCommand
{
    public static int RunMission(LaunchOptions options)
    {
        int[] levels = options.AutoplayLevels(MissionLevels.All.Count);
        if (!options.Headless && RaylibHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("motorcade: " + problem);
            return RaylibHost.ExitNoDisplay;
        }
        string? own = null;
        if (options.DataDir is null)
        {
            own = Path.Combine(Path.GetTempPath(), "motorcade-autoplay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            options.DataDir = own;
        }
        try
        {
            Directory.CreateDirectory(options.DataDir);
            MissionAutoplay.PrepareProgress(options.DataDir, levels.Max());
            // The game's own log lines go to the log file; the terminal shows the demo's lines.
            Log.WriteToStandardError = false;
            using var session = GameSession.Open(options);
            var engine = session.Engine;
            if (options.Headless) return MissionAutoplay.RunHeadless(engine, levels, Console.Out);

            using var platform = new DesktopPlatformServices(engine.Quit);
            engine.Platform = platform;
            MissionAutoplay? demo = null;
            var host = new HostOptions
            {
                Width = options.Width,
                Height = options.Height,
                ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
                ScreenshotFrame = options.ScreenshotFrame,
                FrameLimit = options.Frames,
            };
            // The demo's pointer is polled after the window's devices, so its clicks are the ones the screens see.
            string? pending = null;
            engine.FrameDrawn += _ =>
            {
                if (pending is null || options.AutoplayShots is null) return;
                string path = Path.Combine(options.AutoplayShots, pending + ".png");
                pending = null;
                if (!RaylibHost.SaveFrame(path, out string? why)) Console.Error.WriteLine($"motorcade: {path} could not be written: {why}");
            };
            host.WindowOpened = e =>
            {
                demo = MissionAutoplay.Start(e, levels, Console.Out);
                // In the window the briefing stays up a moment, as the attract mode shows the game.
                demo.BriefingFrames = 90;
                demo.ScreenFrames = 45;
                if (options.AutoplayShots is not null)
                {
                    Directory.CreateDirectory(options.AutoplayShots);
                    demo.Moment += name => pending = name;
                }
            };
            int code = RaylibHost.Run(engine, host);
            if (demo is null) return code == 0 ? 1 : code;
            int result = demo.Summary();
            return code != 0 ? code : result;
        }
        finally
        {
            if (own is not null)
            {
                try { Directory.Delete(own, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
