using System.Numerics;

namespace Motorcade.Engine.Rendering;

/// <summary>How finely the round basic shapes are divided.</summary>
public enum MeshDetail
{
    /// <summary>10 sides around (a sphere of 100 triangles, a cylinder of 40): what a software renderer can afford.</summary>
    Coarse,
    /// <summary>32 sides around (a sphere of 960 triangles, a cylinder of 128).</summary>
    Fine,
}

/// <summary>
/// The unit meshes of the basic shapes (sizes in <see cref="MeshShape"/>) in each <see cref="MeshDetail"/>, built
/// once per process. Every triangle keeps the mesh convention of <see cref="MeshData"/>: cross(b − a, c − a)
/// points out of the shape. Boxes and planes are the same in both details.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Vector3 X = new(1, 0, 0), Y = new(0, 1, 0), Z = new(0, 0, 1);
    // Built together on first use (a few milliseconds), then read without locking every frame.
    private static readonly MeshData[] Fine = BuildAll(32, 16, "", null);
    private static readonly MeshData[] Coarse = BuildAll(10, 6, ":coarse", Fine);

    private static MeshData[] BuildAll(int segments, int rings, string suffix, MeshData[]? flatFrom)
    {
        var all = new MeshData[(int)MeshShape.Custom];
        for (int i = 0; i < all.Length; i++)
        {
            // Boxes and planes have no round edge to divide: both details share one mesh.
            var shape = (MeshShape)i;
            all[i] = flatFrom is not null && shape is MeshShape.Box or MeshShape.Plane ? flatFrom[i] : Build(shape, segments, rings, suffix);
        }
        return all;
    }

    /// <summary>The fine mesh of a basic shape; Custom has none.</summary>
    public static MeshData Get(MeshShape shape) => Get(shape, MeshDetail.Fine);

    /// <summary>The mesh of a basic shape in that detail; Custom has none.</summary>
    public static MeshData Get(MeshShape shape, MeshDetail detail)
    {
        if ((uint)shape >= (uint)MeshShape.Custom)
            throw new ArgumentOutOfRangeException(nameof(shape), shape, "a custom shape brings its own mesh");
        return detail == MeshDetail.Coarse ? Coarse[(int)shape] : Fine[(int)shape];
    }

    /// <summary>Radius of the sphere around the origin that holds the unit shape (for view culling).</summary>
    public static float BoundingRadius(MeshShape shape) => shape switch
    {
        MeshShape.Box => 0.8661f,
        MeshShape.Sphere => 0.5001f,
        MeshShape.Capsule => 1.0001f,
        _ => 0.7072f,
    };

    private static MeshData Build(MeshShape shape, int segments, int rings, string suffix)
    {
        var b = new Builder(segments, rings);
        switch (shape)
        {
            case MeshShape.Box: BuildBox(b); break;
            case MeshShape.Sphere: BuildSphere(b); break;
            case MeshShape.Cylinder: BuildCylinder(b); break;
            case MeshShape.Capsule: BuildCapsule(b); break;
            case MeshShape.Plane: b.Quad(new Vector3(0, 0, 0), Z * 0.5f, X * 0.5f); break;
            case MeshShape.Cone: BuildCone(b); break;
        }
        return b.ToMesh("shape:" + shape + suffix);
    }

    private static void BuildBox(Builder b)
    {
        // Each face: centre n/2 with half-axes u and v where u × v = n.
        b.Quad(X * 0.5f, Y * 0.5f, Z * 0.5f);
        b.Quad(-X * 0.5f, Z * 0.5f, Y * 0.5f);
        b.Quad(Y * 0.5f, Z * 0.5f, X * 0.5f);
        b.Quad(-Y * 0.5f, X * 0.5f, Z * 0.5f);
        b.Quad(Z * 0.5f, X * 0.5f, Y * 0.5f);
        b.Quad(-Z * 0.5f, Y * 0.5f, X * 0.5f);
    }

    private static Vector3 Around(Builder b, int segment, float radius, float y)
    {
        float a = segment * float.Tau / b.Segments;
        return new Vector3(float.Cos(a) * radius, y, float.Sin(a) * radius);
    }

    private static void BuildSphere(Builder b) => SphereBand(b, Vector3.Zero, 0f, float.Pi, b.Rings);

    /// <summary>Rings of a sphere of radius 0.5 about <paramref name="center"/> between two polar angles.</summary>
    private static void SphereBand(Builder b, Vector3 center, float fromPolar, float toPolar, int rings)
    {
        int first = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float polar = fromPolar + (toPolar - fromPolar) * r / rings;
            float y = float.Cos(polar), ring = float.Sin(polar);
            for (int s = 0; s <= b.Segments; s++)
            {
                float a = s * float.Tau / b.Segments;
                var n = new Vector3(float.Cos(a) * ring, y, float.Sin(a) * ring);
                b.Vertex(center + n * 0.5f, n);
            }
        }
        b.Grid(first, rings, b.Segments + 1);
    }

    private static void BuildCylinder(Builder b)
    {
        Wall(b);
        Cap(b, 0.5f, Y);
        Cap(b, -0.5f, -Y);
    }

    /// <summary>The side of a cylinder 1 across from y = 0.5 down to y = −0.5.</summary>
    private static void Wall(Builder b)
    {
        int first = b.VertexCount;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= b.Segments; s++)
            {
                var p = Around(b, s, 0.5f, r == 0 ? 0.5f : -0.5f);
                b.Vertex(p, Vector3.Normalize(new Vector3(p.X, 0, p.Z)));
            }
        b.Grid(first, 1, b.Segments + 1);
    }

    private static void Cap(Builder b, float y, Vector3 normal)
    {
        int center = b.Vertex(new Vector3(0, y, 0), normal);
        int first = b.VertexCount;
        for (int s = 0; s <= b.Segments; s++) b.Vertex(Around(b, s, 0.5f, y), normal);
        for (int s = 0; s < b.Segments; s++) b.Triangle(center, first + s, first + s + 1);
    }

    private static void BuildCapsule(Builder b)
    {
        SphereBand(b, new Vector3(0, 0.5f, 0), 0f, float.Pi / 2f, (b.Rings + 1) / 2);
        Wall(b);
        SphereBand(b, new Vector3(0, -0.5f, 0), float.Pi / 2f, float.Pi, (b.Rings + 1) / 2);
    }

    private static void BuildCone(Builder b)
    {
        // The side's normal leans up by the slope: rise 1 over a radius of 0.5.
        float slope = 0.5f;
        int first = b.VertexCount;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= b.Segments; s++)
            {
                // The tip is one vertex per segment so each face of the fan keeps its own normal.
                float mid = r == 0 ? s + 0.5f : s;
                float a = mid * float.Tau / b.Segments;
                var n = Vector3.Normalize(new Vector3(float.Cos(a), slope, float.Sin(a)));
                var p = r == 0 ? new Vector3(0, 0.5f, 0) : Around(b, s, 0.5f, -0.5f);
                b.Vertex(p, n);
            }
        b.Grid(first, 1, b.Segments + 1);
        Cap(b, -0.5f, -Y);
    }

    private sealed class Builder(int segments, int rings)
    {
        public int Segments { get; } = segments;
        public int Rings { get; } = rings;
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        public int VertexCount => _positions.Count;

        public int Vertex(Vector3 p, Vector3 n)
        {
            _positions.Add(p);
            _normals.Add(n);
            return _positions.Count - 1;
        }

        /// <summary>A triangle turned so that its face normal agrees with its vertices' normals; slivers are dropped.</summary>
        public void Triangle(int a, int b, int c)
        {
            Vector3 pa = _positions[a], pb = _positions[b], pc = _positions[c];
            var face = Vector3.Cross(pb - pa, pc - pa);
            if (face.LengthSquared() < 1e-12f) return;
            var hint = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, hint) < 0f) (b, c) = (c, b);
            _indices.Add(a); _indices.Add(b); _indices.Add(c);
        }

        /// <summary>A flat square face centred at <paramref name="center"/> with half-axes u, v; its normal is u × v.</summary>
        public void Quad(Vector3 center, Vector3 u, Vector3 v)
        {
            var n = Vector3.Normalize(Vector3.Cross(u, v));
            int i0 = Vertex(center - u - v, n), i1 = Vertex(center + u - v, n);
            int i2 = Vertex(center + u + v, n), i3 = Vertex(center - u + v, n);
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }

        /// <summary>Triangles over a grid of <paramref name="rows"/> + 1 rows of <paramref name="columns"/> vertices.</summary>
        public void Grid(int first, int rows, int columns)
        {
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns - 1; c++)
                {
                    int i0 = first + r * columns + c, i1 = i0 + 1, i2 = i0 + columns, i3 = i2 + 1;
                    Triangle(i0, i1, i3);
                    Triangle(i0, i3, i2);
                }
        }

        public MeshData ToMesh(string key) => new(key, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}
