/*
 * Checks how passengers board the helicopter on level 2, on a small rig with a door target,
 * walkable ground, three passengers and a VIP. Boarding can start from a passenger arriving at the
 * door trigger or, in the collision variant, from one touching the helicopter's body. Either way
 * one passenger is enough to open the drop-off parking. Two singletons carry the state,
 * HelicopterController.ins and Passangers.ins, and the tests take a step before they read them.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Platform.Navigation;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

public sealed class BoardingTests
{
    /// <summary>Level 2 with the helicopter, a boarding target on it, walkable ground and three passengers beside it.</summary>
    private static GameEngine Boarding(out MissionRig rig, bool collisionTest = false)
    {
        // The callback adds its objects to the rig's own level and vehicle, so they sit under
        // parents that the mission switches on and off.
        return MissionRig.Start(out rig, level: 2, vehicle: 5, extra: (en, r) =>
        {
            var heli = r.Vehicles[5];
            var door = en.CreateObject(Passangers.TargetName, heli);
            door.Tag = Tags.PTarget;
            door.Transform.LocalPosition = new Vector3(-1.5f, 0f, 0f);
            door.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1f, 2f, 2f); });
            // The collision variant changes two things together: the helicopter gets a
            // CollisionTest, and the passengers' capsules below become solid instead of triggers,
            // so that touching the body counts as a collision.
            if (collisionTest) heli.Add<CollisionTest>();
            var start = r.Starts[2].Transform.Position;
            var ground = en.CreateObject("ground", r.Levels[2]);
            ground.Transform.Position = new Vector3(start.X, -0.1f, start.Z);
            ground.Add<WalkableArea>(a => a.Size = new Vector3(60f, 0.2f, 60f));
            for (int i = 0; i < 3; i++)
            {
                var p = en.CreateObject("passenger" + i, r.Levels[2]);
                p.Tag = Tags.Pass;
                p.Transform.Position = start + new Vector3(-12f, 0f, i * 2f);
                p.Add<CapsuleCollider>(c => { c.IsTrigger = !collisionTest; c.Radius = 0.3f; c.Height = 1.8f; });
                p.Add<NavigationAgent>(a => a.Speed = 3f);
                p.Add<Passangers>();
            }
            var vip = en.CreateObject("VIP", r.Levels[2]);
            vip.Tag = Tags.President;
            vip.Transform.Position = start + new Vector3(-14f, 0f, 0f);
        });
    }

    [Fact]
    public void FirstPassengerAtTheTarget_BoardsThemAllAndReturnsTheCamera()
    {
        // The middle passenger is put straight on the target, so the test needs no walking. The
        // other two are still about twelve metres out, and their disappearance shows that one
        // arrival boards the whole party.
        using var e = Boarding(out var rig);
        e.Step(TestEngines.Frame);
        var heli = HelicopterController.ins!;
        heli.SwariyanBithao();
        Assert.False(rig.HeliControls.ActiveSelf);
        var first = e.Find("passenger1")!;
        first.Transform.Position = e.Find(Passangers.TargetName)!.Transform.Position;
        e.Steps(3);
        for (int i = 0; i < 3; i++) Assert.False(rig.Levels[2].FindChild("passenger" + i)!.ActiveSelf);
        Assert.True(first.Get<Passangers>()!.behGya);
        // The whole party is aboard, the shared passenger (whose flag the drop-off pad reads) included.
        Assert.NotSame(Passangers.ins, first.Get<Passangers>());
        Assert.True(Passangers.ins!.behGya);
        // SwariyanBithao took the flight controls away; boarding must bring them back together
        // with a camera that follows this helicopter at its own distance and height.
        var follow = rig.HeliCam.Get<SmoothFollw>()!;
        Assert.Equal(41f, follow.distance);
        Assert.Equal(15f, follow.height);
        Assert.Same(rig.Vehicles[5].Transform, follow.target);
        Assert.True(rig.HeliControls.ActiveSelf);
        Assert.True(rig.DropParking[0].ActiveSelf);
        Assert.False(rig.LemoControls.ActiveSelf);
    }

    [Fact]
    public void PassengerWithoutTheWalkFlag_NeverMoves()
    {
        // SwariyanBithao is not called here. The passenger already has a target after 120 steps,
        // yet its position must be exactly unchanged, so having a target alone does not start the
        // walk.
        using var e = Boarding(out var rig);
        var p = rig.Levels[2].FindChild("passenger0")!;
        var at = p.Transform.Position;
        e.Steps(120);
        Assert.NotNull(p.Get<Passangers>()!.target);
        Assert.Equal(at, p.Transform.Position);
    }

    [Fact]
    public void WalkingPassengers_ReachTheHelicopterAndBoard()
    {
        using var e = Boarding(out var rig);
        e.Step(TestEngines.Frame);
        HelicopterController.ins!.SwariyanBithao();
        // Some twelve metres at speed 3 take about four seconds, well inside the 1200 steps
        // allowed.
        e.StepUntil(() => !rig.Levels[2].FindChild("passenger0")!.ActiveSelf, 60 * 20, "passengers boarded");
        Assert.True(rig.DropParking[0].ActiveSelf);
    }

    [Fact]
    public void PassengerBumpingIntoTheBody_SetsTheSharedPassengersBoardedFlag()
    {
        using var e = Boarding(out var rig, collisionTest: true);
        e.Step(TestEngines.Frame);
        var shared = Passangers.ins!;
        var bumper = e.Find("passenger0")!;
        // The flag checked below belongs to another passenger than the one that bumps, so it can
        // only be set through the shared instance.
        Assert.NotSame(shared, bumper.Get<Passangers>());
        bumper.Transform.Position = rig.Vehicles[5].Transform.Position + new Vector3(0f, 0f, 2.2f);
        e.Steps(3);
        Assert.True(shared.behGya);
        Assert.False(bumper.ActiveSelf);
        Assert.True(rig.DropParking[0].ActiveSelf);
    }
}
