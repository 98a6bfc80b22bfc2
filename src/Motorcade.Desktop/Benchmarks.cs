using Motorcade.Engine.Physics;

namespace Motorcade.Desktop;

/// <summary>`motorcade bench render|sim`: each prints both sides of its comparison and the ratio.</summary>
internal static class Benchmarks
{
    public static int Run(string which, LaunchOptions options)
    {
        switch (which)
        {
            case "sim":
                PhysicsBenchmark.Run(Console.Out);
                return 0;
            case "render":
                return RenderBench.Run(options);
            default:
                throw new UsageException($"unknown benchmark '{which}'");
        }
    }
}
