using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using static Motorcade.Tests.Engine.Physics.PhysicsScene;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Physics;

public class AllocationTests
{
    /// <summary>Counts trigger stays and pushes its body round a ring every step, without allocating.</summary>
    private sealed class Circler : Behaviour
    {
        public int Stays;
        protected override void OnTriggerStay(Collider other) => Stays++;
        protected override void OnPhysicsStep()
        {
            var body = Get<RigidBody>()!;
            var p = Transform.Position;
            var inward = -Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            body.AddForce(new Vector3(-inward.Z, 0, inward.X) * 3f + inward * 4f);
            body.AddForceAtPosition(Up * 0.1f, p + inward * 0.1f);
            Engine.Physics.Raycast(p, -Up, 2f, out _);
        }
    }

    [Fact]
    public void SteadyState_PhysicsStepsAllocateNothingOfTheirOwn()
    {
        using var e = NewEngine();
        Ground(e, 400f);
        var zone = e.CreateObject("Zone");
        zone.Add<BoxCollider>(c => { c.Size = new Vector3(200, 4, 200); c.IsTrigger = true; });
        var circlers = new List<Circler>();
        for (int i = 0; i < 10; i++)
        {
            var ball = Ball(e, "Ball" + i, new Vector3((float)Math.Cos(i * 0.628) * 6f, 0.5f, (float)Math.Sin(i * 0.628) * 6f));
            ball.Body().CanSleep = false;
            circlers.Add(ball.Add<Circler>());
        }
        Steps(e, 300);
        long perStep = ThreadAllocations.During(() => Steps(e, 300)) / 300;
        Assert.All(circlers, c => Assert.True(c.Stays >= 599, $"{c.Name} stayed {c.Stays} steps, at {c.Transform.Position}"));
        // The library itself allocates a few bytes per step on average (growing its own buffers now and then);
        // anything made per step by the wrapper (a closure, a list, a boxed key) costs far more than this.
        Assert.True(perStep < 32, $"{perStep} bytes per step");
    }
}
