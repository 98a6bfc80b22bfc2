using System.Numerics;

namespace Motorcade.Engine.Rendering;

/// <summary>
/// The instances of one draw call: every visible renderer of one mesh with one kind of material, packed
/// by <see cref="RenderMath.PackInstance"/>. Arrays only grow; <see cref="Count"/> says how much is in use.
/// </summary>
public sealed class InstanceBatch
{
    internal InstanceBatch(MeshData mesh, bool emissive, bool transparent)
    {
        Mesh = mesh; Emissive = emissive; Transparent = transparent;
    }

    public MeshData Mesh { get; }
    public bool Emissive { get; }
    /// <summary>Some colour of the batch is not opaque: drawn after the opaque batches, far to near, with blending.</summary>
    public bool Transparent { get; }
    public Matrix4x4[] Instances { get; private set; } = new Matrix4x4[16];
    public int Count { get; private set; }
    private Matrix4x4[] _staging = new Matrix4x4[16];
    private float[] _keys = new float[16];
    private int[] _order = new int[16];
    internal bool Listed;

    /// <summary>Renderers counted for this batch by the last reservation pass.</summary>
    internal int Tally;

    internal void Clear() { Count = 0; Listed = false; }

    internal void Add(in Matrix4x4 instance, float sortKey)
    {
        if (Count == Instances.Length) Grow(Count * 2);
        _keys[Count] = sortKey;
        Instances[Count++] = instance;
    }

    /// <summary>Makes room for <paramref name="capacity"/> instances, keeping those in use.</summary>
    internal void Reserve(int capacity)
    {
        if (capacity > Instances.Length) Grow(capacity);
    }

    private void Grow(int size)
    {
        var grown = new Matrix4x4[size];
        Array.Copy(Instances, grown, Count);
        Instances = grown;
        _staging = new Matrix4x4[size];
        Array.Resize(ref _keys, size);
        _order = new int[size];
    }

    /// <summary>Orders the instances by their keys, smallest first.</summary>
    internal void Sort()
    {
        if (Count < 2) return;
        // PERF: sort small (key, index) pairs, then move each 64-byte matrix once.
        for (int i = 0; i < Count; i++) _order[i] = i;
        Array.Sort(_keys, _order, 0, Count);
        Array.Copy(Instances, _staging, Count);
        for (int i = 0; i < Count; i++) Instances[i] = _staging[_order[i]];
    }
}

/// <summary>
/// Turns the render world into instanced draw calls for one camera: renderers are grouped by mesh and
/// material kind, those outside the view are left out, and the live particles of every effect become
/// camera-facing quads. Built once per frame; after the first frames it allocates nothing.
/// </summary>
public sealed class RenderQueue
{
    private readonly Dictionary<long, InstanceBatch> _byKey = new();
    private readonly List<InstanceBatch> _batches = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly InstanceBatch _particles = new(ParticleQuad, emissive: true, transparent: true);

