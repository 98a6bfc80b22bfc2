/*
 * Starts the program and turns the outcome into an exit code. Main parses the arguments, then
 * hands over to RunCommand when a command was named and to RunGame otherwise; their return value
 * becomes the exit code. Errors they throw come back to Main, where a usage error gives 2 and
 * anything else gives ExitUnexpected. RunGame passes a windowed game on to WindowedRun and steps a
 * headless one itself.
 */
using Motorcade.Engine;
using Motorcade.Engine.Storage;

namespace Motorcade.Desktop
{
    public static class MotorcadeProgram
    {
        /// <summary>Exit code of a run stopped by an error nothing else caught (its details go to the log file).</summary>
        public const int ExitUnexpected = 3;

        public static int Main(string[] args)
        {
            // Set up before parsing and disposed when Main returns, so it spans the whole run; the
            // headless loop polls StopSignals for the result.
            using var signals = StopSignals.Listen();
            try
            {
                var options = LaunchOptions.Parse(args);
                if (options.Command is { } cmd) return RunCommand(cmd, options);
                return RunGame(options);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"motorcade: {e.Message}");
                return 2;
            }
            catch (Exception e)
            {
                // Never a stack trace on the terminal: one line here, the whole story in the log file (when one is open).
                bool toTerminal = Log.WriteToStandardError;
                // Switched off just for this entry, since the exception's full text holds the
                // stack trace; the earlier setting is put back afterwards.
                Log.WriteToStandardError = false;
                Log.Error($"unexpected error: {e}");
                Log.WriteToStandardError = toTerminal;
                Console.Error.WriteLine($"motorcade: stopped by an unexpected error: {e.GetType().Name}: {OneLine(e.Message)}");
                return ExitUnexpected;
            }
        }

        /// <summary>
        /// A message such as "a\r\nb" becomes "a b", which keeps the report to a single terminal
        /// line.
        /// </summary>
        private static string OneLine(string text) => text.ReplaceLineEndings(" ");

        private static int RunCommand(string[] cmd, LaunchOptions options)
        {
            switch (cmd[0])
            {
                // Child-process entries of the crash and determinism tests.
                case StorageCrashProbe.Command: return StorageCrashProbe.Run(cmd[1..]);
                case Motorcade.Engine.Physics.PhysicsProbe.Command: return Motorcade.Engine.Physics.PhysicsProbe.Run(cmd[1..], Console.Out);
                // The two Child methods take the whole array, command word included, and count
                // their arguments from index 1; the probes above get the array without it.
                case StartupBench.Command: return StartupBench.Child(cmd);
                case SceneLoadBench.Command: return SceneLoadBench.Child(cmd);
                case MissionProbe.Command: return MissionProbe.Run(cmd[1..], Console.Out);
                // The guards let through only the two exact forms; any other use of this word
                // falls to the default case and ends as a usage error.
                case "__save-probe" when cmd.Length == 2: return Motorcade.Progress.SaveProbe.Run(cmd[1], Console.Out);
                case "__save-probe" when cmd.Length == 3 && cmd[2] == "--keep-going":
                    Log.WriteToStandardError = false; // the other writer's renames make many saves fail on purpose
                    return Motorcade.Progress.SaveProbe.Run(cmd[1], Console.Out, keepGoing: true);
                case "save":
                    // The file is the third word. Without it, LevelData.dat in the folder resolved
                    // from the options is shown.
                    string file = cmd.Length > 2 ? cmd[2]
                        : Path.Combine(GameSession.ResolveFolder(options), "LevelData.dat");
                    return Motorcade.Progress.SaveFileReport.Show(file, Console.Out);
                case "bench": return Benchmarks.Run(cmd[1], options);
                case "analytics":
                    return Motorcade.Platform.Analytics.EventReport.Show(GameSession.ResolveFolder(options),
                        cmd.Length > 2 ? int.Parse(cmd[2], System.Globalization.CultureInfo.InvariantCulture) : null, Console.Out);
                case "autoplay": return Autoplay.Run(options);
                default: throw new UsageException($"unknown command '{cmd[0]}'");
            }
        }

        private static int RunGame(LaunchOptions options)
        {
            if (!options.Headless) return WindowedRun.Run(options);
            using var session = GameSession.Open(options);
            string start = session.StartScene(options);
            var engine = session.Engine;
            engine.LoadSceneNow(start);
            const float frame = 1f / 60f;
            // With no frame limit the loop runs until a stop or quit; a limit of 0 takes no step
            // at all. Nothing here waits for real time between steps.
            for (long n = 0; options.Frames is not { } max || n < max; n++)
            {
                // Checked between steps, so a stop request never cuts a step short, and one made
                // before the first step prevents it.
                if (StopSignals.StopAsked) break;
                engine.Step(frame);
                // Quitting can be recorded on the engine or on the headless platform services, so
                // both are checked.
                if (engine.QuitRequested || (engine.Platform is HeadlessPlatformServices { QuitAsked: true })) break;
            }
            StopSignals.LogStop(engine.Time.FrameCount);
            Log.Info($"headless run ended after {engine.Time.FrameCount} frames in scene '{engine.ActiveScene.Name}'");
            return 0;
        }
    }
}
