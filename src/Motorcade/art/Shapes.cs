using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;

namespace Motorcade.Art;

/// <summary>
/// Visual parts made of the renderer's unit shapes and a few meshes built in code. Parts carry no collider:
/// what the world collides with is added separately, so the looks can be rich while physics stays simple.
/// </summary>
public static class Shapes
{
    /// <summary>A visual child: a unit shape scaled, placed and turned in its parent's axes.</summary>
    public static SceneObject Part(GameEngine e, SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 size,
        Rgba color, Vector3? euler = null, bool emissive = false)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler is { } r) o.Transform.LocalEulerAngles = r;
        o.Add<MeshRenderer>(m => { m.Shape = shape; m.Color = color; m.Emissive = emissive; });
        return o;
    }

    public static SceneObject Box(GameEngine e, SceneObject parent, string name, Vector3 position, Vector3 size, Rgba color,
        Vector3? euler = null, bool emissive = false) => Part(e, parent, name, MeshShape.Box, position, size, color, euler, emissive);

    /// <summary>A part drawn with a mesh built in code.</summary>
    public static SceneObject Mesh(GameEngine e, SceneObject parent, string name, MeshData mesh, Vector3 position, Vector3 size,
        Rgba color, Vector3? euler = null, bool emissive = false)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler is { } r) o.Transform.LocalEulerAngles = r;
        o.Add<MeshRenderer>(m => { m.Shape = MeshShape.Custom; m.Mesh = mesh; m.Color = color; m.Emissive = emissive; });
        return o;
    }

    private static MeshData? _ring, _arrow, _wedge;

    /// <summary>A ring of radius 1 in the x-y plane (facing ±Z), its tube 0.08 thick: a checkpoint ring.</summary>
    public static MeshData Ring => LazyInitializer.EnsureInitialized(ref _ring, static () => Torus("ring", 1f, 0.08f, 40, 10));

    /// <summary>A flat arrow 1 long pointing along +Z, with a little thickness: the direction pointer.</summary>
    public static MeshData Arrow => LazyInitializer.EnsureInitialized(ref _arrow, static () => BuildArrow());

    /// <summary>
    /// The direction pointer's arrow, 1 long pointing along +Z and nearly flat (so no side shows when it is drawn
    /// face-on off the middle of the view): a symmetric head on a shaft as long as the head, so the line from the
    /// tail to the tip reads at a glance even when the arrow is turned only a little.
    /// </summary>
    public static MeshData PointerArrow => LazyInitializer.EnsureInitialized(ref _pointerArrow, static () => BuildArrow("pointer-arrow", PointerHead, PointerShaft, 0f, 0.012f));

    /// <summary>The pointer arrow's outline: a rim <see cref="PointerOutlineWidth"/> wide all round the arrow's shape,
    /// open in the middle, so the arrow and its rim never cover the same spot.</summary>
    public static MeshData PointerArrowOutline => LazyInitializer.EnsureInitialized(ref _pointerOutline, static () => BuildArrowRim("pointer-arrow-outline", PointerHead, PointerShaft, PointerOutlineWidth, 0.012f));

    /// <summary>Width of the pointer arrow's dark outline, in the arrow's own units.</summary>
    public const float PointerOutlineWidth = 0.07f;

    // Head: half width, the y of its base and of its tip. Shaft: half width, the y of its tail.
    private static readonly (float Half, float Base, float Tip) PointerHead = (0.36f, 0.04f, 0.5f);
    private static readonly (float Half, float Tail) PointerShaft = (0.11f, -0.5f);

    /// <summary>
    /// An arrow from a triangular head and a rectangular shaft, each grown outwards by <paramref name="grow"/>
    /// (its edges pushed out along their normals), extruded by <paramref name="half"/> either side of y = 0.
    /// </summary>
    private static MeshData BuildArrow(string key, (float Half, float Base, float Tip) head, (float Half, float Tail) shaft, float grow, float half)
    {
        float w = head.Half, b = head.Base, t = head.Tip;
        float slant = float.Sqrt(w * w + (t - b) * (t - b));
        // The tip rises by grow·slant/w and the base corners widen by grow·(w + slant)/(t − b).
        float tip = t + grow * slant / w;
        float wing = w + grow * (w + slant) / (t - b);
        var h = Prism(key + "-head", [new(-wing, b - grow), new(0f, tip), new(wing, b - grow)], half);
        var s = Prism(key + "-shaft", [new(-shaft.Half - grow, shaft.Tail - grow), new(-shaft.Half - grow, b + 0.01f), new(shaft.Half + grow, b + 0.01f), new(shaft.Half + grow, shaft.Tail - grow)], half);
        int n = h.Positions.Length;
        var idx = new int[h.Indices.Length + s.Indices.Length];
        h.Indices.CopyTo(idx, 0);
        for (int i = 0; i < s.Indices.Length; i++) idx[h.Indices.Length + i] = s.Indices[i] + n;
        return new MeshData(key, [.. h.Positions, .. s.Positions], [.. h.Normals, .. s.Normals], idx);
    }

    /// <summary>
    /// The band between an arrow's outline and the same outline pushed out by <paramref name="grow"/> (its edges moved
    /// out along their normals, the corners mitred as <see cref="BuildArrow"/> grows them), one four-sided piece per
    /// edge, extruded by <paramref name="half"/> either side of y = 0.
    /// </summary>
    private static MeshData BuildArrowRim(string key, (float Half, float Base, float Tip) head, (float Half, float Tail) shaft, float grow, float half)
    {
        // The arrow's outline in its own x-z plane, from the tip round the left wing, the shaft and the right wing.
        Vector2[] edge =
        [
            new(0f, head.Tip), new(-head.Half, head.Base), new(-shaft.Half, head.Base), new(-shaft.Half, shaft.Tail),
            new(shaft.Half, shaft.Tail), new(shaft.Half, head.Base), new(head.Half, head.Base),
        ];
        int m = edge.Length;
        var outer = new Vector2[m];
        for (int i = 0; i < m; i++)
        {
            var prev = edge[(i + m - 1) % m];
            var p = edge[i];
            var next = edge[(i + 1) % m];
            var n1 = Outward(prev, p);
            var n2 = Outward(p, next);
            // The mitred corner: on both edges' lines once pushed out by grow.
            outer[i] = p + (n1 + n2) * (grow / (1f + Vector2.Dot(n1, n2)));
        }
        var pieces = new MeshData[m];
        for (int i = 0; i < m; i++)
        {
            int j = (i + 1) % m;
            pieces[i] = Prism($"{key}-{i}", [edge[i], edge[j], outer[j], outer[i]], half);
        }
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        foreach (var piece in pieces)
        {
            int first = pos.Count;
            pos.AddRange(piece.Positions);
            nrm.AddRange(piece.Normals);
            foreach (int k in piece.Indices) idx.Add(first + k);
        }
        return new MeshData(key, pos.ToArray(), nrm.ToArray(), idx.ToArray());

        // The unit normal of the edge a→b pointing out of the outline (it winds anticlockwise, x right and z up).
        static Vector2 Outward(Vector2 a, Vector2 b)
        {
            var d = Vector2.Normalize(b - a);
            return new Vector2(d.Y, -d.X);
        }
    }

    private static MeshData? _pointerArrow, _pointerOutline;

    /// <summary>A wedge: a unit box whose top slopes down towards +Z (windscreens, noses).</summary>
    public static MeshData Wedge => LazyInitializer.EnsureInitialized(ref _wedge, static () => BuildWedge());

    private static MeshData Torus(string key, float radius, float tube, int segments, int sides)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i * float.Tau / segments;
            var centre = new Vector3(float.Cos(a) * radius, float.Sin(a) * radius, 0f);
            var outward = new Vector3(float.Cos(a), float.Sin(a), 0f);
            for (int j = 0; j <= sides; j++)
            {
                float b = j * float.Tau / sides;
                var n = outward * float.Cos(b) + Vector3.UnitZ * float.Sin(b);
                pos.Add(centre + n * tube);
                nrm.Add(n);
            }
        }
        var idx = new List<int>();
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b = (i + 1) * row + j, c = (i + 1) * row + j + 1, d = i * row + j + 1;
                Tri(pos, nrm, idx, a, b, c);
                Tri(pos, nrm, idx, a, c, d);
            }
        return new MeshData(key, pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    /// <summary>Adds a triangle wound so that its front faces the way its vertex normals point.</summary>
    private static void Tri(List<Vector3> pos, List<Vector3> nrm, List<int> idx, int a, int b, int c)
    {
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        var want = nrm[a] + nrm[b] + nrm[c];
        if (Vector3.Dot(face, want) < 0f) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    /// <summary>Flat-shaded mesh from a convex outline extruded along y: each face gets its own vertices and normal.</summary>
    private static MeshData Prism(string key, Vector2[] outline, float half)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3[] corners, Vector3 n)
        {
            int first = pos.Count;
            foreach (var c in corners) { pos.Add(c); nrm.Add(n); }
            for (int k = 1; k < corners.Length - 1; k++) Tri(pos, nrm, idx, first, first + k, first + k + 1);
        }
        int m = outline.Length;
        var top = new Vector3[m];
        var bottom = new Vector3[m];
        for (int i = 0; i < m; i++)
        {
            top[i] = new Vector3(outline[i].X, half, outline[i].Y);
            bottom[m - 1 - i] = new Vector3(outline[i].X, -half, outline[i].Y);
        }
        Face(top, new Vector3(0f, 1f, 0f));
        Face(bottom, -new Vector3(0f, 1f, 0f));
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p / m;
        for (int i = 0; i < m; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % m];
            var edge = q - p;
            var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            if (Vector2.Dot(n2, (p + q) / 2f - centre) < 0f) n2 = -n2;
            Face([new(p.X, half, p.Y), new(q.X, half, q.Y), new(q.X, -half, q.Y), new(p.X, -half, p.Y)], new Vector3(n2.X, 0f, n2.Y));
        }
        return new MeshData(key, pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    private static MeshData BuildArrow()
    {
        // The head is one convex piece and the shaft another, built as two prisms merged.
        var head = Prism("arrow-head", [new(-0.45f, 0.05f), new(0f, 0.5f), new(0.45f, 0.05f)], 0.06f);
        var shaft = Prism("arrow-shaft", [new(-0.18f, -0.5f), new(-0.18f, 0.06f), new(0.18f, 0.06f), new(0.18f, -0.5f)], 0.06f);
        int n = head.Positions.Length;
        var idx = new int[head.Indices.Length + shaft.Indices.Length];
        head.Indices.CopyTo(idx, 0);
        for (int i = 0; i < shaft.Indices.Length; i++) idx[head.Indices.Length + i] = shaft.Indices[i] + n;
        return new MeshData("arrow", [.. head.Positions, .. shaft.Positions], [.. head.Normals, .. shaft.Normals], idx);
    }

    private static MeshData BuildWedge()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3[] c)
        {
            var n = Vector3.Normalize(Vector3.Cross(c[1] - c[0], c[2] - c[0]));
            // Outward: away from the wedge's middle.
            if (Vector3.Dot(n, (c[0] + c[1] + c[2]) / 3f - new Vector3(0f, -0.2f, 0f)) < 0f) n = -n;
            int first = pos.Count;
            foreach (var p in c) { pos.Add(p); nrm.Add(n); }
            for (int k = 1; k < c.Length - 1; k++) Tri(pos, nrm, idx, first, first + k, first + k + 1);
        }
        float h = 0.5f;
        Vector3 bl = new(-h, -h, -h), br = new(h, -h, -h), fl = new(-h, -h, h), fr = new(h, -h, h);
        Vector3 tl = new(-h, h, -h), tr = new(h, h, -h);
        Face([bl, br, fr, fl]);          // bottom
        Face([bl, tl, tr, br]);          // back
        Face([tl, fl, fr, tr]);          // slope
        Face([bl, fl, tl]);              // left
        Face([br, tr, fr]);              // right
        return new MeshData("wedge", pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }
}
