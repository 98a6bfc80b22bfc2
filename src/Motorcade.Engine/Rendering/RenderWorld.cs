using System.Numerics;

namespace Motorcade.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    private static byte ToByte(float v) => (byte)Math.Clamp((int)float.Round(v * 255f), 0, 255);
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    public Rgba WithAlpha(byte a) => new(R, G, B, a);
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Red = new(230, 41, 55);
    public static readonly Rgba Green = new(0, 200, 80);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}

/// <summary>
/// The basic shapes a mesh renderer can draw; all are unit-sized, centred on the object, and take their size
/// from the transform: Box 1 × 1 × 1; Sphere 1 across; Cylinder 1 across and 1 tall (along Y); Capsule 1 across
/// and 2 tall (a 1-tall cylinder between two half-spheres); Plane a 1 × 1 square in XZ facing +Y; Cone a base
/// 1 across at y = −0.5 with its tip at y = +0.5.
/// </summary>
public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Custom }

/// <summary>
/// A custom mesh: triangles with normals (and optional vertex colours), built in code. A triangle's front is
/// the side from which its corners run clockwise, so that cross(b − a, c − a) points out of the front (the
/// world is left-handed); back faces are not drawn. Meshes are uploaded once and shared by <see cref="Key"/>:
/// two meshes with the same key are taken to be the same geometry.
/// </summary>
public sealed class MeshData
{
    public MeshData(string key, Vector3[] positions, Vector3[] normals, int[] indices, Rgba[]? colors = null)
    {
        Key = key; Positions = positions; Normals = normals; Indices = indices; Colors = colors;
    }
    /// <summary>Identifies the mesh for sharing one uploaded copy between renderers.</summary>
    public string Key { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Rgba[]? Colors { get; }
    /// <summary>Set by the renderer once the mesh is uploaded.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Radius of the sphere about the origin holding every position; found on first use (−1 until then).</summary>
    internal float BoundingRadius = -1f;

    private static readonly Dictionary<string, int> KeyIds = new(StringComparer.Ordinal);
    private int _keyId;

    /// <summary>A small number standing for <see cref="Key"/> in this process (equal keys, equal numbers).</summary>
    public int KeyId
    {
        get
        {
            if (_keyId != 0) return _keyId;
            lock (KeyIds)
            {
                if (!KeyIds.TryGetValue(Key, out int id)) KeyIds[Key] = id = KeyIds.Count + 1;
                return _keyId = id;
            }
        }
    }
}

/// <summary>Draws a shape or a custom mesh with one material (a colour, optionally emissive) at its object.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshShape Shape = MeshShape.Box;
    public MeshData? Mesh;
    public Rgba Color = Rgba.White;
    /// <summary>An emissive material ignores lighting and fog darkening: lamps, glowing rings.</summary>
    public bool Emissive;

    // Whether the object has moved since it was first drawn: what moves casts into a movers-only shadow map.
    internal int FirstVersion = int.MinValue;
    internal bool Moves;

    protected override void OnEnable() => Engine.Rendering.Renderers.Add(this);
    protected override void OnDisable() => Engine.Rendering.Renderers.Remove(this);
}

/// <summary>A camera; among active cameras the one with the highest depth draws (the last enabled on a tie).</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearPlane = 0.3f;
    public float FarPlane = 1000f;
    public int Depth;
    internal long EnabledOrder;

    protected override void OnEnable()
    {
        EnabledOrder = ++Engine.Rendering.CameraCounter;
        Engine.Rendering.Cameras.Add(this);
    }
    protected override void OnDisable() => Engine.Rendering.Cameras.Remove(this);
}

/// <summary>Light, fog and sky of the scene.</summary>
public sealed class RenderSettings
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Rgba SunColor = new(255, 244, 214);
    public float SunIntensity = 1f;
    public Rgba Ambient = new(110, 118, 135);
    public Rgba FogColor = new(178, 204, 230);
    public float FogStart = 60f;
    public float FogEnd = 400f;
    public Rgba SkyTop = new(70, 130, 210);
    public Rgba SkyHorizon = new(190, 215, 240);
    public Rgba ClearColor = new(190, 215, 240);
    /// <summary>Whether opaque things cast sun shadows onto each other.</summary>
    public bool Shadows = true;
    /// <summary>How far from the camera shadows reach (metres); beyond they fade out.</summary>
    public float ShadowDistance = 60f;
}

/// <summary>What the renderer draws: the enabled renderers and cameras, and the scene's light settings.</summary>
public sealed class RenderWorld
{
    internal long CameraCounter;
    public HashSetList<MeshRenderer> Renderers { get; } = new();
    public HashSetList<Camera> Cameras { get; } = new();
    /// <summary>The enabled particle effects; the renderer draws their live particles.</summary>
    public HashSetList<ParticleEffect> Particles { get; } = new();
    public RenderSettings Settings { get; set; } = new();
    /// <summary>The enabled blob shadows, drawn when <see cref="Quality"/> asks for them.</summary>
    public HashSetList<BlobShadow> Blobs { get; } = new();
    /// <summary>How much the renderer spends on a frame; kept across scene loads, changed by the game's quality setting.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    /// <summary>The camera that draws this frame, or none.</summary>
    public Camera? CurrentCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnabledOrder > best.EnabledOrder)) best = c;
            }
            return best;
        }
    }
}

/// <summary>A list with O(1) membership removal (swap with last); order is not kept.</summary>
public sealed class HashSetList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public bool Contains(T item) => _index.ContainsKey(item);
    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }
    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last) { _items[i] = _items[last]; _index[_items[i]] = i; }
        _items.RemoveAt(last);
    }
}
