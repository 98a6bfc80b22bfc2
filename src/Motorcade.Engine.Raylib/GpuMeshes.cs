using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// The meshes on the graphics card, uploaded on first use and shared by mesh key. A mesh that cannot be
/// uploaded (bad indices, mismatched arrays) is reported once and then skipped.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<int, Mesh> _uploaded = new();
    private readonly HashSet<int> _refused = new();
    private readonly List<MeshData> _handed = new();

    public int Count => _uploaded.Count;

    /// <summary>The uploaded mesh for that data; false when it was refused.</summary>
    public bool TryGet(MeshData data, out Mesh mesh)
    {
        int id = data.KeyId;
        if (_uploaded.TryGetValue(id, out mesh)) return true;
        if (_refused.Contains(id)) return false;
        string? problem = Validate(data);
        if (problem is not null)
        {
            _refused.Add(id);
            Log.Error($"mesh '{data.Key}' cannot be drawn: {problem}");
            return false;
        }
        mesh = Upload(data);
        _uploaded[id] = mesh;
        data.DeviceHandle = id;
        _handed.Add(data);
        return true;
    }

    /// <summary>Why the data cannot make a mesh, or none.</summary>
    internal static string? Validate(MeshData data)
    {
        int n = data.Positions.Length;
        if (n == 0) return "it has no vertices";
        if (data.Normals.Length != n) return $"{n} positions but {data.Normals.Length} normals";
        if (data.Colors is { } colors && colors.Length != n) return $"{n} positions but {colors.Length} colours";
        if (data.Indices.Length == 0 || data.Indices.Length % 3 != 0) return $"{data.Indices.Length} indices is not a whole number of triangles";
        for (int i = 0; i < data.Indices.Length; i++)
            if ((uint)data.Indices[i] >= (uint)n) return $"index {data.Indices[i]} at {i} is outside the {n} vertices";
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"vertex {i} is not a finite point";
        }
        return null;
    }

    private static unsafe Mesh Upload(MeshData data)
    {
        // Indices are 16-bit on the card: bigger meshes are drawn as plain triangle lists.
        bool indexed = data.Positions.Length <= ushort.MaxValue + 1;
        int vertexCount = indexed ? data.Positions.Length : data.Indices.Length;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = data.Indices.Length / 3,
        };
        // Native memory from the library's allocator, so that unloading the mesh frees it.
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        var colors = data.Colors;
        if (colors is not null) mesh.Colors = (byte*)RL.MemAlloc((uint)(vertexCount * 4));
        for (int v = 0; v < vertexCount; v++)
        {
            int src = indexed ? v : data.Indices[v];
            var p = data.Positions[src];
            var nrm = data.Normals[src];
            mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = nrm.X; mesh.Normals[v * 3 + 1] = nrm.Y; mesh.Normals[v * 3 + 2] = nrm.Z;
            if (colors is not null)
            {
                var c = colors[src];
                mesh.Colors[v * 4] = c.R; mesh.Colors[v * 4 + 1] = c.G; mesh.Colors[v * 4 + 2] = c.B; mesh.Colors[v * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = (ushort)data.Indices[i];
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded.Values) RL.UnloadMesh(mesh);
        _uploaded.Clear();
        _refused.Clear();
        foreach (var data in _handed) data.DeviceHandle = null;
        _handed.Clear();
    }
}
