using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.Tests.Engine.Physics;

/// <summary>Small scene pieces for physics tests: an engine, boxes and balls, and stepping by the fixed step.</summary>
internal static class PhysicsScene
{
    /// <summary>World up (+Y).</summary>
    public static readonly Vector3 Up = new(0, 1, 0);

    public static GameEngine NewEngine() => new();

    /// <summary>A static ground box whose top face is at y = 0.</summary>
    public static SceneObject Ground(GameEngine e, float size = 40f)
    {
        var g = e.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
        return g;
    }

    public static SceneObject Ball(GameEngine e, string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = position;
        o.Add<SphereCollider>(c => c.Radius = radius);
        o.Add<RigidBody>(b => { b.Mass = mass; b.UseGravity = gravity; });
        return o;
    }

    public static SceneObject Crate(GameEngine e, string name, Vector3 position, Vector3 size, float mass = 1f, bool gravity = true)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => c.Size = size);
        o.Add<RigidBody>(b => { b.Mass = mass; b.UseGravity = gravity; });
        return o;
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public static void Steps(GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Step(e.Time.FixedStep);
    }

    public static RigidBody Body(this SceneObject o) => o.Get<RigidBody>()!;
}

/// <summary>Records every trigger and collision call a behaviour receives, with the physics step it came in.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();
    public List<string>? Shared = null;

    private void Note(string what, string other)
    {
        string line = $"{Engine.Physics.StepCount} {Name} {what} {other}";
        Calls.Add(line);
        Shared?.Add(line);
    }

    protected override void OnTriggerEnter(Collider other) => Note("enter", other.Name);
    protected override void OnTriggerStay(Collider other) => Note("stay", other.Name);
    protected override void OnTriggerExit(Collider other) => Note("exit", other.Name);
    protected override void OnCollisionEnter(Collision c) { Collisions.Add(c); Note("hit", c.Other.Name); }
    protected override void OnCollisionExit(Collision c) { Collisions.Add(c); Note("part", c.Other.Name); }
}

/// <summary>Applies a force in a chosen mode in each of the first <see cref="Steps"/> physics steps.</summary>
internal sealed class Pusher : Behaviour
{
    public Vector3 Force;
    public ForceMode Mode;
    public int Steps;
    public Vector3? AtPoint = null;

    protected override void OnPhysicsStep()
    {
        if (Steps <= 0) return;
        Steps--;
        var body = Get<RigidBody>()!;
        if (AtPoint is { } p) body.AddForceAtPosition(Force, p, Mode);
        else body.AddForce(Force, Mode);
    }
}
