using System.Globalization;
using System.Numerics;

namespace Motorcade.Engine.Physics;

/// <summary>
/// A child-process entry point for the determinism test: <c>motorcade __physics-probe N</c> builds a fixed
/// scene in a fresh engine (a stack of crates, balls, a ramp, a kinematic sweeper, a trigger), runs N frames
/// of 1/60 s with scripted forces, and prints one line per body and a last line <c>hash XXXXXXXXXXXXXXXX</c>
/// with a hash of every body's pose. Two processes (or two engines) must print the same.
/// </summary>
public static class PhysicsProbe
{
    public const string Command = "__physics-probe";

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
        {
            Console.Error.WriteLine($"usage: motorcade {Command} FRAMES");
            return 2;
        }
        using var engine = new GameEngine();
        ulong hash = Simulate(engine, frames, output);
        output.WriteLine("hash " + hash.ToString("X16", CultureInfo.InvariantCulture));
        output.Flush();
        return 0;
    }

    /// <summary>Builds the probe's scene in <paramref name="engine"/>, runs the frames and returns the pose hash.</summary>
    public static ulong Simulate(GameEngine engine, int frames, TextWriter? perBody = null)
    {
        Build(engine);
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
        if (perBody is not null)
        {
            var bodies = new List<RigidBody>();
            engine.FindAllBehaviours(bodies);
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                perBody.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{b.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}"));
            }
        }
        return engine.Physics.PoseHash();
    }

    private static void Build(GameEngine e)
    {
        e.BeginBuild();
        try
        {
            var ground = e.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(c => c.Size = new Vector3(60, 1, 60));

            var ramp = e.CreateObject("Ramp");
            ramp.Transform.Position = new Vector3(8, 0, 0);
            ramp.Add<MeshCollider>(m =>
            {
                m.Vertices = [new(0, 0, -3), new(6, 2, -3), new(6, 2, 3), new(0, 0, 3), new(6, 0, -3), new(6, 0, 3)];
                m.Indices = [0, 2, 1, 0, 3, 2, 1, 2, 5, 1, 5, 4];
            });

            for (int layer = 0; layer < 3; layer++)
                for (int i = 0; i < 3; i++)
                {
                    var crate = e.CreateObject($"Crate{layer}{i}");
                    crate.Transform.Position = new Vector3(i * 1.05f - 1.05f, 0.5f + layer * 1.01f, 0);
                    crate.Transform.EulerAngles = new Vector3(0, layer * 7f + i, 0);
                    crate.Add<BoxCollider>();
                    crate.Add<RigidBody>(b => b.Mass = 1f + i);
                }

            for (int i = 0; i < 4; i++)
            {
                var ball = e.CreateObject($"Ball{i}");
                ball.Transform.Position = new Vector3(-6 + i * 0.3f, 2 + i * 1.5f, 4 - i);
                ball.Add<SphereCollider>(c => { c.Radius = 0.4f; c.Bounciness = 0.3f; });
                ball.Add<RigidBody>(b => { b.Mass = 0.5f; b.AngularDrag = 0.05f; });
                ball.Add<ScriptedPush>(p => p.Seed = i);
            }

            var cart = e.CreateObject("Cart");
            cart.Transform.Position = new Vector3(3, 1, -5);
            cart.Add<RigidBody>(b => { b.Mass = 20f; b.CenterOfMass = new Vector3(0, -0.2f, 0); });
            cart.Add<ScriptedPush>(p => { p.Seed = 7; p.Strength = 200f; });
            var hull = e.CreateObject("Hull", cart);
            hull.Add<BoxCollider>(c => c.Size = new Vector3(1.6f, 0.5f, 3f));
            var cab = e.CreateObject("Cab", cart);
            cab.Transform.LocalPosition = new Vector3(0, 0.5f, -0.4f);
            cab.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.4f; c.Axis = CapsuleAxis.X; });

            var sweeper = e.CreateObject("Sweeper");
            sweeper.Transform.Position = new Vector3(-3, 0.5f, 6);
            sweeper.Add<BoxCollider>(c => c.Size = new Vector3(0.5f, 1, 4));
            sweeper.Add<RigidBody>(b => b.IsKinematic = true);
            sweeper.Add<Sweep>();

            var zone = e.CreateObject("Zone");
            zone.Transform.Position = new Vector3(0, 1, 3);
            zone.Add<BoxCollider>(c => { c.Size = new Vector3(4, 2, 2); c.IsTrigger = true; });
        }
        finally { e.EndBuild(); }
    }

    /// <summary>Pushes its body with a force that changes with the physics step count (no randomness).</summary>
    private sealed class ScriptedPush : Behaviour
    {
        public int Seed;
        public float Strength = 4f;

        protected override void OnPhysicsStep()
        {
            long n = Engine.Physics.StepCount + Seed * 13;
            var body = Get<RigidBody>()!;
            float phase = (n % 97) / 97f * float.Tau;
            var f = new Vector3(float.Cos(phase), n % 50 == 0 ? 3f : 0f, float.Sin(phase)) * Strength;
            if (n % 3 == 0) body.AddForceAtPosition(f, body.Transform.Position + new Vector3(0.2f, 0.1f, 0));
            else body.AddForce(f);
            if (n % 120 == 60) body.AddImpulse(new Vector3(0, Strength * 0.5f, 0));
        }
    }

    /// <summary>Sweeps its kinematic body to and fro along X.</summary>
    private sealed class Sweep : Behaviour
    {
        protected override void OnPhysicsStep()
        {
            float t = Engine.Physics.StepCount * Time.Delta;
            Get<RigidBody>()!.MovePosition(new Vector3(-3 + 4 * float.Sin(t * 0.7f), 0.5f, 6));
        }
    }
}
