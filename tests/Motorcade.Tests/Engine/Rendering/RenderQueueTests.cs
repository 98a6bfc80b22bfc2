/*
 * Checks how RenderQueue turns a scene's renderers into batches of instances: what shares a batch,
 * what is left out, how instances are ordered and what they carry. Put creates an object with a
 * configured renderer, and Build runs the queue for a fixed camera. Two tests warm up one queue
 * and then expect further builds on it to allocate nothing. The last follows particles from
 * emission to camera-facing quads.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Rendering;

public class RenderQueueTests
{
    private static readonly Rgba Grey = new(128, 128, 128);

    private static SceneObject Put(GameEngine e, string name, Vector3 at, Action<MeshRenderer> configure)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        o.Add(configure);
        return o;
    }

    /// <summary>Builds the queue for a camera at the origin looking along +Z.</summary>
    private static RenderQueue Build(GameEngine e, RenderQueue? queue = null)
    {
        queue ??= new RenderQueue();
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        var vp = RenderMath.ViewMatrix(pos, rot) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 500f);
        queue.Build(e.Rendering, pos, rot, vp);
        return queue;
    }

    /// <summary>
    /// Fails on two matches as well as on none, so a kind split over two batches is noticed.
    /// </summary>
    private static InstanceBatch Single(RenderQueue q, Func<InstanceBatch, bool> which) => Assert.Single(q.Batches, b => which(b));

    [Fact]
    public void Renderers_OfOneShapeAndMaterialKind_ShareOneBatch_OthersGetTheirOwn()
    {
        // Two mesh objects with one key must land in one batch, so batching goes by key and not by
        // object. The indices 0, 2, 1 give (0, 1, 0) × (1, 0, 0) = (0, 0, -1), in line with the
        // normals.
        var cube = new MeshData("test-wedge", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)], [0, 2, 1]);
        var sameKey = new MeshData("test-wedge", cube.Positions, cube.Normals, cube.Indices);
        using var e = TestEngines.WithScene(en =>
        {
            for (int i = 0; i < 5; i++) Put(en, "box" + i, new Vector3(i - 2, 0, 10), r => r.Color = Grey);
            Put(en, "lamp", new Vector3(0, 2, 10), r => { r.Color = Rgba.White; r.Emissive = true; });
            Put(en, "ball", new Vector3(0, -2, 10), r => r.Shape = MeshShape.Sphere);
            Put(en, "glass", new Vector3(1, 2, 10), r => r.Color = new Rgba(200, 220, 255, 100));
            Put(en, "wedge1", new Vector3(2, 2, 10), r => r.Mesh = cube);
            Put(en, "wedge2", new Vector3(3, 2, 10), r => r.Mesh = sameKey);
        });

        var q = Build(e);

        var box = PrimitiveMeshes.Get(MeshShape.Box);
        Assert.Equal(5, Single(q, b => b.Mesh == box && !b.Emissive && !b.Transparent).Count);
        Assert.Equal(1, Single(q, b => b.Mesh == box && b.Emissive).Count);
        Assert.Equal(1, Single(q, b => b.Mesh == box && b.Transparent).Count);
        Assert.Equal(1, Single(q, b => b.Mesh == PrimitiveMeshes.Get(MeshShape.Sphere)).Count);
        Assert.Equal(2, Single(q, b => b.Mesh.Key == "test-wedge").Count);
        // Ten renderers in five batches: opaque, glowing and see-through boxes, the ball and the
        // wedges. The total catches a stray batch that the checks above would not match.
        Assert.Equal(5, q.Batches.Count);
        // Opaque batches come first, transparent ones last.
        Assert.True(q.Batches[^1].Transparent);
        Assert.All(q.Batches.Take(q.Batches.Count - 1), b => Assert.False(b.Transparent));
    }

    [Fact]
    public void Instances_CarryTheirRenderersColourAndPlacement()
    {
        using var e = TestEngines.WithScene(en =>
        {
            // 51 of 255 is 0.2, so the bytes are scaled straight to 0..1; an sRGB-to-linear step
            // would give about 0.03.
            var o = Put(en, "box", new Vector3(1, 2, 12), r => r.Color = new Rgba(255, 0, 51, 255));
            o.Transform.LocalScale = new Vector3(2, 3, 4);
        });
        var q = Build(e);
        var batch = Assert.Single(q.Batches);
        var inst = batch.Instances[0];
        var c = RenderMath.InstanceColor(inst);
        Assert.Equal(1f, c.X, 3); Assert.Equal(0f, c.Y, 3); Assert.Equal(0.2f, c.Z, 3); Assert.Equal(1f, c.W, 3);
        // Column-major: the translation is the fourth column.
        Assert.Equal(new Vector3(1, 2, 12), new Vector3(inst.M14, inst.M24, inst.M34));
        // The diagonal equals the scale only because the object is not turned.
        Assert.Equal(new Vector3(2, 3, 4), new Vector3(inst.M11, inst.M22, inst.M33));
    }

    [Fact]
    public void Renderers_ThatAreOffView_Disabled_Invisible_OrWithoutMesh_AreNotDrawn()
    {
        SceneObject? disabled = null;
        using var e = TestEngines.WithScene(en =>
        {
            Put(en, "seen", new Vector3(0, 0, 10), r => r.Color = Grey);
            Put(en, "behind", new Vector3(0, 0, -10), r => r.Color = Grey);
            Put(en, "clear", new Vector3(0, 0, 10), r => r.Color = Rgba.Clear);
            Put(en, "no mesh", new Vector3(0, 0, 10), r => r.Shape = MeshShape.Custom);
            disabled = Put(en, "off", new Vector3(0, 0, 10), r => r.Color = Grey);
        });
        disabled!.SetActive(false);

        var q = Build(e);

        Assert.Equal(1, Assert.Single(q.Batches).Count);
        // Only the renderer behind the camera counts as culled; the switched-off, invisible and
        // meshless ones drop out uncounted.
        Assert.Equal(1, q.CulledCount);
    }

    [Theory]
    [InlineData(128, new[] { 40f, 20f, 12f, 5f })] // transparent: far to near, to blend over what is behind
    [InlineData(255, new[] { 5f, 12f, 20f, 40f })] // opaque: near to far, so hidden parts are not shaded
    public void Instances_AreOrderedByDistanceForTheirKind(byte alpha, float[] expected)
    {
        using var e = TestEngines.WithScene(en =>
        {
            // The order of creation matches neither expected list, so it cannot pass for sorting.
            foreach (float z in new[] { 20f, 5f, 40f, 12f })
                Put(en, "box" + z, new Vector3(0, 0, z), r => r.Color = new Rgba(255, 255, 255, alpha));
        });
        var batch = Assert.Single(Build(e).Batches);
        // Only the first Count entries are read. M34 is the translation's z, which equals the
        // depth for this camera.
        var depths = Enumerable.Range(0, batch.Count).Select(i => batch.Instances[i].M34).ToArray();
        Assert.Equal(expected, depths);
    }

    [Fact]
    public void Build_InSteadyState_AllocatesNothing()
    {
        using var e = TestEngines.WithScene(en =>
        {
            // The divisors 6, 7 and 5 make shape, glow and transparency mix in many ways. With x
            // from -10 to 9 and y from 0 to 14 at depth 30, the grid lies inside the view.
            for (int i = 0; i < 300; i++)
                Put(en, "b" + i, new Vector3(i % 20 - 10, i / 20, 30), r => { r.Shape = (MeshShape)(i % 6); r.Emissive = i % 7 == 0; r.Color = new Rgba(100, 100, 100, (byte)(i % 5 == 0 ? 128 : 255)); });
            var fx = en.CreateObject("sparks");
            fx.Transform.Position = new Vector3(0, 0, 10);
            fx.Add<ParticleEffect>(p => { p.EmissionRate = 200f; p.Lifetime = 5f; });
        });
        e.Steps(30);
        var q = new RenderQueue();
        // Five frames on the same queue let its storage grow to size. Build without q would make a
        // new queue and allocate.
        for (int i = 0; i < 5; i++) { e.Step(TestEngines.Frame); Build(e, q); }
        // Without live particles the measurement would leave their path out.
        Assert.True(q.Particles.Count > 0);

        // The engine is not stepped in here, so Build alone is measured.
        long allocated = ThreadAllocations.During(() => { for (int i = 0; i < 20; i++) Build(e, q); });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A camera that turns from a few things to many (the briefing's view lifting over the city, a helicopter
    /// climbing) draws more of each batch than any frame before: the room for them was made when the
    /// renderers joined, not frame by frame as more come into view. A renderer that joins later makes room
    /// in its own frame.
    /// </summary>
    [Fact]
    public void ACameraTurningToShowMoreThanBefore_AllocatesNothing()
    {
        using var e = TestEngines.WithScene(en =>
        {
            // Few things ahead, many behind: boxes and spheres (drawn fine near, coarse far), lamps, glass.
            for (int i = 0; i < 400; i++)
            {
                // Eight objects stand at z = 20, ahead of the first view; the other 392 lie behind
                // it, at -20 to -59.
                float z = i < 8 ? 20f : -20f - i % 40;
                Put(en, "b" + i, new Vector3(i % 20 - 10, i / 40 % 10, z), r =>
                {
                    r.Shape = i % 3 == 0 ? MeshShape.Sphere : MeshShape.Box;
                    r.Emissive = i % 11 == 0;
                    r.Color = new Rgba(100, 100, 100, (byte)(i % 13 == 0 ? 128 : 255));
                });
            }
        });
        e.Rendering.Quality = RenderQuality.High;
        var q = new RenderQueue();
        void View(float turn)
        {
            var rot = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), turn);
            var vp = RenderMath.ViewMatrix(Vector3.Zero, rot) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 500f);
            q.Build(e.Rendering, Vector3.Zero, rot, vp);
        }
        // One build lets the renderers join and the queue make its room while only the few ahead
        // are drawn.
        View(0f);
        int before = q.Batches.Sum(b => b.Count);

        // Turns 6° per build, from straight ahead to straight back, so the batches grow inside the
        // measured part.
        long allocated = ThreadAllocations.During(() => { for (int i = 0; i <= 30; i++) View(float.Pi * i / 30f); });

        // The queue still holds the last view, straight back. With 8 drawn ahead, more than 160
        // must be drawn there, or the scene would not have tested growth.
        Assert.True(q.Batches.Sum(b => b.Count) > 20 * before, $"{before} drawn ahead, {q.Batches.Sum(b => b.Count)} behind");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Particles_BecomeQuadsFacingTheCamera_FadingWithAge()
    {
        ParticleEffect? fx = null;
        using var e = TestEngines.WithScene(en =>
        {
            var o = en.CreateObject("sparks");
            o.Transform.Position = new Vector3(0, 0, 10);
            // With no spread in lifetime the three particles age alike, so looking at the first is
            // enough. PlayOnEnable is off so that Emit alone makes them.
            fx = o.Add<ParticleEffect>(p => { p.PlayOnEnable = false; p.StartSpeed = 0f; p.Lifetime = 2f; p.LifetimeSpread = 0f; p.StartSize = 0.5f; });
        });
        fx!.Emit(3);
        e.Steps(30); // half of the life gone: past the fade-in, partly faded out

        var q = Build(e);

        Assert.Equal(3, q.Particles.Count);
        var inst = q.Particles.Instances[0];
        // The quad's front (its local −Z) points back at the camera, which looks along +Z.
        var front = -new Vector3(inst.M13, inst.M23, inst.M33);
        Assert.True(front.Z < 0f && float.Abs(front.X) < 1e-4f && float.Abs(front.Y) < 1e-4f, front.ToString());
        // The first column is the local x axis, and its length is the quad's width, here equal to
        // StartSize.
        Assert.Equal(0.5f, new Vector3(inst.M11, inst.M21, inst.M31).Length(), 3);
        float alpha = RenderMath.InstanceColor(inst).W;
        // The exact fade curve is left open; the value only has to be neither gone nor full.
        Assert.InRange(alpha, 0.05f, 0.95f);
    }
}
