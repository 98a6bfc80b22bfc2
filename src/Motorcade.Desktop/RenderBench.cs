using Motorcade.Engine.Raylib;

namespace Motorcade.Desktop;

/// <summary>`motorcade bench render`: the engine's renderer against a bare instanced loop, in a window.</summary>
internal static class RenderBench
{
    public static int Run(LaunchOptions options)
    {
        _ = options;
        return RenderBenchmark.Run(Console.Out, Console.Error);
    }
}
