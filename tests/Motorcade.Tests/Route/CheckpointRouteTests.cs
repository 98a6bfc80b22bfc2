/*
 * Builds a straight checkpoint route and checks which ring is live, which is previewed, and where
 * the pointer and a traffic vehicle head. Route makes the scene, and AssertRings compares each
 * ring with the state its index should have. Tests advance the route by calling Triggered on a
 * ring or by setting currentCheckPoint, so no vehicle has to fly through. The pointer is reached
 * through the static LookAT.ins, which is read after the engine has stepped.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Helicopter;
using Motorcade.Route;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Route;

public sealed class CheckpointRouteTests
{
    /// <summary>
    /// The two colours differ in every channel, so a ring left in the wrong state cannot match by
    /// chance.
    /// </summary>
    private static readonly Vector4 Live = new(0.1f, 1f, 0.2f, 1f), Idle = new(1f, 0.6f, 0.1f, 0.5f);

    /// <summary>A route of n rings 20 apart along +Z and a pointer.</summary>
    private static GameEngine Route(int n, out LevelHandler route)
    {
        var e = TestEngines.WithScene(en =>
        {
            en.CreateObject("pointer").Add<LookAT>();
            var root = en.CreateObject("route");
            var rings = new List<Checkpoint>();
            for (int i = 0; i < n; i++)
            {
                var ring = en.CreateObject("ring" + i, root);
                ring.Tag = Tags.Checkpoint;
                // Ring 0 stands at z = 20, ring 1 at z = 40 and so on, all at height 1.
                ring.Transform.Position = new Vector3(0f, 1f, 20f * (i + 1));
                ring.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8f, 6f, 1f); });
                var glow = ring.Add<ParticleEffect>();
                // The second effect sits on a child object, so the colour checks cover an effect
                // on the ring and one below it.
                var sparks = en.CreateObject("sparks", ring).Add<ParticleEffect>();
                rings.Add(ring.Add<Checkpoint>(c => c.mats =
                [
                    new Checkpoint.Mat { ps = glow, actv = Live, deActv = Idle },
                    new Checkpoint.Mat { ps = sparks, actv = Live, deActv = Idle },
                ]));
            }
            // The handler is added last, when the list already holds all the rings.
            root.Add<LevelHandler>(h => h.checkpoints = rings);
        });
        // An out parameter cannot be captured by the lambda above, so the handler is looked up
        // once the scene is built.
        route = e.FindBehaviour<LevelHandler>()!;
        return e;
    }

    /// <summary>
    /// Hidden rings are inactive. A live ring has the live colour and an enabled collider; a
    /// preview ring is visible in the idle colour with its collider off, so it cannot be triggered
    /// early.
    /// </summary>
    private enum Ring { Hidden, Live, Preview }

    /// <summary>
    /// Derives each ring's state from its distance to the live index. With five rings and live = 3,
    /// rings 0 to 2 are hidden, 3 is live and 4 is the preview. With live equal to the ring count,
    /// all must be hidden.
    /// </summary>
    private static void AssertRings(LevelHandler route, int live)
    {
        for (int i = 0; i < route.checkpoints.Count; i++)
        {
            var c = route.checkpoints[i];
            var expected = i == live ? Ring.Live : i == live + 1 ? Ring.Preview : Ring.Hidden;
            Assert.Equal(expected != Ring.Hidden, c.Object.ActiveSelf);
            if (expected == Ring.Hidden) continue;
            var colour = expected == Ring.Live ? Live : Idle;
            var want = Rgba.FromFloats(colour.X, colour.Y, colour.Z, colour.W);
            Assert.All(c.mats, m => Assert.Equal(want, m.ps!.StartColor));
            Assert.Equal(expected == Ring.Live, c.Get<Collider>()!.Enabled);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Route_ShowsOneLiveRingAndOnePreviewAndMovesOnRingByRing(int n)
    {
        using var e = Route(n, out var route);
        e.Step(TestEngines.Frame);
        Assert.Equal(0, route.currentCheckPoint);
        AssertRings(route, 0);
        Assert.Same(route.checkpoints[0].Transform, LookAT.ins!.target);
        Assert.True(route.checkpoints[0].mats[0].ps!.IsPlaying);
        // At the first ring there is none behind, and the one after it is the preview.
        Assert.False(route.HasBehind);
        Assert.Null(route.backcheckpoint());
        Assert.Same(n > 1 ? route.checkpoints[1].Transform : null, route.currentcheckpoint());

        for (int k = 0; k < n; k++)
        {
            // Passing ring k makes k + 1 current, even after the last ring, so the index ends at
            // n, one past the list.
            route.checkpoints[k].Triggered();
            Assert.Equal(k + 1, route.currentCheckPoint);
            AssertRings(route, k + 1);
            // The aim stops at the last ring. With two rings, passing ring 0 aims at 1, and
            // passing ring 1 gives Math.Min(2, 1), which is still 1.
            int aimed = Math.Min(k + 1, n - 1);
            Assert.Same(route.checkpoints[aimed].Transform, route.target);
            Assert.Same(route.checkpoints[aimed].Transform, LookAT.ins!.target);
            // Right after ring k: the ring after the live one is k + 2, the one before it is k.
            Assert.Same(k + 2 < n ? route.checkpoints[k + 2].Transform : null, route.currentcheckpoint());
            Assert.Same(route.checkpoints[k].Transform, route.backcheckpoint());
            e.Step(TestEngines.Frame);
        }
        Assert.All(route.checkpoints, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal(0, e.FaultCount);
    }

    [Theory]
    [InlineData(-2, null, null)]
    [InlineData(-1, 0, null)]   // before the route starts: the ring after is the first one
    [InlineData(0, 1, null)]
    [InlineData(2, null, 1)]
    [InlineData(3, null, 2)]    // past the last ring: the last one is behind
    [InlineData(4, null, null)]
    public void RingsAheadAndBehind_AtEveryPlaceOnAThreeRingRoute(int current, int? ahead, int? behind)
    {
        // currentcheckpoint gives the ring at current + 1 and backcheckpoint the one at current -
        // 1, each null outside the list. So at 3 the ring behind is 2, while at 4 it would be 3,
        // which a three-ring route lacks.
        using var e = Route(3, out var route);
        e.Step(TestEngines.Frame);

        route.currentCheckPoint = current;

        Assert.Same(ahead is { } a ? route.checkpoints[a].Transform : null, route.currentcheckpoint());
        Assert.Same(behind is { } b ? route.checkpoints[b].Transform : null, route.backcheckpoint());
        Assert.Equal(ahead is not null, route.HasAhead);
        Assert.Equal(behind is not null, route.HasBehind);
    }

    [Fact]
    public void PassingTheLastRing_LeavesThePointerAimedAtItsPosition()
    {
        using var e = Route(2, out var route);
        e.Step(TestEngines.Frame);
        route.checkpoints[0].Triggered();
        route.checkpoints[1].Triggered();
        e.Step(TestEngines.Frame);
        var pointer = LookAT.ins!;
        // Height is removed from both positions, so only the horizontal heading counts. A dot
        // product above 0.999 allows about 2.5 degrees of error.
        var toLast = Vector3.Normalize(route.checkpoints[1].Transform.Position * new Vector3(1f, 0f, 1f) - pointer.Transform.Position * new Vector3(1f, 0f, 1f));
        Assert.True(Vector3.Dot(toLast, pointer.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void AiVehicle_DrivesOneUnitPerFrameAtItsOwnHeight()
    {
        using var e = Route(3, out var route);
        var car = e.CreateObject("traffic");
        car.Transform.Position = new Vector3(30f, 4f, 20f);
        var ai = car.Add<Auto_vahicals>();
        e.Step(1f / 30f);
        Assert.Same(route.checkpoints[0].Transform, ai.currentcheckpoint);
        // One unit is covered per step whatever the frame length: 1/30 and 1/144 of a second both
        // move the car by 1. It keeps height 4 although the ring is at height 1.
        Assert.Equal(new Vector3(29f, 4f, 20f), car.Transform.Position);
        e.Step(1f / 144f);
        Assert.Equal(new Vector3(28f, 4f, 20f), car.Transform.Position);
        // From x = 28 the car needs 28 of these 40 steps; in the other twelve it must stay on the
        // ring's x and z.
        e.Steps(40);
        Assert.Equal(new Vector3(0f, 4f, 20f), car.Transform.Position);
    }
}