    /// <summary>The quad particles are drawn with: 1 × 1 in the XY plane, facing −Z (towards the camera that looks along +Z).</summary>
    public static readonly MeshData ParticleQuad = new("particle-quad",
        [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>
    /// Batches of this frame: opaque ones first, then transparent ones; each sorted by mesh. Opaque instances
    /// run near to far, transparent ones far to near.
    /// </summary>
    public IReadOnlyList<InstanceBatch> Batches => _batches;

    /// <summary>Live particles of this frame as camera-facing quads, sorted far to near.</summary>
    public InstanceBatch Particles => _particles;

    /// <summary>Whether opaque instances are put near to far (fewer hidden fragments shaded, some CPU time spent).</summary>
    public bool SortOpaque { get; set; } = true;

    /// <summary>
    /// Every batch made so far, drawn this frame or not: what the world's renderers can be drawn with. A renderer
    /// uploads their meshes when <see cref="Reservations"/> moves, so a mesh first seen later costs no frame.
    /// </summary>
    public Dictionary<long, InstanceBatch>.ValueCollection KnownBatches => _byKey.Values;

    /// <summary>Counts the passes that made room for the world's renderers (each after renderers joined or left).</summary>
    public int Reservations { get; private set; }

    /// <summary>Renderers left out of this frame because they were outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>
    /// Fills the batches for a camera at that place looking through <paramref name="viewProjection"/>, with the
    /// world's quality: round shapes in its detail (coarse beyond its distance), things smaller on screen than
    /// its smallest size left out (<paramref name="pixelsPerRadian"/> is the screen's height in pixels over the
    /// tangent of half the vertical view; 0 keeps everything), and blob shadows when it asks for them.
    /// </summary>
    public void Build(RenderWorld world, Vector3 cameraPosition, Quaternion cameraRotation, in Matrix4x4 viewProjection, float pixelsPerRadian = 0f)
    {
        var q = world.Quality;
        _detail = q.Detail;
        _coarseBeyondSquared = q.CoarseBeyond * q.CoarseBeyond;
        // A sphere of radius r at distance d covers about 2 r / d × pixelsPerRadian / 2 pixels across.
        _smallestRatio = pixelsPerRadian > 0f && q.SmallestPixels > 0f ? q.SmallestPixels / pixelsPerRadian : 0f;
        _moversOnly = false;
        Collect(world, cameraPosition, viewProjection, casters: false);
        if (q.BlobShadows) AddBlobs(world, cameraPosition);
        SortBatches();
        for (int i = 0; i < _batches.Count; i++)
            if (SortOpaque || _batches[i].Transparent) _batches[i].Sort();
        AddParticles(world, cameraPosition, cameraRotation, _planes);
    }

    /// <summary>
    /// Makes the room <see cref="Build"/> would make for the world's renderers, without building: for a frame
    /// whose 3D picture is hidden (under a covering panel), so the room is made then and not in the first
    /// frame that shows the city.
    /// </summary>
    public void Prepare(RenderWorld world)
    {
        _detail = world.Quality.Detail;
        Reserve(world, casters: false);
    }

    /// <summary>As <see cref="Prepare"/>, for a queue of shadow casters.</summary>
    public void PrepareShadowCasters(RenderWorld world)
    {
        _detail = MeshDetail.Coarse;
        Reserve(world, casters: true);
    }

    /// <summary>
    /// Fills the batches with what casts shadows inside the sun's shadow box: opaque, not emissive renderers
    /// other than planes (glass, lamps, particles and flat ground cast none), in coarse detail, and when the
    /// world's quality says so only those that have moved since they were first drawn. Unsorted;
    /// <see cref="Particles"/> stays empty.
    /// </summary>
    public void BuildShadowCasters(RenderWorld world, in Matrix4x4 shadowViewProjection, Vector3 sunDirection, Vector3 receiverCenter, float receiverRadius)
    {
        _sun = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : new Vector3(0, -1, 0);
        _receiverCenter = receiverCenter;
        _receiverRadius = receiverRadius;
        // PERF: a shadow's outline does not show a round shape's facets: the coarse mesh is enough.
        _detail = MeshDetail.Coarse;
        _smallestRatio = 0f;
        _moversOnly = world.Quality.ShadowsFromMoversOnly;
        Collect(world, Vector3.Zero, shadowViewProjection, casters: true);
        _particles.Clear();
    }

    private MeshDetail _detail = MeshDetail.Fine;
    private float _coarseBeyondSquared = float.PositiveInfinity, _smallestRatio;
    private bool _moversOnly;

    private Vector3 _sun, _receiverCenter;
    private float _receiverRadius;

    /// <summary>Whether the shadow of a sphere, thrown along the sun's direction, can reach the receiving sphere.</summary>
    internal static bool ShadowReaches(Vector3 caster, float radius, Vector3 sun, Vector3 receiver, float receiverRadius)
    {
        var v = receiver - caster;
        float along = float.Max(Vector3.Dot(v, sun), 0f);
        float reach = radius + receiverRadius;
        return (v - sun * along).LengthSquared() <= reach * reach;
    }

    // What the last reservation pass was made for.
    private int _reservedRenderers = -1, _reservedBlobs = -1, _reservedEffects = -1;
    private MeshDetail _reservedDetail;

    /// <summary>
    /// PERF: when renderers joined or left the world (a scene loaded, rings switched on), every batch they
    /// could fall into is made and given room for all of them at once, so a view that turns to show more of
    /// the city than before does not grow the arrays frame after frame: the growth happens in the frame of
    /// the change, not in the steady frames after it.
    /// </summary>
    private void Reserve(RenderWorld world, bool casters)
    {
        var renderers = world.Renderers;
        if (renderers.Count == _reservedRenderers && _detail == _reservedDetail) return;
        _reservedRenderers = renderers.Count;
        _reservedDetail = _detail;
        Reservations++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            bool transparent = r.Color.A < 255;
            if (casters && (transparent || r.Emissive)) continue;
            if (r.Mesh is { } custom) Count(custom, r.Emissive, transparent);
            else if (r.Shape != MeshShape.Custom)
            {
                if (casters && r.Shape == MeshShape.Plane) continue;
                Count(PrimitiveMeshes.Get(r.Shape, _detail), r.Emissive, transparent);
                // Far away the same shape is drawn coarse.
                if (_detail == MeshDetail.Fine && !casters) Count(PrimitiveMeshes.Get(r.Shape, MeshDetail.Coarse), r.Emissive, transparent);
            }
        }
        foreach (var batch in _byKey.Values)
        {
            batch.Reserve(batch.Tally);
            batch.Tally = 0;
        }
        _batches.EnsureCapacity(_byKey.Count + 1);
    }

    private void Count(MeshData mesh, bool emissive, bool transparent) => BatchFor(mesh, emissive, transparent).Tally++;

    private InstanceBatch BatchFor(MeshData mesh, bool emissive, bool transparent)
    {
        long key = ((long)mesh.KeyId << 2) | (emissive ? 1L : 0L) | (transparent ? 2L : 0L);
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(mesh, emissive, transparent);
            _byKey[key] = batch;
        }
        return batch;
    }

