/*
 * Pins the conventions of the render mathematics: +Z is ahead, +X right, +Y up, and matrices
 * multiply row vectors as view * projection. RenderMathTests sends known points through
 * ToDeviceCoordinates and checks where they land, then covers instance packing, odd camera
 * settings and culling. ShadowMathTests does the same for the shadow sphere, its snapped
 * projection and RenderQueue.ShadowReaches.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;

namespace Motorcade.Tests.Engine.Rendering;

public class RenderMathTests
{
    private static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>A camera placed and turned like a scene camera: position, then yaw and pitch in degrees.</summary>
    public static TheoryData<string, Vector3, float, float> Cameras => new()
    {
        { "origin looking forward", Vector3.Zero, 0f, 0f },
        { "turned right", new Vector3(5, 2, -3), 90f, 0f },
        { "turned back and pitched down", new Vector3(-4, 10, 8), 180f, 35f },
        { "odd angle", new Vector3(1, -2, 3), -37f, -20f },
    };

    /// <summary>
    /// Gets the camera's axes apart from the matrix, by turning the unit vectors with the same
    /// rotation, so that a test can place points relative to the camera. The Euler vector is
    /// (pitch, yaw, roll), not the order of the parameters.
    /// </summary>
    private static (Matrix4x4 ViewProjection, Vector3 Forward, Vector3 Right, Vector3 CamUp) Camera(Vector3 pos, float yaw, float pitch)
    {
        var rot = EulerMath.FromEuler(new Vector3(pitch, yaw, 0f));
        var view = RenderMath.ViewMatrix(pos, rot);
        var proj = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 500f);
        return (view * proj, Vector3.Transform(new Vector3(0, 0, 1), rot), Vector3.Transform(new Vector3(1, 0, 0), rot), Vector3.Transform(Up, rot));
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Projection_OfPointsAroundTheCamera_LandsOnTheMatchingSideOfTheScreen(string name, Vector3 pos, float yaw, float pitch)
    {
        var (vp, forward, right, up) = Camera(pos, yaw, pitch);

        var ahead = RenderMath.ToDeviceCoordinates(pos + forward * 10f, vp, out float wAhead);
        Assert.True(wAhead > 0f, name);
        Assert.InRange(ahead.X, -1e-4f, 1e-4f);
        Assert.InRange(ahead.Y, -1e-4f, 1e-4f);
        Assert.InRange(ahead.Z, -1f, 1f);

        var toRight = RenderMath.ToDeviceCoordinates(pos + forward * 10f + right * 2f, vp, out _);
        // With 60° of height, 2 units aside at 10 ahead give x = 2 / (10 · 0.577 · 16/9) ≈ 0.19,
        // and the same offset upwards y ≈ 0.35; 0.05 checks the side, not the scale.
        Assert.True(toRight.X > 0.05f, $"{name}: a point to the camera's right must be drawn right of centre, got x = {toRight.X}");
        var above = RenderMath.ToDeviceCoordinates(pos + forward * 10f + up * 2f, vp, out _);
        Assert.True(above.Y > 0.05f, $"{name}: a point above must be drawn above centre, got y = {above.Y}");

        // Only w tells front from back: dividing by a negative w mirrors x and y, so a point
        // behind the eye can still get coordinates within the screen.
        RenderMath.ToDeviceCoordinates(pos - forward * 10f, vp, out float wBehind);
        Assert.True(wBehind < 0f, $"{name}: a point behind the camera must be behind the eye");

        var near = RenderMath.ToDeviceCoordinates(pos + forward * 2f, vp, out _);
        var far = RenderMath.ToDeviceCoordinates(pos + forward * 200f, vp, out _);
        Assert.True(near.Z < far.Z, "depth grows with distance");
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void FrontFacesOfABox_FacingTheCamera_RunClockwiseOnScreen(string name, Vector3 pos, float yaw, float pitch)
    {
        // The renderer culls the faces that run counter-clockwise on screen; this pins that choice to the
        // mesh convention and the mirrored view.
        var (vp, forward, _, _) = Camera(pos, yaw, pitch);
        var box = PrimitiveMeshes.Get(MeshShape.Box);
        // The box has edges of 2 and stands 8 ahead, so its corners stay at least 8 - 1.73 = 6.27
        // in front of the eye; w stays positive and cannot flip a triangle.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(pos + forward * 8f);
        int facing = 0, away = 0;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var a = Vector3.Transform(box.Positions[box.Indices[t]], world);
            var b = Vector3.Transform(box.Positions[box.Indices[t + 1]], world);
            var c = Vector3.Transform(box.Positions[box.Indices[t + 2]], world);
            var normal = Vector3.Cross(b - a, c - a);
            // Tells which side of the triangle's plane the eye is on, in world space and so
            // without the projection under test.
            bool towardsCamera = Vector3.Dot(normal, pos - a) > 0f;
            var sa = RenderMath.ToDeviceCoordinates(a, vp, out _);
            var sb = RenderMath.ToDeviceCoordinates(b, vp, out _);
            var sc = RenderMath.ToDeviceCoordinates(c, vp, out _);
            // Twice the signed area on screen: with y up, positive means counter-clockwise. For
            // (0,0), (0,1), (1,0) it is 0 · 0 - 1 · 1 = -1, clockwise.
            float signedArea = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            if (towardsCamera) { facing++; Assert.True(signedArea < 0f, $"{name}: triangle {t / 3} faces the camera but runs counter-clockwise"); }
            else { away++; Assert.True(signedArea > 0f, $"{name}: triangle {t / 3} faces away but runs clockwise"); }
        }
        // Both branches must have run, or the loop would have proved only half of the rule.
        Assert.True(facing > 0 && away > 0);
    }

    [Fact]
    public void PackInstance_CarriesTheColourInTheSpareRow_AndThePlacementInTheRest()
    {
        // Uneven scale, a turn and a shift together make the matrix unlike its transpose, so
        // mixed-up rows and columns cannot pass.
        var world = Matrix4x4.CreateScale(1f, 2f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.5f, -0.2f, 0.9f) * Matrix4x4.CreateTranslation(4f, 5f, -6f);
        var color = new Vector4(0.9f, 0.1f, 0.2f, 0.5f);
        var packed = RenderMath.PackInstance(world, color);

        Assert.Equal(color, RenderMath.InstanceColor(packed));
        // The shader restores the row to (0, 0, 0, 1) and reads the matrix column-major.
        var restored = packed;
        restored.M41 = 0; restored.M42 = 0; restored.M43 = 0; restored.M44 = 1;
        var asNumerics = Matrix4x4.Transpose(restored);
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        var expected = Vector3.Transform(p, world);
        var actual = Vector3.Transform(p, asNumerics);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
    }

    /// <summary>
    /// The first four rows spoil one setting each: an angle that is not a number, a zero aspect, a
    /// zero near plane, a far plane before the near one. The last spoils all four. One NaN in the
    /// matrix would spread to the points drawn with it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1.5f, 0.3f, 100f)]
    [InlineData(60f, 0f, 0.3f, 100f)]
    [InlineData(60f, 1.5f, 0f, 100f)]
    [InlineData(60f, 1.5f, 10f, 5f)]
    [InlineData(0f, float.PositiveInfinity, -1f, float.NaN)]
    public void Perspective_WithDegenerateCameraSettings_StaysFinite(float fov, float aspect, float near, float far)
    {
        var m = RenderMath.Perspective(fov, aspect, near, far);
        foreach (float v in new[] { m.M11, m.M22, m.M33, m.M34, m.M43, m.M44 }) Assert.True(float.IsFinite(v));
        // Finite entries could still be useless, so a point 20 units ahead of the camera has to
        // come out in front of it.
        var p = RenderMath.ToDeviceCoordinates(new Vector3(0, 0, 0), RenderMath.ViewMatrix(new Vector3(0, 0, -20), Quaternion.Identity) * m, out float w);
        Assert.True(w > 0f && float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(40f, 0f, 10f, 0.5f, false)]    // far off to the right
    [InlineData(40f, 0f, 10f, 35f, true)]      // off to the right, but big enough to reach into view
    [InlineData(0f, 0f, 800f, 1f, false)]      // beyond the far plane
    [InlineData(0f, 0f, 0.1f, 0.05f, false)]   // nearer than the near plane
    public void SphereVisible_AgainstTheViewVolume(float x, float y, float z, float radius, bool visible)
    {
        // At 10 ahead the view reaches 10 · 0.577 · 16/9 ≈ 10.3 to each side. A centre at x = 40
        // is then (40 - 10.3) / 1.43 ≈ 20.8 from the right-hand plane: radius 0.5 stays out,
        // radius 35 reaches in.
        var vp = RenderMath.ViewMatrix(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 500f);
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(vp, planes);
        Assert.Equal(visible, RenderMath.SphereVisible(planes, new Vector3(x, y, z), radius));
    }
}

public class ShadowMathTests
{
    [Fact]
    public void ShadowSphere_HoldsTheViewOutToTheShadowDistance()
    {
        var rot = EulerMath.FromEuler(new Vector3(20f, 35f, 0f));
        var pos = new Vector3(3, 8, -5);
        var (center, radius) = RenderMath.ShadowSphere(pos, rot, 60f, 16f / 9f, 50f);
        // Half of the 60° view gives tan 30° ≈ 0.577 upwards and 16/9 of it sideways, so the far
        // corners lie at (±51.3, ±28.9, 50) in camera space. A sphere that holds corners also
        // holds the space between them.
        float tanV = float.Tan(30f * float.Pi / 180f), tanH = tanV * 16f / 9f;
        foreach (var corner in new[] { new Vector3(0, 0, 0), new Vector3(tanH, tanV, 1) * 50f, new Vector3(-tanH, -tanV, 1) * 50f, new Vector3(tanH, -tanV, 1) * 50f })
        {
            var world = pos + Vector3.Transform(corner, rot);
            Assert.True(Vector3.Distance(world, center) <= radius * 1.0001f, $"{corner} lies outside the shadow sphere");
        }
    }

    [Fact]
    public void ShadowViewProjection_PutsTheSphereInsideTheMap_AndMovesOnlyByWholeTexels()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var center = new Vector3(10, 2, 30);
        const float radius = 40f;
        const int resolution = 1024;
        var vp = RenderMath.ShadowViewProjection(sun, center, radius, resolution, 80f);
        foreach (var offset in new[] { Vector3.Zero, new Vector3(radius * 0.99f, 0, 0), new Vector3(0, -radius * 0.99f, 0), new Vector3(0, 0, radius * 0.99f) })
        {
            var p = RenderMath.ToDeviceCoordinates(center + offset, vp, out _);
            // Snapping may move the box by part of a texel, 2 / 1024 ≈ 0.002, so points at 0.99 of
            // the radius get a little room past the edge.
            Assert.InRange(p.X, -1.01f, 1.01f);
            Assert.InRange(p.Y, -1.01f, 1.01f);
            Assert.InRange(p.Z, -1f, 1f);
        }
        // Towards the sun a caster outside the sphere still lands in the map's depth range.
        var caster = RenderMath.ToDeviceCoordinates(center - sun * (radius + 60f), vp, out _);
        Assert.InRange(caster.Z, -1f, 1f);

        // Moving the box a little: a fixed world point moves on the map by a whole number of texels.
        var moved = RenderMath.ShadowViewProjection(sun, center + new Vector3(0.37f, 0.11f, -0.52f), radius, resolution, 80f);
        var a = RenderMath.ToDeviceCoordinates(new Vector3(1, 1, 1), vp, out _);
        var b = RenderMath.ToDeviceCoordinates(new Vector3(1, 1, 1), moved, out _);
        // Device coordinates run from -1 to 1 across the map, hence the 2. Shadow edges would
        // crawl as the view moves if the grid slid by fractions of a texel.
        float texel = 2f / resolution;
        foreach (float d in new[] { (b.X - a.X) / texel, (b.Y - a.Y) / texel })
            Assert.True(float.Abs(d - float.Round(d)) < 0.01f, $"moved by {d} texels");
    }

    [Theory]
    [InlineData(0f, 10f, 0f, true)]     // right above the receiver: its shadow falls on it
    [InlineData(0f, -10f, 0f, false)]   // below it: the shadow falls away from it
    [InlineData(30f, 10f, 0f, false)]   // off to the side
    [InlineData(0f, 200f, 0f, true)]    // far up, still over it
    public void ShadowReaches_OnlyWhenTheShadowFallsOnTheReceiver(float x, float y, float z, bool reaches)
    {
        // The caster has radius 1 and the receiver 5, so 30 to the side is well past the 6 they
        // cover together. Height alone does not end a shadow.
        var sunStraightDown = new Vector3(0, -1, 0);
        Assert.Equal(reaches, RenderQueue.ShadowReaches(new Vector3(x, y, z), 1f, sunStraightDown, Vector3.Zero, 5f));
    }
}
