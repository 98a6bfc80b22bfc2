/*
 * Times the same ball-and-box scene twice, once through GameEngine and once through a bare Jitter2
 * World, and writes the comparison to a TextWriter. Run builds both sides, warms them up, times
 * them in alternating blocks and reduces the samples with Percentile. StaticPosition, MovingStart
 * and Push feed both sides, so layout and forces match. Sizes and body settings are written
 * separately in BuildEngineScene and BuildDirectWorld, so a change to one needs the same change in
 * the other, or the ratio compares different work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Motorcade.Engine.Physics;

/// <summary>
/// The physics wrapper's cost against the library alone: 300 static boxes and 10 balls pushed round in a
/// ring among them, stepped through the engine (one fixed step per frame) and as the same world stepped by Jitter2
/// directly. Prints the median and 95th percentile step time and the bytes allocated per step of each side,
/// then <c>ratio R</c> (engine median / library median) on a line of its own.
/// </summary>
public static class PhysicsBenchmark
{
    private const int StaticBoxes = 300, MovingBodies = 10, WarmUp = 200, Measured = 600;

    public static void Run(TextWriter output)
    {
        const float dt = 0.02f;
        // The log switch is static and outlives this run, so its old value is kept and put back in
        // the finally block, even when a step throws.
        bool stderr = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            using var engine = new GameEngine();
            engine.Time.FixedStep = dt;
            BuildEngineScene(engine);
            var direct = BuildDirectWorld(out var directBodies);

            var engineTimes = new double[Measured];
            var directTimes = new double[Measured];
            // These 200 steps (4 s of simulated time) go unrecorded, which keeps start-up costs
            // such as JIT compilation, and the balls' initial drop, out of the samples.
            for (int i = 0; i < WarmUp; i++) { engine.Step(dt); StepDirect(direct, directBodies, dt, i); }

            // Alternate blocks of steps so that both sides see the same machine load.
            long engineBytes = 0, directBytes = 0;
            int step = WarmUp;
            // Must divide Measured exactly: 600 / 50 gives 12 blocks per side, while a remainder
            // would make the last block index past the end of the timing arrays.
            const int block = 50;
            for (int done = 0; done < Measured; done += block)
            {
                // The counter covers the calling thread only, so allocations made on other threads
                // do not show in the result.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = done; i < done + block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Step(dt);
                    engineTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = done; i < done + block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    StepDirect(direct, directBodies, dt, step + i - done);
                    directTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                directBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                step += block;
            }
            // Mean speeds serve as a plausibility check that the balls on both sides are still
            // moving alike. They are read before the direct world is disposed, because its bodies
            // belong to it.
            float engineSpeed = 0f, directSpeed = 0f;
            var movers = new List<RigidBody>();
            engine.FindAllBehaviours(movers);
            foreach (var m in movers) engineSpeed += m.Velocity.Length() / movers.Count;
            foreach (var b in directBodies) directSpeed += ((Vector3)b.Velocity).Length() / directBodies.Length;
            direct.Dispose();

            double em = Percentile(engineTimes, 0.5), e95 = Percentile(engineTimes, 0.95);
            double dm = Percentile(directTimes, 0.5), d95 = Percentile(directTimes, 0.95);
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine($"sim: {StaticBoxes} static boxes, {MovingBodies} moving bodies, {Measured} steps of {dt} s after {WarmUp} warm-up steps");
            output.WriteLine(string.Create(inv, $"engine  median {em:F4} ms  p95 {e95:F4} ms  allocated {(double)engineBytes / Measured:F1} B/step"));
            output.WriteLine(string.Create(inv, $"jitter2 median {dm:F4} ms  p95 {d95:F4} ms  allocated {(double)directBytes / Measured:F1} B/step"));
            output.WriteLine(string.Create(inv, $"moving bodies' mean speed at the end: engine {engineSpeed:F1} m/s, jitter2 {directSpeed:F1} m/s"));
            // Above 1 the engine's median step is slower than the library's; 1.25 means a quarter
            // more time.
            output.WriteLine(string.Create(inv, $"ratio {em / dm:F2}"));
            output.Flush();
        }
        finally { Log.WriteToStandardError = stderr; }
    }

    /// <summary>
    /// Nearest-rank percentile, without interpolation: for 600 samples, 0.5 picks sorted index 299
    /// and 0.95 picks index 569. It sorts a copy, so the caller's order survives, and needs at
    /// least one value.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>Box positions on a 3 m grid, leaving free the ring the moving bodies circle in.</summary>
    private static readonly Vector3[] StaticPositions = MakeStaticPositions();

    private static Vector3[] MakeStaticPositions()
    {
        var list = new List<Vector3>();
        // Stops at 299 because the ground slab is the remaining static box. Skipped cells still
        // advance i, so the grid grows by further rows until enough boxes fit.
        for (int i = 0; list.Count < StaticBoxes - 1; i++)
        {
            var p = new Vector3((i % 24 - 12) * 3f + 1.5f, 0.5f, (i / 24 - 9) * 3f + 1.5f);
            float r = new Vector2(p.X, p.Z).Length();
            // Box centres at 4.5 m or less, or 11.5 m or more, from the middle stay: (1.5, 1.5) at
            // 2.1 m is kept, (4.5, 1.5) at 4.7 m is dropped.
            if (r is > 4.5f and < 11.5f) continue;
            list.Add(p);
        }
        return list.ToArray();
    }

    private static Vector3 StaticPosition(int i) => StaticPositions[i];
    /// <summary>
    /// 0.6283 is about a tenth of a full turn in radians, so ten balls start evenly spaced on the 8
    /// m circle.
    /// </summary>
    private static Vector3 MovingStart(int i) => new(float.Cos(i * 0.6283f) * 8f, 1f, float.Sin(i * 0.6283f) * 8f);

    /// <summary>A horizontal pull towards the centre and along the circle: each body keeps circling among the boxes.</summary>
    private static Vector3 Push(Vector3 position)
    {
        var flat = new Vector3(position.X, 0, position.Z);
        // The floor avoids dividing by zero at the centre, where the resulting force is simply
        // zero.
        float r = float.Max(flat.Length(), 0.1f);
        Vector3 inward = -flat / r;
        Vector3 along = new(-inward.Z, 0, inward.X);
        // The radial part acts as a spring around 8 m: at 10 m it pulls inward with 8, at 7 m it
        // pushes outward with 4. At (8, 0, 0) only the tangential part remains, (0, 0, -6).
        return inward * (r - 8f) * 4f + along * 6f;
    }

    private static void BuildEngineScene(GameEngine e)
    {
        e.BeginBuild();
        try
        {
            var ground = e.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
            for (int i = 0; i < StaticBoxes - 1; i++)
            {
                var box = e.CreateObject("Box");
                box.Transform.Position = StaticPosition(i);
                // The default Size is one metre per side, matching BoxShape(1f) in the direct
                // world; centred at y 0.5, the box rests on the ground's top at y 0.
                box.Add<BoxCollider>();
            }
            for (int i = 0; i < MovingBodies; i++)
            {
                var body = e.CreateObject("Mover");
                body.Transform.Position = MovingStart(i);
                body.Add<SphereCollider>(c => c.Radius = 0.4f);
                body.Add<RigidBody>(b => b.CanSleep = false);
                body.Add<Mover>();
            }
        }
        finally { e.EndBuild(); }
    }

    private sealed class Mover : Behaviour
    {
        private RigidBody _body = null!;
        /// <summary>
        /// Looked up once, so the object needs its RigidBody by the time this runs; otherwise the
        /// first physics step fails on null.
        /// </summary>
        protected override void OnCreate() => _body = Get<RigidBody>()!;
        protected override void OnPhysicsStep() => _body.AddForce(Push(Transform.Position));
    }

    private static World BuildDirectWorld(out JBody[] moving)
    {
        var w = new World { SolveMode = SolveMode.Deterministic };
        var ground = w.CreateRigidBody();
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(new JVector(100, 1, 100)));
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < StaticBoxes - 1; i++)
        {
            var b = w.CreateRigidBody();
            b.Position = StaticPosition(i);
            b.AddShape(new BoxShape(1f));
            b.MotionType = MotionType.Static;
        }
        moving = new JBody[MovingBodies];
        for (int i = 0; i < MovingBodies; i++)
        {
            var b = w.CreateRigidBody();
            b.Position = MovingStart(i);
            b.AddShape(new SphereShape(0.4f));
            // Follows AddShape, which by default derives the mass from the shape. With unit mass,
            // Push's values are also accelerations in m/s².
            b.SetMassInertia(1f);
            b.Damping = (0f, 0f);
            // About a hundred years, so the balls never fall asleep during the run, as CanSleep =
            // false does on the engine side.
            b.DeactivationTime = TimeSpan.FromDays(36500);
            moving[i] = b;
        }
        return w;
    }

    private static void StepDirect(World w, JBody[] moving, float dt, int step)
    {
        _ = step;
        // Forces last for a single step, so they are applied again before each one, as Mover does.
        for (int i = 0; i < moving.Length; i++)
        {
            JVector f = Push(moving[i].Position);
            moving[i].AddForce(f);
        }
        // The false argument keeps the step single-threaded, so its work and allocations stay on
        // the measured thread.
        w.Step(dt, false);
    }
}
