using System.Numerics;
using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Draws the engine's render world into the open window: the sun's shadow map, every mesh renderer through
/// one small lit and fogged shader with instancing (one draw call per mesh and material kind), the sky behind
/// them, then glass and the live particles as soft camera-facing quads, then the UI. Without a camera it
/// paints the sky gradient and the UI only. Needs an open window; after the first frames a frame allocates
/// no managed memory.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly SceneProgram _plain;
    private readonly SceneProgram _vertexLit;
    /// <summary>The shadowed scene shader, compiled the first time a shadow map is drawn (the lowest quality never needs it).</summary>
    private SceneProgram? _shadowed;
    private ShadowMap? _shadows;
    private bool _shadowsRefused;
    private readonly Shader _sky;
    private readonly Shader _particles;
    private Material _particleMaterial;
    private readonly GpuMeshes _meshes = new();
    private readonly RenderQueue _queue = new();
    private readonly int _locParticleFog, _locParticleFogRange, _locParticleCamera;
    private readonly int _locSkyResolution, _locSkyRight, _locSkyUp, _locSkyForward, _locSkyTan, _locSkyTop, _locSkyHorizon, _locSkyFog, _locSkySun, _locSkySunColor;
    private bool _disposed;

    /// <summary>Compiles the shaders; needs the window's graphics context.</summary>
    /// <exception cref="InvalidOperationException">A shader did not compile or link.</exception>
    public RaylibRenderer()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _plain = new SceneProgram(shadows: false);
        _vertexLit = new SceneProgram(shadows: false, vertexLight: true);
        _sky = RL.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _particles = RL.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.ParticleFragment);
        if (!SceneProgram.Compiled(_sky) || !SceneProgram.Compiled(_particles) || !SceneProgram.BindInstances(_particles))
        {
            UnloadShaders();
            _plain.Dispose();
            _vertexLit.Dispose();
            throw new InvalidOperationException("the sky or particle shader did not compile (the game needs OpenGL 3.3)");
        }

        _locParticleFog = RL.GetShaderLocation(_particles, "fogColor");
        _locParticleFogRange = RL.GetShaderLocation(_particles, "fogRange");
        _locParticleCamera = RL.GetShaderLocation(_particles, "cameraPosition");
        _locSkyResolution = RL.GetShaderLocation(_sky, "resolution");
        _locSkyRight = RL.GetShaderLocation(_sky, "cameraRight");
        _locSkyUp = RL.GetShaderLocation(_sky, "cameraUp");
        _locSkyForward = RL.GetShaderLocation(_sky, "cameraForward");
        _locSkyTan = RL.GetShaderLocation(_sky, "tanHalfView");
        _locSkyTop = RL.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = RL.GetShaderLocation(_sky, "skyHorizon");
        _locSkyFog = RL.GetShaderLocation(_sky, "fogColor");
        _locSkySun = RL.GetShaderLocation(_sky, "sunDirection");
        _locSkySunColor = RL.GetShaderLocation(_sky, "sunColor");
        _particleMaterial = RL.LoadMaterialDefault();
        _particleMaterial.Shader = _particles;
    }

    /// <summary>
    /// The shadow map of the size the quality asks for, made (or remade) when that size changes; none when the
    /// quality draws no map or the driver refused one.
    /// </summary>
    private ShadowMap? ShadowMapFor(int size)
    {
        if (size <= 0 || _shadowsRefused) return null;
        if (_shadowed is null)
        {
            try { _shadowed = new SceneProgram(shadows: true); }
            catch (InvalidOperationException e)
            {
                _shadowsRefused = true;
                Log.Error($"drawing without shadows: {e.Message}");
                return null;
            }
        }
        if (_shadows is { } current && current.Resolution == size) return current;
        _shadows?.Dispose();
        _shadows = null;
        try
        {
            _shadows = new ShadowMap(size);
            _shadowed.UseShadowMap(_shadows.Texture);
        }
        catch (InvalidOperationException e)
        {
            _shadowsRefused = true;
            Log.Error($"drawing without shadows: {e.Message}");
        }
        return _shadows;
    }

    /// <summary>Whether the UI is painted over the 3D picture.</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>Draw calls of the last frame's 3D pass (the shadow map's not counted).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh instances drawn in the last frame (particles included).</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Instances drawn into the shadow map in the last frame (0 without shadows).</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Whether sun shadows can be drawn here: neither the shadowed shader nor a depth texture has been refused (both are made on first use).</summary>
    public bool ShadowsAvailable => !_shadowsRefused;

    /// <summary>Triangles of the last frame's 3D pass (the shadow map's not counted).</summary>
    public long Triangles { get; private set; }

    /// <summary>Triangles drawn into the shadow map in the last frame.</summary>
    public long ShadowTriangles { get; private set; }

    /// <summary>The batches of the last frame.</summary>
    public RenderQueue Queue => _queue;

    /// <summary>The last frame's camera: view and projection (System.Numerics convention), place, turn and view angle.</summary>
    internal Matrix4x4 LastView, LastProjection;
    internal Vector3 LastCameraPosition;
    internal Quaternion LastCameraRotation;
    internal float LastFieldOfView;
    /// <summary>Whether the last frame lit its surfaces once per corner (the lowest quality without a shadow map).</summary>
    internal bool LastVertexLit;
    /// <summary>Whether the last frame drew the 3D world (it had a camera).</summary>
    internal bool LastDrew3D;

    internal GpuMeshes Meshes => _meshes;

    /// <summary>Time the last frame spent handing the 3D picture (shadow map included) and the UI to the graphics library, in milliseconds.</summary>
    public double LastWorldMilliseconds { get; private set; }
    public double LastUiMilliseconds { get; private set; }

    public void Render(GameEngine engine)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var settings = engine.Rendering.Settings;
        int width = Math.Max(1, RL.GetRenderWidth()), height = Math.Max(1, RL.GetRenderHeight());
        RL.ClearBackground(ToColor(settings.ClearColor));
        DrawCalls = 0;
        InstancesDrawn = 0;
        ShadowCasters = 0;
        Triangles = 0;
        ShadowTriangles = 0;

        var camera = engine.Rendering.CurrentCamera;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int covering = -1;
        if (DrawUi)
        {
            engine.Ui.Layout();
            covering = UiPainter.CoveringItem(engine, width, height);
        }
        // PERF: what an opaque panel over the whole screen hides (a menu's backdrop hides the sky, a covering
        // panel the city) is not drawn: a software renderer would fill the screen for nothing.
        LastDrew3D = camera is not null && covering < 0;
        if (covering < 0)
        {
            if (camera is not null) Draw3D(engine.Rendering, camera, width, height);
            else RL.DrawRectangleGradientV(0, 0, width, height, ToColor(settings.SkyTop), ToColor(settings.SkyHorizon));
        }
        else if (camera is not null)
        {
            // PERF: the city under a covering panel (the briefing's) is not drawn, but the room for drawing it
            // and its meshes on the card are made now, so the frame that uncovers it allocates nothing.
            var world = engine.Rendering;
            _queue.Prepare(world);
            UploadKnownMeshes();
            if (settings.Shadows) ShadowMapFor(world.Quality.ShadowMapSize)?.Prepare(world);
        }
        long between = System.Diagnostics.Stopwatch.GetTimestamp();
        if (DrawUi) UiPainter.DrawLaidOut(engine, Math.Max(0, covering));
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        LastWorldMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start, between).TotalMilliseconds;
        LastUiMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(between, end).TotalMilliseconds;
    }

    private int _uploadedAt = -1;

    /// <summary>
    /// PERF: every mesh the world's renderers can be drawn with goes to the card in the frame the renderers
    /// changed, not in the frame it first comes into view.
    /// </summary>
    private void UploadKnownMeshes()
    {
        if (_queue.Reservations == _uploadedAt) return;
        _uploadedAt = _queue.Reservations;
        foreach (var batch in _queue.KnownBatches) _meshes.TryGet(batch.Mesh, out _);
    }

    private void Draw3D(RenderWorld world, Rendering.Camera camera, int width, int height)
    {
        var settings = world.Settings;
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        float aspect = width / (float)height;
        var view = RenderMath.ViewMatrix(position, rotation);
        var projection = RenderMath.Perspective(camera.FieldOfView, aspect, camera.NearPlane, FarPlane(camera, settings));
        float tanHalf = float.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * float.Pi / 360f);
        _queue.Build(world, position, rotation, view * projection, height / (2f * tanHalf));
        UploadKnownMeshes();
        LastView = view;
        LastProjection = projection;
        LastCameraPosition = position;
        LastCameraRotation = rotation;
        LastFieldOfView = camera.FieldOfView;

        var program = world.Quality.PerPixelLight ? _plain : _vertexLit;
        LastVertexLit = program == _vertexLit;
        var shadows = settings.Shadows ? ShadowMapFor(world.Quality.ShadowMapSize) : null;
        if (shadows is not null && _shadowed is not null)
        {
            shadows.Draw(world, _meshes, position, rotation, camera.FieldOfView, aspect);
            ShadowCasters = shadows.Casters;
            ShadowTriangles = shadows.Triangles;
            program = _shadowed;
            program.SetShadows(shadows.ViewProjection, shadows.Resolution, shadows.TexelSize, shadows.DepthRange);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RenderMath.ToColumnMajor(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RenderMath.ToColumnMajor(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Front faces are clockwise on screen (see RenderMath): cull what OpenGL calls front.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();

        program.SetFrame(settings, position);
        SetParticleUniforms(settings, position);

        var batches = _queue.Batches;
        int firstTransparent = batches.Count;
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].Transparent) { firstTransparent = i; break; }
            DrawBatch(program, batches[i]);
        }

        DrawSky(settings, rotation, camera.FieldOfView, aspect, width, height);

        // Transparent things test against depth but do not write it, far to near.
        Rlgl.DisableDepthMask();
        for (int i = firstTransparent; i < batches.Count; i++) DrawBatch(program, batches[i]);
        if (_queue.Particles.Count > 0)
        {
            Rlgl.DisableBackfaceCulling();
            DrawParticles(_queue.Particles);
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    /// <summary>
    /// The camera's far plane, brought in to where the fog has swallowed everything (a little beyond, so the
    /// last fogged things fade instead of being cut): nothing past it can be seen, so nothing past it is drawn.
    /// </summary>
    internal static float FarPlane(Rendering.Camera camera, RenderSettings settings)
    {
        float far = camera.FarPlane;
        if (settings.FogEnd > settings.FogStart && settings.FogEnd > 0f) far = float.Min(far, settings.FogEnd * 1.02f);
        return float.Max(far, camera.NearPlane + 0.01f);
    }

    private unsafe void DrawBatch(SceneProgram program, InstanceBatch batch)
    {
        if (batch.Count == 0 || !_meshes.TryGet(batch.Mesh, out var mesh)) return;
        program.SetKind(batch.Emissive ? SceneProgram.KindEmissive : SceneProgram.KindLit);
        fixed (Matrix4x4* instances = batch.Instances)
            RL.DrawMeshInstanced(mesh, program.Material, instances, batch.Count);
        DrawCalls++;
        InstancesDrawn += batch.Count;
        Triangles += (long)batch.Count * (batch.Mesh.Indices.Length / 3);
    }

    private unsafe void DrawParticles(InstanceBatch batch)
    {
        if (!_meshes.TryGet(batch.Mesh, out var mesh)) return;
        fixed (Matrix4x4* instances = batch.Instances)
            RL.DrawMeshInstanced(mesh, _particleMaterial, instances, batch.Count);
        DrawCalls++;
        InstancesDrawn += batch.Count;
    }

    private void SetParticleUniforms(RenderSettings s, Vector3 cameraPosition)
    {
        RL.SetShaderValue(_particles, _locParticleFog, SceneProgram.Linear(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_particles, _locParticleFogRange, new Vector2(s.FogStart, float.Max(s.FogEnd, s.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_particles, _locParticleCamera, cameraPosition, ShaderUniformDataType.Vec3);
    }

    private void DrawSky(RenderSettings s, Quaternion rotation, float fieldOfView, float aspect, int width, int height)
    {
        float tan = float.Tan(Math.Clamp(fieldOfView, 1f, 179f) * float.Pi / 360f);
        RL.SetShaderValue(_sky, _locSkyResolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_sky, _locSkyRight, Vector3.Transform(new Vector3(1, 0, 0), rotation), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyUp, Vector3.Transform(new Vector3(0, 1, 0), rotation), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyForward, Vector3.Transform(new Vector3(0, 0, 1), rotation), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyTan, new Vector2(tan * aspect, tan), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_sky, _locSkyTop, SceneProgram.Linear(s.SkyTop), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyHorizon, SceneProgram.Linear(s.SkyHorizon), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyFog, SceneProgram.Linear(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkySun, SceneProgram.SafeDirection(s.SunDirection), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkySunColor, SceneProgram.Linear(s.SunColor) * float.Max(0f, s.SunIntensity), ShaderUniformDataType.Vec3);
        // A screen rectangle that the shader puts on the far plane: it only fills what nothing covered.
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_sky);
        RL.DrawRectangle(0, 0, width, height, Color.White);
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private void UnloadShaders()
    {
        if (SceneProgram.Compiled(_sky)) RL.UnloadShader(_sky);
        if (SceneProgram.Compiled(_particles)) RL.UnloadShader(_particles);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shadows?.Dispose();
        _shadowed?.Dispose();
        _plain.Dispose();
        _vertexLit.Dispose();
        _meshes.Dispose();
        // The particle material's shader is unloaded apart: the material frees only its maps.
        SceneProgram.FreeMaterial(ref _particleMaterial);
        UnloadShaders();
    }
}
