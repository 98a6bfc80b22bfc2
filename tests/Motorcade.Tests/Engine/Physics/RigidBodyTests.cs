/*
 * Checks the motion of rigid bodies against values worked out by hand: free fall, velocities,
 * forces in each mode, frozen axes, kinematic movers, teleports and sleep. Each test builds an
 * engine and objects with the PhysicsScene helpers, sets the body up, advances by fixed steps and
 * then reads the transform or the body. Forces and movement that must last several steps come from
 * behaviours acting in OnPhysicsStep. A step is 0.02 s, so 50 steps are one second, and the
 * expected numbers depend on that.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using static Motorcade.Tests.Engine.Physics.PhysicsScene;

namespace Motorcade.Tests.Engine.Physics;

public class RigidBodyTests
{
    [Fact]
    public void FallingBall_OnStaticBox_ComesToRestOnTop()
    {
        using var e = NewEngine();
        Ground(e);
        var ball = Ball(e, "Ball", new Vector3(0, 5, 0));
        Steps(e, 50);
        // A ball that never moved would fail here with a clear message, before the check on where
        // it comes to rest.
        Assert.True(ball.Transform.Position.Y < 4.9f, $"the ball did not fall: y = {ball.Transform.Position.Y}");
        // The drop of 4.5 m takes just under a second, which leaves about three seconds for
        // settling.
        Steps(e, 150);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Body().Velocity.Length() < 0.05f, $"still moving at {ball.Body().Velocity}");
    }

    [Fact]
    public void Velocity_Written_IsReadBackAndCarriesTheBodyExactly()
    {
        using var e = NewEngine();
        var ball = Ball(e, "Ball", Vector3.Zero, gravity: false);
        ball.Body().Velocity = new Vector3(3, 0, -1);
        // The value is read back before any step, so a written velocity must be visible at once.
        Assert.Equal(new Vector3(3, 0, -1), ball.Body().Velocity);
        Steps(e, 50);
        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.Equal(-1f, ball.Transform.Position.Z, 3);
        // The speed is unchanged after a second, so no damping acts on a body with default
        // settings.
        Assert.Equal(3f, ball.Body().Velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 50, 5f)]          // 10 N on 2 kg for 1 s
    [InlineData(ForceMode.Acceleration, 10f, 50, 10f)]  // 10 m/s² for 1 s whatever the mass
    [InlineData(ForceMode.Impulse, 10f, 1, 5f)]         // 10 N·s on 2 kg, once
    [InlineData(ForceMode.VelocityChange, 10f, 1, 10f)] // 10 m/s at once
    public void AddForce_InEachMode_GivesTheVelocityOfItsUnits(ForceMode mode, float amount, int steps, float expectedSpeed)
    {
        using var e = NewEngine();
        var ball = Ball(e, "Ball", Vector3.Zero, mass: 2f, gravity: false);
        ball.Add<Pusher>(p => { p.Force = new Vector3(amount, 0, 0); p.Mode = mode; p.Steps = steps; });
        // Ten steps more than the longest push, which shows that the speed is kept once the force
        // ends. For Force the sum is 50 * 0.02 * 10 / 2 = 5 m/s.
        Steps(e, 60);
        Assert.Equal(expectedSpeed, ball.Body().Velocity.X, 2);
    }

    [Fact]
    public void Gravity_ForOneSecond_GivesNineEightyOne()
    {
        using var e = NewEngine();
        var ball = Ball(e, "Ball", new Vector3(0, 100, 0));
        Steps(e, 50);
        // There is no ground in this scene, so nothing interrupts the fall. The velocity is the
        // sum of 50 * 0.02 * 9.81.
        Assert.Equal(-9.81f, ball.Body().Velocity.Y, 2);
    }
}

public class FreezeAndKinematicTests
{
    /// <summary>
    /// The last two columns say whether the box should have moved and turned after half a second.
    /// </summary>
    public static TheoryData<string, Freeze, Vector3, Vector3, bool, bool> FreezeCases => new()
    {
        { "nothing frozen moves and turns", Freeze.None, new Vector3(4, 0, 0), new Vector3(0, 2, 0), true, true },
        { "position frozen stays put", Freeze.Position, new Vector3(4, 3, 1), Vector3.Zero, false, false },
        { "rotation frozen keeps its rotation", Freeze.Rotation, Vector3.Zero, new Vector3(1, 2, 3), false, false },
        { "frozen Y rotation ignores a Y torque", Freeze.RotationY, Vector3.Zero, new Vector3(0, 3, 0), false, false },
        { "frozen Y rotation still turns about X", Freeze.RotationY, Vector3.Zero, new Vector3(3, 0, 0), false, true },
        { "frozen X position still moves along Z", Freeze.PositionX, new Vector3(0, 0, 4), Vector3.Zero, true, false },
    };

    [Theory]
    [MemberData(nameof(FreezeCases))]
    public void Constraints_HoldTheFrozenAxesOnly(string name, Freeze freeze, Vector3 velocity, Vector3 torque, bool moves, bool turns)
    {
        using var e = PhysicsScene.NewEngine();
        var box = PhysicsScene.Crate(e, "Box", Vector3.Zero, Vector3.One, gravity: false);
        var body = box.Body();
        // The constraint is set first, so the velocity and torque below act on a body that is
        // already frozen.
        body.Constraints = freeze;
        body.Velocity = velocity;
        // VelocityChange keeps the box's inertia out of the result, so the table's numbers act
        // directly as turning speeds.
        if (torque != Vector3.Zero) body.AddTorque(torque, ForceMode.VelocityChange);
        PhysicsScene.Steps(e, 25);
        bool moved = box.Transform.Position.Length() > 0.01f;
        // The dot product is the cosine of half the angle, so 0.9999 counts turns of more than
        // about 1.6 degrees. A turn of 2 rad/s for half a second is far beyond that.
        bool turned = float.Abs(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity)) < 0.9999f;
        Assert.True(moved == moves, $"{name}: moved to {box.Transform.Position}");
        Assert.True(turned == turns, $"{name}: rotation {box.Transform.Rotation}");
    }

    [Fact]
    public void Constraints_SetToNone_FreeTheBodyAgain()
    {
        using var e = PhysicsScene.NewEngine();
        var ball = PhysicsScene.Ball(e, "Ball", new Vector3(0, 10, 0));
        ball.Body().Constraints = Freeze.PositionY;
        PhysicsScene.Steps(e, 25);
        Assert.Equal(10f, ball.Transform.Position.Y, 4);
        ball.Body().Constraints = Freeze.None;
        PhysicsScene.Steps(e, 25);
        // Half a second of fall from rest is about 1.3 m, so y should be near 8.7. The bound only
        // has to tell falling from staying frozen.
        Assert.True(ball.Transform.Position.Y < 9.5f, $"y = {ball.Transform.Position.Y}");
    }

    /// <summary>Moves a kinematic body along +X at a steady speed, by MovePosition or by writing the transform.</summary>
    private sealed class Conveyor : Behaviour
    {
        public bool ByTransform;
        public float Speed = 2f;

        protected override void OnPhysicsStep()
        {
            // Each target starts from the current position, so the path is right only if the
            // previous step's move was carried out in full.
            var target = Transform.Position + new Vector3(Speed * Time.Delta, 0, 0);
            if (ByTransform) Transform.Position = target;
            else Get<RigidBody>()!.MovePosition(target);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBody_MovedAlong_PushesADynamicBodyAndKeepsItsPath(bool byTransform)
    {
        using var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground(e);
        var pusher = PhysicsScene.Crate(e, "Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2));
        pusher.Body().IsKinematic = true;
        pusher.Add<Conveyor>(c => c.ByTransform = byTransform);
        var ball = PhysicsScene.Ball(e, "Ball", new Vector3(0, 0.5f, 0));
        PhysicsScene.Steps(e, 100);   // 2 s at 2 m/s: the pusher ends near x = 2
        // The start at -2 plus 4 m of travel gives 2. The ball's resistance must not hold the
        // pusher back, and gravity must not change its height.
        Assert.Equal(2f, pusher.Transform.Position.X, 1);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The pusher's front face ends at x = 2.5, so a ball that was pushed along has its centre
        // beyond that.
        Assert.True(ball.Transform.Position.X > 2.4f, $"the ball was not pushed ahead: x = {ball.Transform.Position.X}");
    }

    [Fact]
    public void TransformWrite_OnADynamicBody_TeleportsItAndKeepsItsVelocity()
    {
        using var e = PhysicsScene.NewEngine();
        var ball = PhysicsScene.Ball(e, "Ball", Vector3.Zero, gravity: false);
        ball.Body().Velocity = new Vector3(1, 0, 0);
        PhysicsScene.Steps(e, 5);
        // The write replaces the 0.1 m travelled so far. One more second at the kept 1 m/s then
        // gives 51.
        ball.Transform.Position = new Vector3(50, 0, 0);
        PhysicsScene.Steps(e, 50);
        Assert.Equal(51f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void ChildOfAMovingParent_GetsTheBodysWorldPose()
    {
        using var e = PhysicsScene.NewEngine();
        var holder = e.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        // The offset runs along the axis of this turn, so the ball starts at (10, 5, 0) in the
        // world whatever the angle. Treating the body's world pose as a local one would add the
        // holder's offset again.
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Up, 1f);
        var ball = e.CreateObject("Ball", holder);
        ball.Transform.LocalPosition = new Vector3(0, 5, 0);
        ball.Add<SphereCollider>();
        ball.Add<RigidBody>();
        PhysicsScene.Steps(e, 50);
        // Free fall of one second: y = 5 - 9.81 * (1 + 1/50) / 2 in the semi-implicit steps.
        Assert.Equal(10f, ball.Transform.Position.X, 3);
        Assert.Equal(5f - 9.81f * 0.5f * 1.02f, ball.Transform.Position.Y, 2);
    }

    [Fact]
    public void ForceAtAnOffsetPoint_TurnsTheBody_ForceAtTheCentreDoesNot()
    {
        using var e = PhysicsScene.NewEngine();
        var a = PhysicsScene.Crate(e, "A", Vector3.Zero, Vector3.One, gravity: false);
        var b = PhysicsScene.Crate(e, "B", new Vector3(10, 0, 0), Vector3.One, gravity: false);
        a.Add<Pusher>(p => { p.Force = new Vector3(0, 10, 0); p.AtPoint = new Vector3(0.5f, 0, 0); p.Steps = 10; });
        // AtPoint is in world space: (10, 0, 0) is B's centre, while A's point is 0.5 to the side
        // of its own.
        b.Add<Pusher>(p => { p.Force = new Vector3(0, 10, 0); p.AtPoint = new Vector3(10, 0, 0); p.Steps = 10; });
        PhysicsScene.Steps(e, 12);
        Assert.True(a.Body().AngularVelocity.Length() > 0.5f, $"A turns at {a.Body().AngularVelocity}");
        Assert.True(b.Body().AngularVelocity.Length() < 1e-4f, $"B turns at {b.Body().AngularVelocity}");
        // Where a force is applied changes the turning only; both boxes must gain the same linear
        // velocity.
        Assert.Equal(a.Body().Velocity.Y, b.Body().Velocity.Y, 3);
        // A point on the turning body moves faster on one side than the other.
        var left = a.Body().GetPointVelocity(a.Transform.Position - a.Transform.Right);
        var right = a.Body().GetPointVelocity(a.Transform.Position + a.Transform.Right);
        // The two points lie one metre either side of the centre, so turning adds to the velocity
        // at one and takes from it at the other.
        Assert.True(float.Abs(left.Y - right.Y) > 0.5f, $"left {left}, right {right}");
    }

    [Fact]
    public void RestingBody_FallsAsleep_ReportsZeroVelocity_AndWakesOnAnImpulse()
    {
        using var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground(e);
        var box = PhysicsScene.Crate(e, "Box", new Vector3(0, 0.5f, 0), Vector3.One);
        PhysicsScene.Steps(e, 200);
        Assert.True(box.Body().IsSleeping, "a box resting for four seconds should sleep");
        // Exact equality is intended: a sleeping body must report zero and not a small leftover
        // from settling.
        Assert.Equal(Vector3.Zero, box.Body().Velocity);
        box.Body().AddImpulse(new Vector3(0, 5, 0));
        PhysicsScene.Steps(e, 5);
        Assert.False(box.Body().IsSleeping);
        // The impulse gives 1 kg a speed of 5 m/s. After 0.1 s the box is near y = 0.94, well
        // above the bound.
        Assert.True(box.Transform.Position.Y > 0.7f, $"y = {box.Transform.Position.Y}");
    }
}