    private void Collect(RenderWorld world, Vector3 cameraPosition, in Matrix4x4 viewProjection, bool casters)
    {
        Reserve(world, casters);
        for (int i = 0; i < _batches.Count; i++) _batches[i].Clear();
        _batches.Clear();
        _particles.Clear();
        CulledCount = 0;
        RenderMath.FrustumPlanes(viewProjection, _planes);
        ReadOnlySpan<Vector4> planes = _planes;

        var renderers = world.Renderers;
        long lastKey = -1;
        InstanceBatch? lastBatch = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Color.A == 0 || r.IsDestroyed) continue;
            // Whether the object has moved since its first frame on screen (read by movers-only shadow maps).
            int version = r.Transform.Version;
            if (r.FirstVersion == int.MinValue) r.FirstVersion = version;
            else if (version != r.FirstVersion) r.Moves = true;
            if (_moversOnly && !r.Moves) continue;
            bool transparent = r.Color.A < 255;
            if (casters && (transparent || r.Emissive)) continue;
            MeshData mesh;
            float radius;
            if (r.Mesh is { } custom)
            {
                mesh = custom;
                radius = BoundsOf(custom);
            }
            else if (r.Shape != MeshShape.Custom)
            {
                // PERF: a plane is ground or a road: it takes shadows and casts none worth its fill.
                if (casters && r.Shape == MeshShape.Plane) continue;
                mesh = PrimitiveMeshes.Get(r.Shape, _detail);
                radius = PrimitiveMeshes.BoundingRadius(r.Shape);
            }
            else continue;

            var w = r.Transform.WorldMatrix;
            var center = w.Translation;
            float scale = float.Sqrt(float.Max(float.Max(
                w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
                w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
                w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
            if (!RenderMath.SphereVisible(planes, center, radius * scale)
                || (casters && !ShadowReaches(center, radius * scale, _sun, _receiverCenter, _receiverRadius)))
            {
                CulledCount++;
                continue;
            }
            float distance = casters ? 0f : Vector3.DistanceSquared(center, cameraPosition);
            // Too small to see from here (a far lamp, a head across the city): left out.
            if (_smallestRatio > 0f && 2f * radius * scale < _smallestRatio * float.Sqrt(distance))
            {
                CulledCount++;
                continue;
            }
            // Far round shapes need no fine facets.
            if (_detail == MeshDetail.Fine && r.Shape != MeshShape.Custom && r.Mesh is null && distance > _coarseBeyondSquared)
                mesh = PrimitiveMeshes.Get(r.Shape, MeshDetail.Coarse);

            long key = ((long)mesh.KeyId << 2) | (r.Emissive ? 1L : 0L) | (transparent ? 2L : 0L);
            // Neighbouring renderers are often alike (a street of the same props): skip the look-up then.
            InstanceBatch? batch = key == lastKey ? lastBatch : null;
            batch ??= BatchFor(mesh, r.Emissive, transparent);
            lastKey = key;
            lastBatch = batch;
            if (!batch.Listed) { batch.Listed = true; _batches.Add(batch); }
            // Opaque things near to far, so hidden surfaces fail the depth test before they are shaded;
            // transparent things far to near, so they blend over what is behind them.
            float sortKey = transparent ? -distance : distance;
            batch.Add(RenderMath.PackInstance(w, r.Color.ToVector4()), sortKey);
        }
    }

    /// <summary>
    /// The patch a blob shadow is drawn with: a disc 1 across in XZ facing up, dark in the middle and clear at
    /// its rim (vertex alpha), so the instance's colour sets how dark the middle is.
    /// </summary>
    public static readonly MeshData BlobDisc = BuildBlobDisc();

    private static MeshData BuildBlobDisc()
    {
        const int Sides = 16;
        var positions = new Vector3[Sides * 2 + 1];
        var colors = new Rgba[positions.Length];
        var indices = new List<int>();
        positions[0] = Vector3.Zero;
        colors[0] = new Rgba(255, 255, 255, 255);
        for (int i = 0; i < Sides; i++)
        {
            float a = -i * float.Tau / Sides;
            var dir = new Vector3(float.Cos(a), 0f, float.Sin(a));
            positions[1 + i] = dir * 0.3f;
            colors[1 + i] = new Rgba(255, 255, 255, 200);
            positions[1 + Sides + i] = dir * 0.5f;
            colors[1 + Sides + i] = new Rgba(255, 255, 255, 0);
        }
        for (int i = 0; i < Sides; i++)
        {
            int j = (i + 1) % Sides;
            int inner = 1 + i, innerNext = 1 + j, outer = 1 + Sides + i, outerNext = 1 + Sides + j;
            // Corners run clockwise seen from above (the front, see MeshData).
            indices.AddRange([0, inner, innerNext]);
            indices.AddRange([inner, outer, outerNext]);
            indices.AddRange([inner, outerNext, innerNext]);
        }
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, new Vector3(0f, 1f, 0f));
        return new MeshData("blob-disc", positions, normals, indices.ToArray(), colors);
    }

