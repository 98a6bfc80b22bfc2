using System.Diagnostics;
using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Bench;

/// <summary>A behaviour whose per-frame step does a little real work: it turns its object.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 30f;
    public void Work(float dt) => Transform.Rotate(new Vector3(0f, 1f, 0f), Speed * dt);
    protected override void OnFrame() => Work(Time.Delta);
}

/// <summary>
/// The engine's per-frame dispatch against a bare loop that calls the same method on the same objects, side
/// by side in one run, plus the bytes the frame loop allocates in steady state.
/// </summary>
public static class DispatchBench
{
    private const float Dt = 1f / 60f;

    public static void Run(TextWriter o)
    {
        Log.WriteToStandardError = false;
        o.WriteLine("== per-frame dispatch: engine vs bare loop ==");
        // Warm-up run so both sides are measured with fully optimised code, not the first JIT tier.
        Compare(2_000, 600);
        foreach (int n in new[] { 1_000, 10_000, 100_000 })
        {
            var (engineMs, bareMs) = Compare(n, n >= 100_000 ? 60 : 300);
            o.WriteLine($"{n,7} behaviours: engine {engineMs:F3} ms/frame  bare {bareMs:F3} ms/frame  ({engineMs / n * 1e6:F1} ns per behaviour)");
            if (n == 10_000) o.WriteLine($"ratio {engineMs / bareMs:F2}");
        }
        o.WriteLine();
        o.WriteLine("== allocation: 10,000 headless frames, 1,000 objects with per-frame behaviours ==");
        using var e = Build(1_000, out _);
        for (int i = 0; i < 200; i++) e.Step(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) e.Step(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        o.WriteLine($"allocated {bytes} bytes over 10000 frames = {bytes / 10_000.0:F2} bytes per frame");
    }

    private static GameEngine Build(int n, out Spinner[] spinners)
    {
        var list = new Spinner[n];
        var e = new GameEngine();
        e.Scenes.Register("Bench", en =>
        {
            for (int i = 0; i < n; i++) list[i] = en.CreateObject("spinner " + i).Add<Spinner>(s => s.Speed = 10 + i % 50);
        });
        e.LoadSceneNow("Bench");
        e.Step(Dt);
        spinners = list;
        return e;
    }

    /// <summary>Median milliseconds per frame of each side; rounds alternate so machine noise hits both.</summary>
    private static (double Engine, double Bare) Compare(int n, int frames)
    {
        using var e = Build(n, out var spinners);
        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        var sw = new Stopwatch();
        for (int warm = 0; warm < 60; warm++) { e.Step(Dt); BareFrame(spinners); }
        for (int round = 0; round < 10; round++)
        {
            for (int f = 0; f < frames / 10; f++)
            {
                sw.Restart(); e.Step(Dt); sw.Stop(); engineTimes.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart(); BareFrame(spinners); sw.Stop(); bareTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        return (Median(engineTimes), Median(bareTimes));
    }

    private static void BareFrame(Spinner[] spinners)
    {
        for (int i = 0; i < spinners.Length; i++) spinners[i].Work(Dt);
    }

    internal static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
