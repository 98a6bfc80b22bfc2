using System.Numerics;

namespace Motorcade.Engine.Rendering;

/// <summary>
/// The camera and instance matrices of the renderer, kept apart from any graphics library so they can be
/// checked headless. Matrices here use the System.Numerics convention (row vectors: p' = p × M) until
/// <see cref="ToColumnMajor"/> turns them into the layout OpenGL (and Raylib's matrix struct) expects.
/// </summary>
/// <remarks>
/// The world is left-handed (+X right, +Y up, +Z forward); OpenGL's eye space is right-handed and looks down
/// −Z. The view matrix mirrors Z once, after the camera's inverse placement, and nothing else in the pipeline
/// knows about handedness. Mirroring does not change where a corner lands on screen, so a front face
/// (clockwise seen from its front in the world) stays clockwise on screen: the renderer culls the faces that
/// OpenGL calls front (counter-clockwise) during the 3D pass.
/// </remarks>
public static class RenderMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to right-handed eye space for a camera at that place (its scale is ignored).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        // The inverse of a rotation then a translation: translate back, then rotate by the conjugate.
        var inverse = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return inverse * MirrorZ;
    }

    /// <summary>
    /// OpenGL's perspective projection (clip depth −1..1) in the row-vector convention; the field of view is
    /// vertical, in degrees. Degenerate inputs are clamped so a bad camera draws something instead of NaNs.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(float.IsFinite(fieldOfViewDegrees) ? fieldOfViewDegrees : 60f, 1f, 179f);
        if (!(aspect > 1e-4f) || !float.IsFinite(aspect)) aspect = 1f;
        if (!(near > 1e-4f) || !float.IsFinite(near)) near = 0.01f;
        if (!(far > near * 1.001f) || !float.IsFinite(far)) far = near * 1000f;
        float f = 1f / float.Tan(fov * float.Pi / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>
    /// The sphere around the part of a camera's view that receives shadows: from the camera out to
    /// <paramref name="distance"/>, the whole width of the view.
    /// </summary>
    public static (Vector3 Center, float Radius) ShadowSphere(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float distance)
    {
        float tanV = float.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * float.Pi / 360f);
        float side2 = distance * distance * tanV * tanV * (1f + aspect * aspect);
        // Centre on the view axis at c: equally far from the eye and from the far corners, c = (D² + side²) / 2D,
        // but never beyond the far distance itself.
        float c = float.Min(distance, (distance * distance + side2) / (2f * distance));
        float radius = float.Sqrt(float.Max(c * c, (distance - c) * (distance - c) + side2));
        var forward = Vector3.Transform(new Vector3(0, 0, 1), rotation);
        return (position + forward * c, radius);
    }

    /// <summary>
    /// View × projection of the sun's shadow map: an orthographic box along <paramref name="sunDirection"/> that
    /// holds the sphere, reaching <paramref name="casterReach"/> metres further towards the sun for casters
    /// outside it. The box moves in whole texels of the map, so edges of shadows do not crawl as the camera moves.
    /// </summary>
    public static Matrix4x4 ShadowViewProjection(Vector3 sunDirection, Vector3 center, float radius, int resolution, float casterReach)
    {
        var dir = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : new Vector3(0, -1, 0);
        var up = float.Abs(dir.Y) > 0.99f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0);
        var rotation = EulerMath.LookRotation(dir, up);
        // The light's eye sits at the world origin; only the box moves, snapped to the texel grid.
        var view = ViewMatrix(Vector3.Zero, rotation);
        var c = Vector3.Transform(center, view);
        float texel = 2f * radius / Math.Max(1, resolution);
        float cx = float.Round(c.X / texel) * texel, cy = float.Round(c.Y / texel) * texel;
        // Eye space looks down −Z: the sphere spans −c.Z ± radius in front of the eye.
        float near = -c.Z - radius - casterReach, far = -c.Z + radius;
        var ortho = new Matrix4x4
        {
            M11 = 1f / radius,
            M22 = 1f / radius,
            M33 = -2f / (far - near),
            M41 = -cx / radius,
            M42 = -cy / radius,
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
        return view * ortho;
    }

    /// <summary>The one conversion from the System.Numerics convention to OpenGL's column-major layout.</summary>
    public static Matrix4x4 ToColumnMajor(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// An instance for the renderer's shader: the world matrix in column-major layout, with the colour
    /// (0..1 floats) in the bottom row, which is always (0, 0, 0, 1) for a placement and so is free to carry
    /// it. The shader reads the colour back and restores that row.
    /// </summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 world, Vector4 color) => new(
        world.M11, world.M21, world.M31, world.M41,
        world.M12, world.M22, world.M32, world.M42,
        world.M13, world.M23, world.M33, world.M43,
        color.X, color.Y, color.Z, color.W);

    /// <summary>The colour carried by an instance made by <see cref="PackInstance"/>.</summary>
    public static Vector4 InstanceColor(in Matrix4x4 instance) => new(instance.M41, instance.M42, instance.M43, instance.M44);

    /// <summary>Projects a world point through view and projection to normalised device coordinates (x right, y up).</summary>
    public static Vector3 ToDeviceCoordinates(Vector3 world, in Matrix4x4 viewProjection, out float w)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>The six planes of the view volume (normals point inwards, normalised), from view × projection.</summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0f ? p / l : p;
    }

    /// <summary>Whether a sphere is at least partly inside the planes of <see cref="FrustumPlanes"/>.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
