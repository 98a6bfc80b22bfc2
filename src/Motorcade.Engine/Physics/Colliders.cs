using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Motorcade.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> is its full extent along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size { get => _size; set { if (!ShapeMath.IsFinite(value) || value == _size) return; _size = value; GeometryChanged(); } }
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (!ShapeMath.IsFinite(value) || value == _center) return; _center = value; GeometryChanged(); } }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool forDynamicBody)
    {
        Vector3 size = Vector3.Abs(_size * scale);
        bool clamped = ShapeMath.Clamp(ref size);
        into.Add(ShapeMath.Place(new BoxShape(size), offset + Vector3.Transform(_center * scale, rotation), rotation));
        return clamped;
    }
}

/// <summary>A sphere collider; a non-uniform scale uses its largest component.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius { get => _radius; set { if (!float.IsFinite(value) || value == _radius) return; _radius = value; GeometryChanged(); } }
    public Vector3 Center { get => _center; set { if (!ShapeMath.IsFinite(value) || value == _center) return; _center = value; GeometryChanged(); } }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool forDynamicBody)
    {
        Vector3 s = Vector3.Abs(scale);
        float r = float.Abs(_radius) * float.Max(s.X, float.Max(s.Y, s.Z));
        bool clamped = ShapeMath.Clamp(ref r);
        into.Add(ShapeMath.Place(new SphereShape(r), offset + Vector3.Transform(_center * scale, rotation), rotation));
        return clamped;
    }
}

/// <summary>
/// A capsule collider: <see cref="Height"/> is the full length including both caps, along <see cref="Axis"/>.
/// A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;
    private Vector3 _center;

    public float Radius { get => _radius; set { if (!float.IsFinite(value) || value == _radius) return; _radius = value; GeometryChanged(); } }
    public float Height { get => _height; set { if (!float.IsFinite(value) || value == _height) return; _height = value; GeometryChanged(); } }
    public CapsuleAxis Axis { get => _axis; set { if (value == _axis) return; _axis = value; GeometryChanged(); } }
    public Vector3 Center { get => _center; set { if (!ShapeMath.IsFinite(value) || value == _center) return; _center = value; GeometryChanged(); } }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool forDynamicBody)
    {
        Vector3 s = Vector3.Abs(scale);
        float along, across;
        Quaternion turn;
        switch (_axis)
        {
            case CapsuleAxis.X: along = s.X; across = float.Max(s.Y, s.Z); turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.Pi / 2); break;
            case CapsuleAxis.Z: along = s.Z; across = float.Max(s.X, s.Y); turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, float.Pi / 2); break;
            default: along = s.Y; across = float.Max(s.X, s.Z); turn = Quaternion.Identity; break;
        }
        float r = float.Abs(_radius) * across;
        bool clamped = ShapeMath.Clamp(ref r);
        float length = float.Max(0f, float.Abs(_height) * along - 2f * r);
        RigidBodyShape shape = length > 0f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(ShapeMath.Place(shape, offset + Vector3.Transform(_center * scale, rotation), rotation * turn));
        return clamped;
    }
}

