using Motorcade.Engine;
using Motorcade.Engine.Storage;

namespace Motorcade.Desktop
{
    public static class MotorcadeProgram
    {
        public static int Main(string[] args)
        {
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
        }

        private static int RunCommand(string[] cmd, LaunchOptions options)
        {
            switch (cmd[0])
            {
                // Child-process entries of the crash and determinism tests.
                case StorageCrashProbe.Command: return StorageCrashProbe.Run(cmd[1..]);
                case Motorcade.Engine.Physics.PhysicsProbe.Command: return Motorcade.Engine.Physics.PhysicsProbe.Run(cmd[1..], Console.Out);
                case "__save-probe" when cmd.Length == 2: return Motorcade.Progress.SaveProbe.Run(cmd[1], Console.Out);
                case "save":
                    string file = cmd.Length > 2 ? cmd[2]
                        : Path.Combine(DataFolder.Resolve(options.DataDir), "LevelData.dat");
                    return Motorcade.Progress.SaveFileReport.Show(file, Console.Out);
                case "bench": return Benchmarks.Run(cmd[1]);
                case "autoplay": return AutoplayCommand.Run(options);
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
            for (long n = 0; options.Frames is not { } max || n < max; n++)
            {
                engine.Step(frame);
                if (engine.QuitRequested || (engine.Platform is HeadlessPlatformServices { QuitAsked: true })) break;
            }
            Log.Info($"headless run ended after {engine.Time.FrameCount} frames in scene '{engine.ActiveScene.Name}'");
            return 0;
        }
    }
}
