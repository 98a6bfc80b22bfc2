using System.Numerics;
using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Draws the engine's render world into the open window: the sky, every mesh renderer through one small lit
/// and fogged shader with instancing (one draw call per mesh and material kind), the live particles as soft
/// camera-facing quads, then the UI. Without a camera it paints the sky gradient and the UI only.
/// Needs an open window; after the first frames a frame allocates no managed memory.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int KindLit = 0, KindEmissive = 1;
    private const int CullFront = 0, CullBack = 1;

    private readonly Shader _scene;
    private readonly Shader _sky;
    private readonly Shader _particles;
    private Material _material;
    private Material _particleMaterial;
    private readonly GpuMeshes _meshes = new();
    private readonly RenderQueue _queue = new();
    private readonly int _locSunDirection, _locSunColor, _locAmbient, _locSkyColor, _locFogColor, _locFogRange, _locCamera, _locKind;
    private readonly int _locLightMatrix, _locShadowsOn, _locShadowTexel, _locShadowBias, _locShadowOffset;
    private readonly ShadowMap? _shadows;
    private readonly int _locParticleFog, _locParticleFogRange, _locParticleCamera;
    private readonly int _locSkyResolution, _locSkyRight, _locSkyUp, _locSkyForward, _locSkyTan, _locSkyTop, _locSkyHorizon, _locSkyFog, _locSkySun, _locSkySunColor;
    private bool _disposed;

    /// <summary>Compiles the shaders; needs the window's graphics context.</summary>
    /// <exception cref="InvalidOperationException">A shader did not compile or link.</exception>
    public unsafe RaylibRenderer()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _scene = RL.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.SceneFragment);
        _sky = RL.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _particles = RL.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.ParticleFragment);
        if (!Compiled(_scene) || !Compiled(_sky) || !Compiled(_particles))
        {
            UnloadShaders();
            throw new InvalidOperationException("the scene shaders did not compile (the game needs OpenGL 3.3)");
        }
        if (!BindInstances(_scene) || !BindInstances(_particles))
        {
            UnloadShaders();
            throw new InvalidOperationException("the scene shader lost its instance attribute");
        }

        _locSunDirection = RL.GetShaderLocation(_scene, "sunDirection");
        _locSunColor = RL.GetShaderLocation(_scene, "sunColor");
        _locAmbient = RL.GetShaderLocation(_scene, "ambientColor");
        _locSkyColor = RL.GetShaderLocation(_scene, "skyColor");
        _locFogColor = RL.GetShaderLocation(_scene, "fogColor");
        _locFogRange = RL.GetShaderLocation(_scene, "fogRange");
        _locCamera = RL.GetShaderLocation(_scene, "cameraPosition");
        _locKind = RL.GetShaderLocation(_scene, "materialKind");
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

        _locLightMatrix = RL.GetShaderLocation(_scene, "lightMatrix");
        _locShadowsOn = RL.GetShaderLocation(_scene, "shadowsOn");
        _locShadowTexel = RL.GetShaderLocation(_scene, "shadowTexel");
        _locShadowBias = RL.GetShaderLocation(_scene, "shadowBias");
        _locShadowOffset = RL.GetShaderLocation(_scene, "shadowNormalOffset");

        _material = RL.LoadMaterialDefault();
        _material.Shader = _scene;
        try
        {
            _shadows = new ShadowMap();
            // The material's first map is bound to the scene shader's shadow sampler on every draw.
            _scene.Locs[(int)ShaderLocationIndex.MapAlbedo] = RL.GetShaderLocation(_scene, "shadowMap");
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _shadows.Texture;
        }
        catch (InvalidOperationException e)
        {
            _shadows = null;
            Log.Error($"drawing without shadows: {e.Message}");
        }
        _particleMaterial = RL.LoadMaterialDefault();
        _particleMaterial.Shader = _particles;
    }

    private static bool Compiled(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Instanced drawing sends each instance's matrix to the attribute found at the model-matrix slot.</summary>
    internal static unsafe bool BindInstances(Shader shader)
    {
        int location = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        if (location < 0) return false;
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
        return true;
    }

    /// <summary>Whether the UI is painted over the 3D picture.</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh instances drawn in the last frame (particles included).</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Instances drawn into the shadow map in the last frame (0 without shadows).</summary>
    public int ShadowCasters => _shadows?.Casters ?? 0;

    /// <summary>The batches of the last frame.</summary>
    public RenderQueue Queue => _queue;

    public void Render(GameEngine engine)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibRenderer));
        var settings = engine.Rendering.Settings;
        int width = Math.Max(1, RL.GetRenderWidth()), height = Math.Max(1, RL.GetRenderHeight());
        RL.ClearBackground(ToColor(settings.ClearColor));
        DrawCalls = 0;
        InstancesDrawn = 0;

        var camera = engine.Rendering.CurrentCamera;
        if (camera is not null) Draw3D(engine.Rendering, camera, width, height);
        else RL.DrawRectangleGradientV(0, 0, width, height, ToColor(settings.SkyTop), ToColor(settings.SkyHorizon));

        if (DrawUi) UiPainter.Draw(engine);
    }

    private void Draw3D(RenderWorld world, Rendering.Camera camera, int width, int height)
    {
        var settings = world.Settings;
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        float aspect = width / (float)height;
        var view = RenderMath.ViewMatrix(position, rotation);
        var projection = RenderMath.Perspective(camera.FieldOfView, aspect, camera.NearPlane, camera.FarPlane);
        var viewProjection = view * projection;
        _queue.Build(world, position, rotation, viewProjection);

        bool shadows = settings.Shadows && _shadows is not null;
        if (!shadows && _shadows is not null) _shadows.Skip();
        if (shadows) _shadows!.Draw(world, _meshes, position, rotation, camera.FieldOfView, aspect);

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

        SetSceneUniforms(settings, position);
        RL.SetShaderValue(_scene, _locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows)
        {
            var map = _shadows!;
            RL.SetShaderValueMatrix(_scene, _locLightMatrix, RenderMath.ToColumnMajor(map.ViewProjection));
            RL.SetShaderValue(_scene, _locShadowTexel, 1f / ShadowMap.Resolution, ShaderUniformDataType.Float);
            // Surfaces are pushed a texel and a half along their normal and compared a texel deeper.
            RL.SetShaderValue(_scene, _locShadowOffset, map.TexelSize * 1.5f, ShaderUniformDataType.Float);
            RL.SetShaderValue(_scene, _locShadowBias, map.TexelSize / map.DepthRange, ShaderUniformDataType.Float);
        }

        var batches = _queue.Batches;
        int firstTransparent = batches.Count;
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].Transparent) { firstTransparent = i; break; }
            DrawBatch(batches[i], batches[i].Emissive ? KindEmissive : KindLit);
        }

        DrawSky(settings, rotation, camera.FieldOfView, aspect, width, height);

        // Transparent things test against depth but do not write it, far to near.
        Rlgl.DisableDepthMask();
        for (int i = firstTransparent; i < batches.Count; i++)
            DrawBatch(batches[i], batches[i].Emissive ? KindEmissive : KindLit);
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

    private unsafe void DrawBatch(InstanceBatch batch, int kind)
    {
        if (batch.Count == 0 || !_meshes.TryGet(batch.Mesh, out var mesh)) return;
        RL.SetShaderValue(_scene, _locKind, kind, ShaderUniformDataType.Int);
        fixed (Matrix4x4* instances = batch.Instances)
            RL.DrawMeshInstanced(mesh, _material, instances, batch.Count);
        DrawCalls++;
        InstancesDrawn += batch.Count;
    }

    private unsafe void DrawParticles(InstanceBatch batch)
    {
        if (!_meshes.TryGet(batch.Mesh, out var mesh)) return;
        fixed (Matrix4x4* instances = batch.Instances)
            RL.DrawMeshInstanced(mesh, _particleMaterial, instances, batch.Count);
        DrawCalls++;
        InstancesDrawn += batch.Count;
    }

    private void SetSceneUniforms(RenderSettings s, Vector3 cameraPosition)
    {
        var sunDirection = SafeDirection(s.SunDirection);
        float intensity = float.Max(0f, s.SunIntensity);
        RL.SetShaderValue(_scene, _locSunDirection, sunDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_scene, _locSunColor, Linear(s.SunColor) * intensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_scene, _locAmbient, Linear(s.Ambient), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_scene, _locSkyColor, Linear(s.SkyTop), ShaderUniformDataType.Vec3);
        var fogRange = new Vector2(s.FogStart, float.Max(s.FogEnd, s.FogStart + 0.01f));
        RL.SetShaderValue(_scene, _locFogColor, Linear(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_scene, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_scene, _locCamera, cameraPosition, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_particles, _locParticleFog, Linear(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_particles, _locParticleFogRange, fogRange, ShaderUniformDataType.Vec2);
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
        RL.SetShaderValue(_sky, _locSkyTop, Linear(s.SkyTop), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyHorizon, Linear(s.SkyHorizon), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyFog, Linear(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkySun, SafeDirection(s.SunDirection), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkySunColor, Linear(s.SunColor) * float.Max(0f, s.SunIntensity), ShaderUniformDataType.Vec3);
        // A screen rectangle that the shader puts on the far plane: it only fills what nothing covered.
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_sky);
        RL.DrawRectangle(0, 0, width, height, Color.White);
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 SafeDirection(Vector3 d)
    {
        float l = d.Length();
        return l > 1e-6f && float.IsFinite(l) ? d / l : new Vector3(0, -1, 0);
    }

    /// <summary>A colour in the shaders' linear light (gamma 2, as they decode it).</summary>
    internal static Vector3 Linear(Rgba c)
    {
        var v = new Vector3(c.R, c.G, c.B) / 255f;
        return v * v;
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private void UnloadShaders()
    {
        uint fallback = Rlgl.GetShaderIdDefault();
        if (_scene.Id != 0 && _scene.Id != fallback) RL.UnloadShader(_scene);
        if (_sky.Id != 0 && _sky.Id != fallback) RL.UnloadShader(_sky);
        if (_particles.Id != 0 && _particles.Id != fallback) RL.UnloadShader(_particles);
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shadows?.Dispose();
        _meshes.Dispose();
        // The material's shader is ours: unload it separately and let the material free only its maps.
        RL.MemFree(_material.Maps);
        _material.Maps = null;
        RL.MemFree(_particleMaterial.Maps);
        _particleMaterial.Maps = null;
        UnloadShaders();
    }
}
