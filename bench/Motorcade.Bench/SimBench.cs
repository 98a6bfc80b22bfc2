using Motorcade.Engine.Physics;

namespace Motorcade.Bench;

/// <summary>
/// Physics through the engine's components against Jitter2 alone (300 static boxes, 10 moving bodies).
/// The runnable code lives in the engine so the desktop program's <c>motorcade bench sim</c> can call it too.
/// </summary>
public static class SimBench
{
    public static void Run(TextWriter output) => PhysicsBenchmark.Run(output);
}
