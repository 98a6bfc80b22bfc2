/*
 * Sends the autoplay command to the demo its mode names; the mission demo lives in
 * AutoplayCommand, the ramp demo is run here. A ramp run works out its courses, opens a session,
 * unlocks what it needs and starts the demo before the main menu is loaded. Frames then come from
 * a bounded loop when headless, or from the window's host. The demo's callback counts lost
 * courses, and that count together with the number of recorded runs decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Screens;

namespace Motorcade.Desktop;

/// <summary>
/// `motorcade autoplay --mode mission|ramp ...`: the self-playing demos. The stunt demo plays courses from the
/// main menu's stunt button through the real screens and prints one line per course; exit 0 when every
/// course was won, 1 otherwise. Without --data-dir it plays in a fresh folder of its own, so a player's
/// progress is never touched.
/// </summary>
internal static class Autoplay
{
    public static int Run(LaunchOptions options)
    {
        string mode = options.AutoplayMode ?? "mission";
        switch (mode)
        {
            case "ramp": return RunRamp(options);
            case "mission": return AutoplayCommand.RunMission(options);
            default: throw new UsageException($"autoplay --mode takes 'mission' or 'ramp', not '{mode}'");
        }
    }

    /// <summary>
    /// Courses count from 1, so with three of them "all" gives 1, 2, 3 and "2" gives just 2.
    /// NumberStyles.None takes bare digits only, so "+2" or " 2" is refused.
    /// </summary>
    private static int[] Courses(string? target)
    {
        int count = RampCourses.All.Count;
        if (target is null) throw new UsageException("autoplay --mode ramp needs --course N|all");
        if (target == "all") return Enumerable.Range(1, count).ToArray();
        if (int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= count) return [n];
        throw new UsageException($"--course takes a course from 1 to {count} or 'all', not '{target}'");
    }

    private static int RunRamp(LaunchOptions options)
    {
        var courses = Courses(options.AutoplayCourse);
        // Checked before the scratch folder is chosen, so this early return leaves nothing to
        // clean up.
        if (!options.Headless && RaylibHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("motorcade: " + problem);
            return RaylibHost.ExitNoDisplay;
        }
        string? scratch = null;
        if (options.DataDir is null)
        {
            scratch = Path.Combine(Path.GetTempPath(), "motorcade-autoplay-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            // GameSession.Open takes its folder from the options, so the choice has to be written
            // back before the call.
            options.DataDir = scratch;
        }
        try
        {
            // Declared inside the try, so the session is disposed, closing its log file and folder
            // lock, before the finally block deletes the folder.
            using var session = GameSession.Open(options);
            var engine = session.Engine;
            // The highest course is enough: for "all" it is the last one, for a single course that
            // course itself.
            RampAutoplay.UnlockUpTo(session.DataFolder, courses.Max());
            var clock = Stopwatch.StartNew();
            int failures = 0;
            var demo = RampAutoplay.Start(engine, courses, options.AutoplayCar,
                run =>
                {
                    if (!run.Won) failures++;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"course {run.Course}: {run.Result}, game time {run.GameTime:0.0} s, {run.Frames} frames, wall {clock.Elapsed.TotalSeconds:0.0} s"));
                    // Restarted after each line, so every wall time covers one course; the first
                    // also includes getting to it from the menu.
                    clock.Restart();
                },
                engine.Quit);
            if (options.Headless)
            {
                engine.LoadSceneNow(SceneNames.MainMenu);
                const float frame = 1f / 60f;
                // A bound well past every course's limit: a demo that stalls on a screen still ends.
                long max = 60L * 60 * 4 * courses.Length;
                // The bound is 14,400 frames a course, which is 240 seconds of game time at 1/60 s
                // a step.
                for (long n = 0; n < max && !engine.QuitRequested; n++) engine.Step(frame);
            }
            else
            {
                using var platform = new DesktopPlatformServices(engine.Quit);
                engine.Platform = platform;
                var host = new HostOptions
                {
                    Width = options.Width, Height = options.Height,
                    WindowOpened = e => e.LoadSceneNow(SceneNames.MainMenu),
                };
                int code = RaylibHost.Run(engine, host);
                // A failure of the window host outranks the demo's own result.
                if (code != 0) return code;
            }
            if (demo.Runs.Count < courses.Length)
            {
                Console.WriteLine($"autoplay stopped after {demo.Runs.Count} of {courses.Length} courses");
                return 1;
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder left behind */ }
            }
        }
    }
}
