/*
 * Runs small scenes in a real engine and checks which trigger and collision calls reach which
 * objects, in what order and in which physics step. ContactRecorder components usually write to
 * one shared list, where an entry starts with the step number, followed by the receiver, the kind
 * of call and the other object. The tests advance the engine by a known number of steps and then
 * read that list. Zones report overlap without pushing, while solid bodies report only the start
 * and end of a contact.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using static Motorcade.Tests.Engine.Physics.PhysicsScene;

namespace Motorcade.Tests.Engine.Physics;

public class TriggerTests
{
    /// <summary>A static trigger box two metres wide at the origin, and a ball rolling through it at 5 m/s (0.1 m per step).</summary>
    private static (SceneObject Zone, SceneObject Ball, List<string> Log) Pass(GameEngine e)
    {
        // Both recorders write into this one list, so the order of its entries is the order of the
        // calls across the two objects.
        var log = new List<string>();
        // The zone has to be created before the ball: the tests expect its entry first in each
        // pair, and creation order decides that.
        var zone = e.CreateObject("Zone");
        zone.Tag = "Finish";
        zone.Add<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        zone.Add<ContactRecorder>(r => r.Shared = log);
        // At 0.1 m per step the ball's centre goes from -1.55 to -1.45 and so does not stop
        // exactly on -1.5, where the surfaces would only just touch.
        var ball = Ball(e, "Ball", new Vector3(-3.05f, 0, 0), gravity: false);
        ball.Add<ContactRecorder>(r => r.Shared = log);
        ball.Body().Velocity = new Vector3(5, 0, 0);
        return (zone, ball, log);
    }

    [Fact]
    public void BallThroughATrigger_BothObjectsGetEnterStayExit_InThisOrder()
    {
        using var e = NewEngine();
        var (_, ball, log) = Pass(e);
        // Eighty steps carry the ball from x = -3.05 to about 4.95, well past the box.
        Steps(e, 80);
        // Overlap begins when the ball's surface reaches the box (x = -1.5) and ends when it leaves (x = 1.5).
        int enter = Step(log, 0);
        Assert.Equal(
            new[]
            {
                $"{enter} Zone enter Ball", $"{enter} Ball enter Zone",
                $"{enter + 1} Zone stay Ball", $"{enter + 1} Ball stay Zone",
            },
            log.Take(4));
        int exit = Step(log, log.Count - 1);
        Assert.Equal(new[] { $"{exit} Zone exit Ball", $"{exit} Ball exit Zone" }, log.TakeLast(2));
        // Three metres of overlap at 0.1 m per step make about 30 steps; one step either way is
        // allowed.
        Assert.InRange(exit - enter, 29, 31);
        // Stays fill the steps strictly between enter and exit, one for each object: an exit 30
        // steps after the enter means 2 * 29 = 58 entries.
        Assert.Equal(2 * (exit - enter - 1), log.Count(l => l.Contains(" stay ")));
        Assert.True(ball.Transform.Position.X > 1.5f);
        Assert.DoesNotContain(log, l => l.Contains(" hit ") || l.Contains(" part "));
        Assert.Equal(Vector3.UnitX * 5, ball.Body().Velocity);   // no physical response
    }

    /// <summary>
    /// Takes the step number from the front of entry i. The entry has to exist, so an empty log
    /// fails the test here.
    /// </summary>
    private static int Step(List<string> log, int i) => int.Parse(log[i].Split(' ')[0]);

    [Fact]
    public void ColliderOnAChildOfARigidBody_ReportsToTheChildAndToTheBodysObject()
    {
        using var e = NewEngine();
        var log = new List<string>();
        var zone = e.CreateObject("Zone");
        zone.Add<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        zone.Add<ContactRecorder>(r => r.Shared = log);
        var car = e.CreateObject("Car");
        car.Transform.Position = new Vector3(-3, 0, 0);
        car.Add<RigidBody>(b => b.UseGravity = false);
        car.Add<ContactRecorder>(r => r.Shared = log);
        // The bumper has a collider but no body of its own, so its collider attaches to the car's
        // body. Contacts are then reported to the bumper and to the car.
        var bumper = e.CreateObject("Bumper", car);
        bumper.Transform.LocalPosition = new Vector3(1, 0, 0);
        bumper.Add<SphereCollider>(c => c.Radius = 0.25f);
        bumper.Add<ContactRecorder>(r => r.Shared = log);
        // The bumper's front starts at x = -3 + 1 + 0.25 = -1.75 and the box begins at -1, so the
        // overlap starts after about 8 of the 30 steps.
        car.Body().Velocity = new Vector3(5, 0, 0);
        Steps(e, 30);
        int enter = int.Parse(log[0].Split(' ')[0]);
        // The zone is told about the object that carries the collider, not the one with the body.
        // On the other side the collider's object is called before the body's object.
        Assert.Equal(new[] { $"{enter} Zone enter Bumper", $"{enter} Bumper enter Zone", $"{enter} Car enter Zone" }, log.Take(3));
        var zoneRecorder = zone.Get<ContactRecorder>()!;
        Assert.Same(bumper.Get<SphereCollider>(), car.Body().Owner.Transform.GetChild(0).Owner.Get<SphereCollider>());
        Assert.Equal(car.Body(), bumper.Get<SphereCollider>()!.AttachedRigidBody);
        Assert.NotEmpty(zoneRecorder.Calls);
    }

    [Fact]
    public void TriggerCall_PassesTheOtherCollider_WithItsObjectsTag()
    {
        using var e = NewEngine();
        var seen = new List<string>();
        var (zone, ball, _) = Pass(e);
        ball.Add<TagReader>(t => t.Seen = seen);
        // Forty steps bring the ball to about x = 0.95, still inside the box, so exactly one enter
        // has come.
        Steps(e, 40);
        Assert.Equal("Finish", Assert.Single(seen));
    }

    private sealed class TagReader : Behaviour
    {
        public List<string> Seen = null!;
        protected override void OnTriggerEnter(Collider other) => Seen.Add(other.Tag);
    }

    public static TheoryData<string> Absences => new() { "object inactive", "parent inactive", "collider disabled", "trigger disabled" };

    [Theory]
    [MemberData(nameof(Absences))]
    public void InactiveObjectOrDisabledCollider_TakesNoPart(string absence)
    {
        using var e = NewEngine();
        var (zone, ball, log) = Pass(e);
        switch (absence)
        {
            case "object inactive": ball.SetActive(false); break;
            case "collider disabled": ball.Get<SphereCollider>()!.Enabled = false; break;
            case "trigger disabled": zone.Get<BoxCollider>()!.Enabled = false; break;
            // Only the parent is switched off; the ball drops out because its activity in the
            // hierarchy follows its parent.
            case "parent inactive":
                var parent = e.CreateObject("Parent");
                ball.Transform.SetParent(parent.Transform);
                parent.SetActive(false);
                break;
        }
        // The ball itself is moved by its transform when its body is out of the world.
        for (int i = 0; i < 80; i++)
        {
            // Moves the ball at the same 0.1 m per step that its velocity would give, so it
            // crosses the zone in every case and an empty log means it was ignored, not that it
            // missed.
            if (!ball.ActiveInHierarchy || !ball.Get<SphereCollider>()!.Enabled) ball.Transform.Position += new Vector3(0.1f, 0, 0);
            e.Step(e.Time.FixedStep);
        }
        Assert.True(ball.Transform.Position.X > 1.5f, $"the ball did not pass: x = {ball.Transform.Position.X}");
        Assert.Empty(log);
        // Nor is it met by rays, while the enabled one is.
        bool ballInWorld = absence == "trigger disabled";
        // In each case exactly one of the two is out of the world. The ray runs from x = 20 to -20
        // along the line both lie on, so it has to meet the one that is left; hitTriggers lets it
        // find the zone.
        bool zoneInWorld = absence != "trigger disabled";
        bool hit = e.Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, 40f, out var rayHit, hitTriggers: true);
        Assert.Equal(ballInWorld || zoneInWorld, hit);
        if (hit) Assert.Equal(ballInWorld ? "Ball" : "Zone", rayHit.Object.Name);
    }

    // A destroy takes effect at the end of the frame, after that frame's physics step: its exit comes one step later.
    [Theory]
    [InlineData("deactivate the ball", 1, true, false)]
    [InlineData("disable the ball's collider", 1, true, true)]
    [InlineData("destroy the ball", 2, true, false)]
    [InlineData("disable the trigger", 1, true, true)]
    public void LeavingTheWorldWhileOverlapping_SendsExitAtTheNextStep_ToWhoIsStillActive(string action, int exitStep, bool zoneGetsExit, bool ballGetsExit)
    {
        using var e = NewEngine();
        var (zone, ball, log) = Pass(e);
        Steps(e, 25);   // inside: x ≈ -0.55
        Assert.Contains(log, l => l.EndsWith("Zone stay Ball"));
        // Read before the action, so the next step is now + 1 and the one after it now + 2.
        long now = e.Physics.StepCount;
        switch (action)
        {
            case "deactivate the ball": ball.SetActive(false); break;
            case "disable the ball's collider": ball.Get<SphereCollider>()!.Enabled = false; break;
            case "destroy the ball": e.Destroy(ball); break;
            case "disable the trigger": zone.Get<BoxCollider>()!.Enabled = false; break;
        }
        // Drops the enter and stay entries so far, leaving only what the next three steps add.
        log.Clear();
        Steps(e, 3);
        var expected = new List<string>();
        // The destroyed ball still takes part in the next step, so both sides get one more stay
        // before the exit.
        if (exitStep == 2) expected.AddRange([$"{now + 1} Zone stay Ball", $"{now + 1} Ball stay Zone"]);
        // An object that was deactivated or destroyed gets no exit call itself. Disabling a
        // collider leaves both objects active, so both are told.
        if (zoneGetsExit) expected.Add($"{now + exitStep} Zone exit Ball");
        if (ballGetsExit) expected.Add($"{now + exitStep} Ball exit Zone");
        Assert.Equal(expected, log);
    }

    [Fact]
    public void SleepingBodyInsideATrigger_StaysInside()
    {
        using var e = NewEngine();
        var log = new List<string>();
        Ground(e);
        var zone = e.CreateObject("Zone");
        zone.Add<BoxCollider>(c => { c.Size = new Vector3(4, 4, 4); c.IsTrigger = true; });
        zone.Add<ContactRecorder>(r => r.Shared = log);
        var box = Crate(e, "Box", new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(e, 200);
        // The body has to be asleep by now, or the checks below would say nothing about sleeping.
        Assert.True(box.Body().IsSleeping);
        Assert.DoesNotContain(log, l => l.Contains(" exit "));
        // The last entry has to be a stay from the current step, which shows that stays go on
        // while the body sleeps.
        Assert.EndsWith("Zone stay Box", log[^1]);
        Assert.Equal(e.Physics.StepCount.ToString(), log[^1].Split(' ')[0]);
    }

    [Fact]
    public void KinematicBody_EntersAStaticTrigger()
    {
        using var e = NewEngine();
        var log = new List<string>();
        var zone = e.CreateObject("Zone");
        zone.Add<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        zone.Add<ContactRecorder>(r => r.Shared = log);
        var heli = Crate(e, "Heli", new Vector3(0, 5, 0), Vector3.One);
        heli.Body().IsKinematic = true;
        // Falling 0.1 m per step, the crate's underside goes from 4.5 to the top of the box at 1
        // in about 35 of the 40 steps.
        heli.Body().Velocity = new Vector3(0, -5, 0);
        Steps(e, 40);
        Assert.Contains(log, l => l.EndsWith("Zone enter Heli"));
    }
}

public class CollisionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BallLandingAndBouncedAway_BothObjectsGetEnterThenExit(bool groundFirst)
    {
        using var e = NewEngine();
        var log = new List<string>();
        SceneObject ground, ball;
        // The two cases swap the order of creation, because that order decides who is called
        // first.
        if (groundFirst) { ground = Ground(e); ball = Ball(e, "Ball", new Vector3(0, 2, 0)); }
        else { ball = Ball(e, "Ball", new Vector3(0, 2, 0)); ground = Ground(e); }
        var groundRec = ground.Add<ContactRecorder>(r => r.Shared = log);
        var ballRec = ball.Add<ContactRecorder>(r => r.Shared = log);
        Steps(e, 60);
        // The side created first is called first.
        string[] hits = groundFirst ? ["Ground hit Ball", "Ball hit Ground"] : ["Ball hit Ground", "Ground hit Ball"];
        string[] parts = groundFirst ? ["Ground part Ball", "Ball part Ground"] : ["Ball part Ground", "Ground part Ball"];
        // The ball is still touching the ground, and solid contact adds no entry per step, so the
        // log holds just the enter pair.
        Assert.Equal(2, log.Count);
        Assert.EndsWith(hits[0], log[0]);
        Assert.EndsWith(hits[1], log[1]);
        // The two records describe one contact from either side, so the other object is swapped
        // and velocity and normal change sign.
        var toBall = ballRec.Collisions[0];
        var toGround = groundRec.Collisions[0];
        Assert.Same(ground, toBall.Other);
        Assert.Same(ground.Get<BoxCollider>(), toBall.OtherCollider);
        // The ground has a collider but no rigid body, so the ball's record holds null here.
        Assert.Null(toBall.OtherRigidBody);
        Assert.Same(ball.Body(), toGround.OtherRigidBody);
        // Fell about 1.5 m: about 5.4 m/s downwards relative to the ground.
        Assert.InRange(toBall.RelativeVelocity.Y, -6f, -4.8f);
        Assert.Equal(-toBall.RelativeVelocity, toGround.RelativeVelocity);
        // The normal points towards the object that receives the call: up for the ball, down for
        // the ground.
        Assert.True(toBall.Normal.Y > 0.99f, $"normal to the ball {toBall.Normal}");
        Assert.True(toGround.Normal.Y < -0.99f, $"normal to the ground {toGround.Normal}");
        Assert.InRange(toBall.Point.Y, -0.05f, 0.05f);

        log.Clear();
        // The upward push breaks the contact. The ball must not land again within the ten steps,
        // or a new enter pair would spoil the count.
        ball.Body().AddImpulse(new Vector3(0, 8, 0));
        Steps(e, 10);
        Assert.Equal(2, log.Count);
        Assert.EndsWith(parts[0], log[0]);
        Assert.EndsWith(parts[1], log[1]);
    }

    [Fact]
    public void BodyRestingOnTheGround_ThatFallsAsleep_StaysInContact()
    {
        using var e = NewEngine();
        var log = new List<string>();
        Ground(e);
        // Starts 0.1 m above its resting height of 0.5, so it has a short fall before it lands.
        var box = Crate(e, "Box", new Vector3(0, 0.6f, 0), Vector3.One);
        box.Add<ContactRecorder>(r => r.Shared = log);
        Steps(e, 250);
        Assert.True(box.Body().IsSleeping);
        // The single entry is the landing. If falling asleep ended the contact, an exit would
        // follow it.
        Assert.Single(log);
    }

    [Fact]
    public void CollidingBodyDestroyed_SendsExitToTheOther()
    {
        using var e = NewEngine();
        var log = new List<string>();
        var ground = Ground(e);
        ground.Add<ContactRecorder>(r => r.Shared = log);
        var ball = Ball(e, "Ball", new Vector3(0, 0.5f, 0));
        Steps(e, 10);
        Assert.Contains(log, l => l.EndsWith("Ground hit Ball"));
        e.Destroy(ball);
        // Clearing after Destroy loses no exit, because the object is not removed until the next
        // frame ends.
        log.Clear();
        // The ball goes at the end of the first step, the exit comes in the second, and the third
        // shows that nothing follows. That is why the entry carries StepCount - 1.
        Steps(e, 3);
        // The destroy takes effect at the end of the next frame, so the exit comes in the step after it.
        Assert.Equal(new[] { $"{e.Physics.StepCount - 1} Ground part Ball" }, log);
    }

    [Fact]
    public void ThrowingCall_IsLoggedAndTheStepGoesOn()
    {
        using var e = NewEngine();
        using var capture = new Motorcade.Tests.Engine.Storage.LogCapture();
        Ground(e);
        var ball = Ball(e, "Ball", new Vector3(0, 1, 0));
        ball.Add<Thrower>();
        // Sits on the same object as the thrower and is added after it, so it shows that one
        // behaviour's exception does not keep the call from the next.
        var rec = ball.Add<ContactRecorder>();
        Steps(e, 40);
        Assert.Equal(1, e.FaultCount);
        Assert.Single(rec.Calls);
        Assert.Contains(capture.Errors, l => l.Contains("Thrower") && l.Contains("collision enter"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
