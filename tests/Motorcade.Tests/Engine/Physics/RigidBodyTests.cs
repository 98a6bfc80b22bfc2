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
        Assert.True(ball.Transform.Position.Y < 4.9f, $"the ball did not fall: y = {ball.Transform.Position.Y}");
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
        Assert.Equal(new Vector3(3, 0, -1), ball.Body().Velocity);
        Steps(e, 50);
        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.Equal(-1f, ball.Transform.Position.Z, 3);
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
        Steps(e, 60);
        Assert.Equal(expectedSpeed, ball.Body().Velocity.X, 2);
    }

    [Fact]
    public void Gravity_ForOneSecond_GivesNineEightyOne()
    {
        using var e = NewEngine();
        var ball = Ball(e, "Ball", new Vector3(0, 100, 0));
        Steps(e, 50);
        Assert.Equal(-9.81f, ball.Body().Velocity.Y, 2);
    }
}
