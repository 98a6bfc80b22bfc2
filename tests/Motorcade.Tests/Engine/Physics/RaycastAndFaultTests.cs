/*
 * Builds small scenes and checks four things: ray queries, the shapes colliders take, how bodies
 * and colliders attach to each other, and how unusable sizes and values are kept out of the
 * simulation. A test creates its own engine, adds objects, and then casts rays straight away or
 * first advances by whole fixed steps, 50 of which make one second. Resting heights are compared
 * with ranges, because the solver settles only approximately. The tests that read the log open the
 * capture before the engine, so messages written while colliders are built are caught too.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Tests.Engine.Storage;
using static Motorcade.Tests.Engine.Physics.PhysicsScene;

namespace Motorcade.Tests.Engine.Physics;

public class RaycastTests
{
    /// <summary>Ground (top at y = 0, layer 0), a crate on layer 3 at (5, 0.5, 0), a trigger around (-5, 1, 0).</summary>
    private static GameEngine World(out RigidBody crate)
    {
        // The caller owns the returned engine and must dispose it. No step runs here, so rays cast
        // right afterwards also show that colliders can be queried as soon as they are added.
        var e = NewEngine();
        Ground(e);
        var c = Crate(e, "Crate", new Vector3(5, 0.5f, 0), Vector3.One);
        // The masks with bit 3 in the ray tests depend on this layer; everything else in the scene
        // stays off it.
        c.Get<BoxCollider>()!.Layer = 3;
        crate = c.Body();
        var zone = e.CreateObject("Zone");
        zone.Transform.Position = new Vector3(-5, 1, 0);
        zone.Add<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
        return e;
    }

    /// <summary>
    /// Distances follow from the layout. The crate spans x = 4.5 to 5.5 and its top is at y = 1, so
    /// a sideways ray from x = 0 travels 4.5 and one from y = 5 travels 4. The zone's top is at y =
    /// 2, which gives 3. In rows that expect null, the distance and normal are placeholders and are
    /// not read.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, bool, string?, float, Vector3> Rays => new()
    {
        // name, origin, direction, max distance, mask, ignore crate, hit triggers, expected object, distance, normal
        { "straight down onto the ground", new Vector3(0, 5, 0), -Up, 10f, PhysicsWorld.AllLayers, false, false, "Ground", 5f, Up },
        { "unnormalised direction still measures metres", new Vector3(0, 5, 0), new Vector3(0, -7, 0), 10f, PhysicsWorld.AllLayers, false, false, "Ground", 5f, Up },
        { "sideways into the crate's face", new Vector3(0, 0.5f, 0), Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, false, "Crate", 4.5f, -Vector3.UnitX },
        { "too short to reach", new Vector3(0, 5, 0), -Up, 4.9f, PhysicsWorld.AllLayers, false, false, null, 0f, Vector3.Zero },
        { "up into the sky", new Vector3(0, 5, 0), Up, 100f, PhysicsWorld.AllLayers, false, false, null, 0f, Vector3.Zero },
        { "crate's layer masked out: passes through to nothing", new Vector3(0, 0.5f, 0), Vector3.UnitX, 10f, ~(1 << 3), false, false, null, 0f, Vector3.Zero },
        { "only the crate's layer: the ground is passed", new Vector3(5, 5, 0), -Up, 10f, 1 << 3, false, false, "Crate", 4f, Up },
        { "ignoring the crate's body reaches the ground", new Vector3(5, 5, 0), -Up, 10f, PhysicsWorld.AllLayers, true, false, "Ground", 5f, Up },
        { "triggers are passed by default", new Vector3(-5, 5, 0), -Up, 10f, PhysicsWorld.AllLayers, false, false, "Ground", 5f, Up },
        { "triggers are met when asked", new Vector3(-5, 5, 0), -Up, 10f, PhysicsWorld.AllLayers, false, true, "Zone", 3f, Up },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_ReportsTheNearestAcceptedCollider(string name, Vector3 origin, Vector3 direction, float max, int mask,
        bool ignoreCrate, bool triggers, string? expected, float distance, Vector3 normal)
    {
        using var e = World(out var crate);
        bool hit = e.Physics.Raycast(origin, direction, max, out var h, mask, ignoreCrate ? crate : null, triggers);
        // Whether there was a hit is settled first, because the checks below read the hit record
        // only when a hit was expected.
        Assert.True(hit == (expected is not null), $"{name}: hit {hit} ({(hit ? h.Object.Name : "-")})");
        if (expected is null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The direction is normalised here, so the row with (0, -7, 0) must give a point 5 m down
        // at y = 0. Measuring in lengths of the given vector would end at y = -30.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, h.Point) < 1e-3f, $"{name}: point {h.Point}");
        // A dot product above 0.999 allows the normal to be about 2.5 degrees off.
        Assert.True(Vector3.Dot(normal, h.Normal) > 0.999f, $"{name}: normal {h.Normal}");
        // Ground and zone have colliders but no body, so a hit on them must report null here.
        Assert.Equal(expected == "Crate" ? crate : null, h.RigidBody);
    }

    [Fact]
    public void Raycast_FollowsABodyThatMoved()
    {
        using var e = World(out var crate);
        crate.Velocity = new Vector3(0, 0, 3);
        crate.UseGravity = false;
        // One second at 3 m/s brings the crate to about z = 3. With a half width of 0.5 it has
        // then left the column at z = 0 where the first ray looks.
        Steps(e, 50);
        Assert.False(e.Physics.Raycast(new Vector3(5, 5, 0), -Up, 10f, out _, 1 << 3));
        // The ray is aimed with the transform's own Z, so this compares the query with the
        // reported pose and not with an assumed distance. The mask keeps the ground from answering
        // in the crate's place.
        Assert.True(e.Physics.Raycast(new Vector3(5, 5, crate.Transform.Position.Z), -Up, 10f, out var h, 1 << 3));
        Assert.Same(crate.Owner, h.Object);
    }

    [Fact]
    public void Raycast_OntoAStaticTriangleMesh_FindsTheSurface()
    {
        using var e = NewEngine();
        var ramp = e.CreateObject("Ramp");
        // A 10 x 10 square rising from y = 0 at x = 0 to y = 5 at x = 10.
        ramp.Add<MeshCollider>(m =>
        {
            // Both index triples wind the same way: the cross product of their edges points along
            // (-1, 2, 0), up towards the ray. Reversing one would turn that triangle's face away
            // from it.
            m.Vertices = [new(0, 0, 0), new(10, 5, 0), new(10, 5, 10), new(0, 0, 10)];
            m.Indices = [0, 2, 1, 0, 3, 2];
        });
        Assert.True(e.Physics.Raycast(new Vector3(4, 10, 5), -Up, 20f, out var h));
        // The ramp rises 1 for every 2 along X, so at x = 4 the surface is at y = 2, which is 8
        // below the ray's start at y = 10.
        Assert.Equal(8f, h.Distance, 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(-1, 2, 0)), h.Normal) > 0.999f, $"normal {h.Normal}");
    }

    [Fact]
    public void ATriangleMeshOfOnlyDegenerateTriangles_StandsInAsASmallBox_AsLogged()
    {
        using var log = new Motorcade.Tests.Support.TestEngines.LogCapture();
        using var e = NewEngine();
        var rail = e.CreateObject("Rail");
        rail.Add<MeshCollider>(m =>
        {
            // The three points lie on one line, so the triangle has no area and no normal. The ray
            // below is aimed at the middle point, x = 1.
            m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
            m.Indices = [0, 1, 2];
        });
        Assert.True(e.Physics.Raycast(new Vector3(1, 5, 0), -Up, 10f, out var h));
        Assert.Same(rail, h.Object);
        Assert.True(log.Any("has a size of (nearly) zero"));
    }
}

public class ShapeTests
{
    [Fact]
    public void BoxOnATriangleMeshRamp_SlidesDownIt()
    {
        using var e = NewEngine();
        var ramp = e.CreateObject("Ramp");
        ramp.Add<MeshCollider>(m =>
        {
            // The surface falls from y = 5 at x = -10 to y = -5 at x = 10, so its height is -0.5 *
            // x. The winding again gives normals that point up.
            m.Vertices = [new(-10, 5, -10), new(10, -5, -10), new(10, -5, 10), new(-10, 5, 10)];
            m.Indices = [0, 2, 1, 0, 3, 2];
        });
        var box = Crate(e, "Box", new Vector3(0, 1.2f, 0), Vector3.One);
        box.Get<BoxCollider>()!.Friction = 0f;
        Steps(e, 100);
        // Without friction this slope gives a horizontal acceleration of 9.81 * 0.4, or about 3.9
        // m/s², and so at most about 7.8 m in two seconds. The bound of 2 leaves room for the
        // short drop and the landing.
        Assert.True(box.Transform.Position.X > 2f, $"x = {box.Transform.Position.X}");
        float surface = -0.5f * box.Transform.Position.X;
        Assert.True(box.Transform.Position.Y > surface, $"fell through: {box.Transform.Position}");
    }

    [Fact]
    public void ScaledObject_ScalesItsCollider()
    {
        using var e = NewEngine();
        var big = e.CreateObject("Big");
        big.Transform.LocalScale = new Vector3(4, 1, 1);
        big.Add<BoxCollider>();
        // The two rays bracket the edge: a default box scaled by 4 along X reaches x = 2, so 1.9
        // hits and 2.1 misses.
        Assert.True(e.Physics.Raycast(new Vector3(1.9f, 5, 0), -Up, 10f, out _));
        Assert.False(e.Physics.Raycast(new Vector3(2.1f, 5, 0), -Up, 10f, out _));
        big.Transform.LocalScale = Vector3.One;
        // The scale is changed after the collider exists, and one step is run before the query so
        // that the change can reach the world. The half width is then 0.5, and 1.9 misses.
        Steps(e, 1);
        Assert.False(e.Physics.Raycast(new Vector3(1.9f, 5, 0), -Up, 10f, out _));
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "convex mesh" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachColliderKind_OnABody_RestsOnTheGround(string kind)
    {
        using var e = NewEngine();
        Ground(e);
        var o = e.CreateObject("Thing");
        o.Transform.Position = new Vector3(0, 3, 0);
        // One height serves all the kinds, since each shape reaches 0.5 below its object's origin
        // once it rests on the ground.
        float expectedY = 0.5f;
        switch (kind)
        {
            case "box": o.Add<BoxCollider>(); break;
            case "sphere": o.Add<SphereCollider>(); break;
            // Lying along X, the capsule rests on its side, so its radius sets the height and its
            // length does not matter.
            case "capsule": o.Add<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; c.Axis = CapsuleAxis.X; }); break;
            case "convex mesh":
                // The four points average to y = -0.125, so the hull's centre of mass is not at
                // the object's origin. Resting at 0.5 therefore also shows that the transform
                // follows the origin and not the centre of mass.
                o.Add<MeshCollider>(m => { m.Convex = true; m.Vertices = [new(-1, -0.5f, -1), new(1, -0.5f, -1), new(0, -0.5f, 1), new(0, 1, 0)]; });
                break;
        }
        o.Add<RigidBody>();
        Steps(e, 150);
        Assert.InRange(o.Transform.Position.Y, expectedY - 0.06f, expectedY + 0.06f);
    }

    [Fact]
    public void CollidersOnChildren_ComposeIntoTheBodyAbove()
    {
        using var e = NewEngine();
        Ground(e);
        var cart = e.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 2, 0);
        // The body is added before the wheels exist, so colliders that arrive later on children
        // must still join it.
        cart.Add<RigidBody>();
        foreach (float x in new[] { -2f, 2f })
        {
            var wheel = e.CreateObject("Wheel", cart);
            wheel.Transform.LocalPosition = new Vector3(x, 0, 0);
            wheel.Add<SphereCollider>(c => c.Radius = 0.5f);
        }
        Steps(e, 150);
        // Both wheels rest on the ground and the cart stays level between them.
        Assert.InRange(cart.Transform.Position.Y, 0.44f, 0.56f);
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(float.Abs(Quaternion.Dot(cart.Transform.Rotation, Quaternion.Identity)) > 0.999f);
        // The two wheels share the cart's body, and the ground has none, so the count is one.
        Assert.Equal(1, e.Physics.BodyCount);
        Assert.All(new[] { cart.Transform.GetChild(0), cart.Transform.GetChild(1) },
            t => Assert.Same(cart.Body(), t.Owner.Get<SphereCollider>()!.AttachedRigidBody));
        // The cart has no collider of its own, so the search has to go down to its first child.
        Assert.Same(cart.Transform.GetChild(0).Owner.Get<SphereCollider>(), Collider.FindFirst(cart));
    }
}

public class CompositionTests
{
    [Fact]
    public void RigidBodyAddedAndDisabled_TakesOverItsCollidersAndGivesThemBack()
    {
        using var e = NewEngine();
        Ground(e);
        var crate = e.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var side = e.CreateObject("Side", crate);
        var collider = side.Add<BoxCollider>();
        Steps(e, 10);
        // With no body above it the collider is static: ten steps of gravity leave the crate at
        // exactly 3.
        Assert.Null(collider.AttachedRigidBody);
        Assert.Equal(3f, crate.Transform.Position.Y);

        var body = crate.Add<RigidBody>();
        // The attachment is checked before any step, so adding a body must claim the child's
        // collider immediately.
        Assert.Same(body, collider.AttachedRigidBody);
        Steps(e, 100);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        body.Enabled = false;
        Assert.False(body.IsInWorld);
        // The body leaves the world at once, but the collider's return as a static one is checked
        // only after a step.
        Steps(e, 1);
        Assert.Null(collider.AttachedRigidBody);
        Assert.True(collider.IsInWorld);
        // Now a static collider where the body came to rest: a ball dropped on it stays on top.
        var ball = Ball(e, "Ball", new Vector3(0, 3, 0));
        Steps(e, 100);
        // The static box's top is near y = 1, and the ball's radius adds 0.5.
        Assert.InRange(ball.Transform.Position.Y, 1.4f, 1.6f);
    }
}

public class PhysicsFaultTests
{
    [Fact]
    public void ZeroSizeColliders_DoNotBlowUpTheWorld_AndAreLoggedOnce()
    {
        using var capture = new LogCapture();
        using var e = NewEngine();
        Ground(e);
        var flat = e.CreateObject("Flat");
        flat.Transform.Position = new Vector3(0, 2, 0);
        // The three objects reach zero size in different ways: Flat by its size on all axes, Dot
        // by its transform's scale, and Thin by its Y size alone. Dot has no body, so its position
        // is not checked below.
        flat.Add<BoxCollider>(c => c.Size = Vector3.Zero);
        flat.Add<RigidBody>();
        var dot = e.CreateObject("Dot");
        dot.Transform.Position = new Vector3(3, 0.2f, 0);
        dot.Transform.LocalScale = Vector3.Zero;
        dot.Add<SphereCollider>();
        var thin = Crate(e, "Thin", new Vector3(-3, 2, 0), new Vector3(1, 0, 1));
        Steps(e, 100);
        flat.Get<BoxCollider>()!.Center = new Vector3(0, 0.1f, 0);   // rebuilt, still zero: no second line
        Steps(e, 50);
        foreach (var o in new[] { flat, thin })
        {
            Assert.True(float.IsFinite(o.Transform.Position.Y), $"{o.Name} at {o.Transform.Position}");
            // The lower bound allows for Flat's new centre: with the collider 0.1 above the
            // origin, resting on y = 0 puts the origin at about -0.1.
            Assert.True(o.Transform.Position.Y is > -0.11f and < 0.2f, $"{o.Name} at {o.Transform.Position}");
        }
        Assert.Equal(1, capture.Errors.Count(l => l.Contains("'Flat'")));
        Assert.Equal(1, capture.Errors.Count(l => l.Contains("'Dot'")));
        Assert.Equal(1, capture.Errors.Count(l => l.Contains("'Thin'")));
    }

    /// <summary>Writes a value that is not finite in one chosen frame.</summary>
    private sealed class Saboteur : Behaviour
    {
        public string What = "";
        public int AtFrame;

        protected override void OnFrame()
        {
            // The bad value is written twice, five frames apart, so that logging once per object
            // is really put to the test. With AtFrame = 20 the writes fall in frames 20 and 25.
            if (Time.FrameCount != AtFrame && Time.FrameCount != AtFrame + 5) return;
            var body = Get<RigidBody>()!;
            switch (What)
            {
                case "position": Transform.Position = new Vector3(float.NaN, 0, 0); break;
                case "rotation": Transform.Rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1); break;
                case "velocity": body.Velocity = new Vector3(0, float.NaN, 0); break;
                case "force": body.AddForce(new Vector3(float.PositiveInfinity, 0, 0)); break;
                case "mass": body.Mass = float.NaN; break;
                case "move": body.MovePosition(new Vector3(float.NaN, 1, 1)); break;
            }
        }
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("mass")]
    [InlineData("move")]
    public void ValueThatIsNotFinite_NeverEntersTheWorld_AndIsLoggedOncePerObject(string what)
    {
        using var capture = new LogCapture();
        using var e = NewEngine();
        Ground(e);
        var ball = Ball(e, "Ball", new Vector3(0, 0.5f, 0));
        ball.Body().Velocity = new Vector3(1, 0, 0);
        ball.Add<Saboteur>(s => { s.What = what; s.AtFrame = 20; });
        // A second ball, too far away to be touched, shows that one object's bad value does not
        // spread through the shared world.
        var other = Ball(e, "Other", new Vector3(5, 0.5f, 0));
        Steps(e, 60);
        foreach (var o in new[] { ball, other })
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: {o.Name} at {p}");
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"{what}: {o.Name} turned to {q}");
            // The position case also carries y = 0 and the move case y = 1, so taking over only
            // the finite parts of a bad vector would show up here.
            Assert.InRange(p.Y, 0.4f, 0.6f);
            var v = o.Body().Velocity;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"{what}: {o.Name} moves at {v}");
        }
        // At 1 m/s for 1.2 s the ball covers at most about 1.2 m. Reaching 0.5 shows it was not
        // stopped or put back at its start.
        Assert.True(ball.Transform.Position.X > 0.5f, "the ball kept its motion");
        Assert.Equal(1, capture.Errors.Count(l => l.Contains("'Ball'")));
        // Both balls must still have bodies: a bad value is refused without removing its object
        // from the world.
        Assert.Equal(1, e.Physics.BodyCount - 1);
    }
}