    private void AddBlobs(RenderWorld world, Vector3 cameraPosition)
    {
        var blobs = world.Blobs;
        ReadOnlySpan<Vector4> planes = _planes;
        if (blobs.Count != _reservedBlobs)
        {
            _reservedBlobs = blobs.Count;
            BatchFor(BlobDisc, emissive: true, transparent: true).Reserve(blobs.Count);
        }
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (b.Strength <= 0.003f || b.IsDestroyed) continue;
            var t = b.Transform;
            var scale = t.LossyScale;
            float sx = float.Abs(b.Size.X * scale.X), sz = float.Abs(b.Size.Y * scale.Z);
            if (!RenderMath.SphereVisible(planes, b.Ground, 0.5f * float.Max(sx, sz))) continue;
            var forward = t.Forward;
            float heading = float.Atan2(forward.X, forward.Z);
            var w = Matrix4x4.CreateScale(sx, 1f, sz) * Matrix4x4.CreateRotationY(heading) * Matrix4x4.CreateTranslation(b.Ground + new Vector3(0f, 0.04f, 0f));
            var batch = BatchFor(BlobDisc, emissive: true, transparent: true);
            if (!batch.Listed) { batch.Listed = true; _batches.Add(batch); }
            batch.Add(RenderMath.PackInstance(w, new Vector4(0f, 0f, 0f, b.Strength)), -Vector3.DistanceSquared(b.Ground, cameraPosition));
        }
    }

    private static float BoundsOf(MeshData mesh)
    {
        if (mesh.BoundingRadius >= 0f) return mesh.BoundingRadius;
        float max = 0f;
        var p = mesh.Positions;
        for (int i = 0; i < p.Length; i++) max = float.Max(max, p[i].LengthSquared());
        return mesh.BoundingRadius = float.Sqrt(max) * 1.0001f;
    }

    private void SortBatches()
    {
        // Insertion sort (few batches, no allocation): opaque before transparent, then by mesh, then emissive.
        for (int i = 1; i < _batches.Count; i++)
        {
            var b = _batches[i];
            int j = i - 1;
            while (j >= 0 && Compare(_batches[j], b) > 0) { _batches[j + 1] = _batches[j]; j--; }
            _batches[j + 1] = b;
        }
    }

    private static int Compare(InstanceBatch a, InstanceBatch b)
    {
        if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
        if (a.Mesh.KeyId != b.Mesh.KeyId) return a.Mesh.KeyId < b.Mesh.KeyId ? -1 : 1;
        if (a.Emissive != b.Emissive) return a.Emissive ? 1 : -1;
        return 0;
    }

    private void AddParticles(RenderWorld world, Vector3 cameraPosition, Quaternion cameraRotation, ReadOnlySpan<Vector4> planes)
    {
        var facing = Matrix4x4.CreateFromQuaternion(cameraRotation);
        var effects = world.Particles;
        if (effects.Count != _reservedEffects)
        {
            _reservedEffects = effects.Count;
            int most = 0;
            for (int e = 0; e < effects.Count; e++) most += Math.Max(1, effects[e].MaxParticles);
            _particles.Reserve(most);
        }
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var live = fx.LiveParticles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
                float size = p.Size * (1f + (fx.EndSizeFactor - 1f) * t);
                if (size <= 0f || !RenderMath.SphereVisible(planes, p.Position, size)) continue;
                var c = p.Color.ToVector4();
                // Fade in over the first tenth of the life, out over the rest.
                float fade = t < 0.1f ? t / 0.1f : 1f - (t - 0.1f) / 0.9f;
                c.W *= fade * fade * (3f - 2f * fade);
                if (c.W <= 0.003f) continue;
                var w = facing;
                w.M11 *= size; w.M12 *= size; w.M13 *= size;
                w.M21 *= size; w.M22 *= size; w.M23 *= size;
                w.Translation = p.Position;
                _particles.Add(RenderMath.PackInstance(w, c), -Vector3.DistanceSquared(p.Position, cameraPosition));
            }
        }
        _particles.Sort();
    }
}
