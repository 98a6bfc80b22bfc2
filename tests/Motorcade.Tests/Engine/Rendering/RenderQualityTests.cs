/*
 * Builds small scenes, runs RenderQueue on them at a given quality and counts the instances that
 * come out per mesh. Put adds an object, Build sets the quality and fills a new queue for one
 * fixed camera, and Drawn does the counting. One shadow test runs BuildShadowCasters after Build,
 * twice with a move in between; the other steps the engine over a ground collider before it looks
 * for the blob disc.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Rendering;

/// <summary>What each quality level changes in a frame's batches: detail, small far things, shadow casters, blob shadows.</summary>
public class RenderQualityTests
{
    private static SceneObject Put(GameEngine e, string name, Vector3 at, MeshShape shape = MeshShape.Sphere, float size = 1f)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        o.Add<MeshRenderer>(r => r.Shape = shape);
        return o;
    }

    /// <summary>A camera at the origin looking along +Z over 720 pixels of height with a 60° view.</summary>
    private static RenderQueue Build(GameEngine e, RenderQuality quality)
    {
        e.Rendering.Quality = quality;
        var q = new RenderQueue();
        var vp = RenderMath.ViewMatrix(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 2000f);
        // The last argument is pixels per unit of tangent: 720 / (2 · tan 30°) ≈ 623.5. A thing of
        // size s at distance d covers about 623.5 · s / d pixels.
        q.Build(e.Rendering, Vector3.Zero, Quaternion.Identity, vp, 720f / (2f * float.Tan(float.Pi / 6f)));
        return q;
    }

    /// <summary>
    /// One mesh may be spread over several batches by material kind, so the counts are summed; no
    /// batch gives 0.
    /// </summary>
    private static int Drawn(RenderQueue q, MeshData mesh) => q.Batches.Where(b => b.Mesh == mesh).Sum(b => b.Count);

    [Theory]
    [InlineData(RenderQuality.LowLevel, 2, 0)]
    [InlineData(RenderQuality.HighLevel, 1, 1)]
    public void RoundShapes_AreCoarseOnLow_AndFineOnHighOnlyNearTheCamera(int level, int coarse, int fine)
    {
        using var e = TestEngines.WithScene(en =>
        {
            Put(en, "near", new Vector3(0, 0, 10));
            Put(en, "far", new Vector3(0, 0, 300), size: 8f);
        });

        var q = Build(e, RenderQuality.ForLevel(level));

        // The near ball covers about 62 pixels and the far one 623.5 · 8 / 300 ≈ 17, enough to be
        // drawn at both levels, so the two counts add up to 2.
        Assert.Equal(coarse, Drawn(q, PrimitiveMeshes.Get(MeshShape.Sphere, MeshDetail.Coarse)));
        Assert.Equal(fine, Drawn(q, PrimitiveMeshes.Get(MeshShape.Sphere, MeshDetail.Fine)));
    }

    [Theory]
    [InlineData(RenderQuality.LowLevel, 1)]
    [InlineData(RenderQuality.HighLevel, 2)]
    public void ThingsSmallerThanAPixelOrTwo_AreLeftOutBelowHigh(int level, int drawn)
    {
        // 624 pixels per unit of tangent: a 0.3 m ball at 400 m is about half a pixel across, at 20 m ten pixels.
        using var e = TestEngines.WithScene(en =>
        {
            Put(en, "head far away", new Vector3(0, 0, 400), MeshShape.Box, 0.3f);
            Put(en, "head nearby", new Vector3(0, 0, 20), MeshShape.Box, 0.3f);
        });

        var q = Build(e, RenderQuality.ForLevel(level));

        Assert.Equal(drawn, Drawn(q, PrimitiveMeshes.Get(MeshShape.Box)));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void ShadowCasters_OnAMoversOnlyMap_AreWhatMovedSinceItWasFirstDrawn(bool moversOnly, int casters)
    {
        SceneObject? car = null;
        using var e = TestEngines.WithScene(en =>
        {
            Put(en, "building", new Vector3(0, 0, 10), MeshShape.Box, 4f);
            car = Put(en, "car", new Vector3(3, 0, 10), MeshShape.Sphere);
        });
        var quality = RenderQuality.High with { ShadowsFromMoversOnly = moversOnly };
        var sun = new Vector3(0, -1, 0);
        var shadowVp = RenderMath.ShadowViewProjection(sun, new Vector3(0, 0, 10), 30f, 1024, 80f);
        var q = Build(e, quality);
        // This first pass is the baseline that the move below is measured against; its own result
        // is not checked.
        q.BuildShadowCasters(e.Rendering, shadowVp, sun, new Vector3(0, 0, 10), 30f);
        car!.Transform.Position += new Vector3(0.5f, 0, 0);
        e.Step(1f / 60f);

        q = Build(e, quality);
        q.BuildShadowCasters(e.Rendering, shadowVp, sun, new Vector3(0, 0, 10), 30f);

        // The queue now holds casters in place of the view's instances: both objects are also in
        // view, so keeping those would give more.
        Assert.Equal(casters, q.Batches.Sum(b => b.Count));
        // The shadow pass draws round things in the coarse detail only, even on high.
        Assert.Equal(1, Drawn(q, PrimitiveMeshes.Get(MeshShape.Sphere, MeshDetail.Coarse)));
    }

    [Theory]
    [InlineData(RenderQuality.LowLevel, 0f, 1)]
    [InlineData(RenderQuality.LowLevel, 100f, 0)]
    [InlineData(RenderQuality.HighLevel, 0f, 0)]
    public void BlobShadow_LiesOnTheGroundUnderItsObject_WhenTheQualityAsksForIt(int level, float height, int blobs)
    {
        SceneObject? car = null;
        using var e = TestEngines.WithScene(en =>
        {
            var ground = en.CreateObject("ground");
            // A box 1 high centred at -0.5 has its top at y = 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 10);
            ground.Add<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
            car = en.CreateObject("car");
            car.Transform.Position = new Vector3(0, height + 0.2f, 10);
            car.Add<BlobShadow>(b => b.Size = new Vector2(2, 5));
        });
        // Build sets the quality too, but only after the steps; set here, it also holds while they
        // run.
        e.Rendering.Quality = RenderQuality.ForLevel(level);
        e.Steps(2);

        var q = Build(e, RenderQuality.ForLevel(level));

        // SingleOrDefault throws on a second disc batch and gives null for none, which counts as
        // 0.
        var batch = q.Batches.SingleOrDefault(b => b.Mesh == RenderQueue.BlobDisc);
        Assert.Equal(blobs, batch?.Count ?? 0);
        if (blobs == 0) return;
        Assert.True(batch!.Transparent);
        // Packed instances keep the translation in M14, M24 and M34; after this call it is in M41
        // to M43, where the packed form has the colour.
        var placement = RenderMath.ToColumnMajor(batch.Instances[0]);
        // On the ground's top (y = 0), just above it, 2 × 5 m, darkest under a car standing on it.
        Assert.Equal(0.04f, placement.M42, 2);
        Assert.Equal(10f, placement.M43, 2);
        Assert.Equal(0.45f, RenderMath.InstanceColor(batch.Instances[0]).W, 2);
    }
}