/// <summary>
/// A collider from a mesh: with <see cref="Convex"/> its points' convex hull (ramps, props, moving bodies);
/// otherwise the triangles themselves (ground and terrain). A triangle mesh on a moving rigid body is used
/// as its convex hull (a hollow moving mesh has no sound mass), and that is logged once.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _convex;
    private bool _hullFallbackLogged;

    /// <summary>Mesh points in the object's local space. Assign a new array (or call <see cref="Refresh"/>) after changing it.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; GeometryChanged(); } }
    /// <summary>Triangle corner indices into <see cref="Vertices"/>, three per triangle (not needed for a convex hull).</summary>
    public int[] Indices { get => _indices; set { _indices = value ?? []; GeometryChanged(); } }
    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; GeometryChanged(); } }

    /// <summary>Rebuilds the collider after its arrays were changed in place.</summary>
    public void Refresh() => GeometryChanged();

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool forDynamicBody)
    {
        int n = _vertices.Length;
        var points = new JVector[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 v = _vertices[i];
            if (!ShapeMath.IsFinite(v)) v = Vector3.Zero;
            points[i] = offset + Vector3.Transform(v * scale, rotation);
        }
        bool triangles = !_convex && _indices.Length >= 3;
        if (triangles && forDynamicBody)
        {
            if (!_hullFallbackLogged)
            {
                _hullFallbackLogged = true;
                Log.Error($"mesh collider on '{Owner.Name}' is a triangle mesh on a moving rigid body; its convex hull is used instead");
            }
            triangles = false;
        }
        if (triangles)
        {
            int count = _indices.Length / 3 * 3;
            var valid = new List<int>(count);
            for (int i = 0; i < count; i += 3)
            {
                int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                Vector3 pa = points[a], pb = points[b], pc = points[c];
                if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() < 1e-12f) continue;
                valid.Add(a); valid.Add(b); valid.Add(c);
            }
            if (valid.Count > 0)
            {
                var mesh = new TriangleMesh(points, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(valid), true);
                foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
                return false;
            }
            // Every triangle is degenerate: the points stand in as for a flat hull below.
        }
        if (ShapeMath.HasVolume(points))
        {
            into.Add(new PointCloudShape(points));
            return false;
        }
        // Flat or empty point sets have no volume: stand in a small box around their middle.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
        if (n == 0) { min = max = offset; }
        Vector3 size = max - min;
        ShapeMath.Clamp(ref size);
        into.Add(ShapeMath.Place(new BoxShape(size), (min + max) * 0.5f, rotation));
        return true;
    }
}

internal static class ShapeMath
{
    /// <summary>Smallest collider dimension; smaller (or zero) sizes are raised to it.</summary>
    public const float MinSize = 0.001f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool Clamp(ref Vector3 size)
    {
        bool clamped = false;
        if (!(size.X >= MinSize)) { size.X = MinSize; clamped = true; }
        if (!(size.Y >= MinSize)) { size.Y = MinSize; clamped = true; }
        if (!(size.Z >= MinSize)) { size.Z = MinSize; clamped = true; }
        return clamped;
    }

    public static bool Clamp(ref float r)
    {
        if (r >= MinSize * 0.5f) return false;
        r = MinSize * 0.5f;
        return true;
    }

    /// <summary>The shape placed in the body's frame; a shape at the body's origin stays unwrapped (cheaper to collide).</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-14f;
        bool turned = float.Abs(float.Abs(rotation.W) - 1f) > 1e-7f;
        if (!moved && !turned) return shape;
        JMatrix m = JMatrix.CreateFromQuaternion(rotation);
        return new TransformedShape(shape, offset, m);
    }

    public static bool HasVolume(JVector[] points)
    {
        if (points.Length < 4) return false;
        Vector3 a = points[0];
        int bi = -1;
        float best = 0;
        for (int i = 1; i < points.Length; i++)
        {
            float d = ((Vector3)points[i] - a).LengthSquared();
            if (d > best) { best = d; bi = i; }
        }
        if (bi < 0 || best < 1e-10f) return false;
        Vector3 ab = (Vector3)points[bi] - a;
        int ci = -1; best = 0;
        for (int i = 1; i < points.Length; i++)
        {
            float d = Vector3.Cross(ab, (Vector3)points[i] - a).LengthSquared();
            if (d > best) { best = d; ci = i; }
        }
        if (ci < 0 || best < 1e-12f) return false;
        Vector3 normal = Vector3.Cross(ab, (Vector3)points[ci] - a);
        float scale = float.Sqrt(normal.LengthSquared());
        for (int i = 1; i < points.Length; i++)
            if (float.Abs(Vector3.Dot(normal, (Vector3)points[i] - a)) / scale > 1e-4f) return true;
        return false;
    }
}
