/*
 * Maps a benchmark name to the code that runs it and hands back that code's exit value; the
 * physics benchmark returns none, so 0 stands for it. LaunchOptions.ParseCommand checks against
 * the same six names, so a new benchmark must be added in both places or one of them throws a
 * UsageException.
 */
using Motorcade.Engine.Physics;
using Motorcade.Engine.Raylib;

namespace Motorcade.Desktop;

/// <summary>`motorcade bench render|sim|mission|menus|startup|sceneload`: each prints both sides of its comparison and the ratio.</summary>
internal static class Benchmarks
{
    public static int Run(string which, LaunchOptions options)
    {
        switch (which)
        {
            case "mission":
                return PlayBenchmarks.Mission(options, Console.Out, Console.Error);
            case "menus":
                return PlayBenchmarks.Menus(options, Console.Out, Console.Error);
            case "startup":
                return StartupBench.Run(options, Console.Out, Console.Error);
            case "sceneload":
                return SceneLoadBench.Run(options, Console.Out, Console.Error);
            case "sim":
                PhysicsBenchmark.Run(Console.Out);
                return 0;
            case "render":
                return RenderBenchmark.Run(Console.Out, Console.Error);
            default:
                throw new UsageException($"unknown benchmark '{which}'");
        }
    }
}
