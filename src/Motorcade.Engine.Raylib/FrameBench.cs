using System.Diagnostics;
using System.Numerics;
using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>What one timed frame cost and drew.</summary>
/// <remarks>
/// <see cref="StepMilliseconds"/> is the engine's frame without drawing (input, physics, behaviours);
/// <see cref="WorldMilliseconds"/> and <see cref="UiMilliseconds"/> the time spent handing the 3D picture and
/// the UI to the graphics library (a software renderer does part of its work there, the rest at the swap).
/// </remarks>
public readonly record struct FrameSample(double Milliseconds, long Bytes, int DrawCalls, int Instances, long Triangles, int ShadowCasters,
    double StepMilliseconds, double WorldMilliseconds, double UiMilliseconds);

/// <summary>
/// Times whole engine frames in an open window (vertical sync off) and keeps a thinned-out sample of the
/// frames' batches, cameras and UI calls per group (a phase of a level, a screen), which it draws again
/// through the graphics library alone: the same uploaded meshes and instances with the same lit, fogged
/// shader (lit per pixel or per corner, as the frame was) and the same sky, then the same rectangles, shapes
/// and glyphs the UI painter drew, without scene objects, the engine's queue, layout, culling or shadows.
/// That is the least the library needs for the same picture, so the ratio of the two says what the engine adds.
/// </summary>
public sealed class FrameBench : IDisposable
{
    /// <summary>Frames kept per group; when a group fills up every other kept frame is dropped and it keeps half as often.</summary>
    public const int KeptPerGroup = 48;

    private readonly RaylibRenderer _renderer;
    private readonly Dictionary<int, Group> _groups = new();
    private Bare? _bare, _bareVertexLit;
    private readonly Stopwatch _clock = new();
    private bool _disposed;

    private FrameBench(RaylibRenderer renderer) { _renderer = renderer; }

    /// <summary>The renderer the engine draws with while timed.</summary>
    public RaylibRenderer Renderer => _renderer;

    /// <summary>Opens the window (software drawing gets no multisampling, as in the game) and the renderer; none when it cannot.</summary>
    public static FrameBench? Open(int width, int height, string title, TextWriter error)
    {
        string? problem = RaylibHost.DisplayProblem();
        if (problem is not null) { error.WriteLine("motorcade: " + problem); return null; }
        if (!RaylibHost.OpenBareWindow(width, height, title, !DisplayCheck.DrawsInSoftware(), error)) return null;
        try { return new FrameBench(new RaylibRenderer()); }
        catch (InvalidOperationException e)
        {
            error.WriteLine("motorcade: " + e.Message);
            RaylibHost.CloseBareWindow();
            return null;
        }
    }

    /// <summary>Runs one engine frame of <paramref name="dt"/> seconds and times it from the start of drawing to the buffer swap.</summary>
    public FrameSample EngineFrame(GameEngine engine, float dt) => EngineFrame(engine, dt, null);

    /// <summary>As <see cref="EngineFrame(GameEngine, float)"/>, and writes the picture to <paramref name="screenshot"/> (a PNG) when given.</summary>
    public FrameSample EngineFrame(GameEngine engine, float dt, string? screenshot)
    {
        engine.Ui.ScreenSize = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        UiDraw.Commands.Clear();
        UiDraw.Recording = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _clock.Restart();
        RL.BeginDrawing();
        engine.Step(dt);
        UiDraw.Recording = false;
        double stepped = _clock.Elapsed.TotalMilliseconds;
        if (screenshot is not null && !Screenshots.Save(screenshot, out string? why)) Log.Error($"the screenshot {screenshot} could not be written: {why}");
        RL.EndDrawing();
        _clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The recording of the UI calls is the benchmark's own work, not the game's: its list is grown here,
        // outside the counted frame, well before a frame needs the room, so the bytes are the game's alone.
        var commands = UiDraw.Commands;
        if (commands.Count * 2 > commands.Capacity) commands.Capacity = commands.Count * 4;
        var r = _renderer;
        double drawing = r.LastWorldMilliseconds + r.LastUiMilliseconds;
        return new FrameSample(_clock.Elapsed.TotalMilliseconds, bytes, r.DrawCalls, r.InstancesDrawn, r.Triangles, r.ShadowCasters,
            stepped - drawing, r.LastWorldMilliseconds, r.LastUiMilliseconds);
    }

    /// <summary>Every this many frames of a group one is written down and drawn again through the bare library after the next engine frame.</summary>
    public const int BareEvery = 4;

    /// <summary>
    /// Keeps the last frame's batches, camera and UI calls for group <paramref name="group"/>, thinned out so a long
    /// group keeps at most <see cref="KeptPerGroup"/>. Besides, every <see cref="BareEvery"/>-th frame of the group
    /// is written down and drawn through the bare library after the group's next frame (see
    /// <see cref="BareBetween"/>), so both sides are timed under the same load of the machine, over the whole group.
    /// </summary>
    public void Keep(int group, RenderSettings settings)
    {
        if (!_groups.TryGetValue(group, out var g)) _groups[group] = g = new Group();
        if (g.Pending is { } pending)
        {
            g.Pending = null;
            g.Between.Add(DrawBare(pending));
        }
        if (g.Seen % BareEvery == 0) g.Pending = Recorded.Of(_renderer, settings);
        g.Seen++;
        if ((g.Seen - 1) % g.Stride != 0) return;
        if (g.Frames.Count >= KeptPerGroup)
        {
            for (int i = g.Frames.Count - 1; i >= 0; i -= 2) g.Frames.RemoveAt(i);
            g.Stride *= 2;
            if ((g.Seen - 1) % g.Stride != 0) return;
        }
        g.Frames.Add(Recorded.Of(_renderer, settings));
    }

    /// <summary>The bare library's time for each frame of the group it drew between the engine's frames, in milliseconds.</summary>
    public IReadOnlyList<double> BareBetween(int group) => _groups.TryGetValue(group, out var g) ? g.Between : [];

    /// <summary>Frames kept for that group.</summary>
    public int KeptFrames(int group) => _groups.TryGetValue(group, out var g) ? g.Frames.Count : 0;

    /// <summary>Draws every kept frame of the group <paramref name="passes"/> times through the bare library and gives each frame's time in milliseconds.</summary>
    public double[] Replay(int group, int passes)
    {
        if (!_groups.TryGetValue(group, out var g) || g.Frames.Count == 0) return [];
        var times = new double[g.Frames.Count * passes];
        int n = 0;
        for (int p = 0; p < passes; p++)
            foreach (var f in g.Frames) times[n++] = DrawBare(f);
        return times;
    }

    /// <summary>Draws one kept frame through the bare library (its 3D picture when it had one, then its UI calls) and gives the time.</summary>
    private double DrawBare(Recorded f)
    {
        _clock.Restart();
        RL.BeginDrawing();
        if (f.Has3D)
        {
            var bare = f.VertexLit ? _bareVertexLit ??= new Bare(vertexLight: true) : _bare ??= new Bare(vertexLight: false);
            bare.Draw(f, _renderer.Meshes);
        }
        else RL.ClearBackground(new Color(f.Settings.ClearColor.R, f.Settings.ClearColor.G, f.Settings.ClearColor.B, (byte)255));
        UiDraw.Replay(f.Ui);
        RL.EndDrawing();
        _clock.Stop();
        return _clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The least a screen of text needs: a clear and <paramref name="lines"/> lines of text in the game's font, timed like a frame.</summary>
    public double BareTextFrame(int lines)
    {
        var font = UiPainter.Fonts.Pick(false, 24f).Font;
        _clock.Restart();
        RL.BeginDrawing();
        RL.ClearBackground(new Color(24, 30, 48, 255));
        for (int i = 0; i < lines; i++)
            RL.DrawTextEx(font, "LEVEL 12  PLAY  SHOP  1,250 coins", new Vector2(40 + (i % 3) * 400, 20 + (i / 3) * 28), 24f, 0f, Color.White);
        RL.EndDrawing();
        _clock.Stop();
        return _clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bare?.Dispose();
        _bareVertexLit?.Dispose();
        _renderer.Dispose();
        UiPainter.Unload();
        RaylibHost.CloseBareWindow();
    }

    private sealed class Group
    {
        public readonly List<Recorded> Frames = new();
        public readonly List<double> Between = new();
        public Recorded? Pending;
        public int Seen;
        public int Stride = 1;
    }

    /// <summary>One frame's picture: the camera, the light and fog, and copies of its batches.</summary>
    private sealed class Recorded
    {
        public Matrix4x4 View, Projection;
        public Vector3 Position;
        public Quaternion Rotation;
        public float FieldOfView;
        public bool VertexLit;
        /// <summary>Whether the frame drew the 3D world (an opaque panel over the whole screen leaves it out).</summary>
        public bool Has3D;
        /// <summary>The UI painter's calls of the frame.</summary>
        public UiCommand[] Ui = [];
        public RenderSettings Settings = new();
        public readonly List<(MeshData Mesh, bool Emissive, bool Transparent, Matrix4x4[] Instances)> Batches = new();
        public Matrix4x4[] Particles = [];

        public static Recorded Of(RaylibRenderer r, RenderSettings s)
        {
            var f = new Recorded
            {
                View = r.LastView, Projection = r.LastProjection, Position = r.LastCameraPosition,
                Rotation = r.LastCameraRotation, FieldOfView = r.LastFieldOfView, VertexLit = r.LastVertexLit,
                Has3D = r.LastDrew3D, Ui = UiDraw.Commands.ToArray(),
                Settings = new RenderSettings
                {
                    SunDirection = s.SunDirection, SunColor = s.SunColor, SunIntensity = s.SunIntensity, Ambient = s.Ambient,
                    FogColor = s.FogColor, FogStart = s.FogStart, FogEnd = s.FogEnd, SkyTop = s.SkyTop, SkyHorizon = s.SkyHorizon,
                    ClearColor = s.ClearColor,
                },
            };
            if (!f.Has3D) return f;
            foreach (var b in r.Queue.Batches)
                if (b.Count > 0) f.Batches.Add((b.Mesh, b.Emissive, b.Transparent, b.Instances.AsSpan(0, b.Count).ToArray()));
            var p = r.Queue.Particles;
            f.Particles = p.Instances.AsSpan(0, p.Count).ToArray();
            return f;
        }
    }

    /// <summary>The bare side: its own copies of the scene, sky and particle shaders, set straight through the library.</summary>
    private sealed class Bare : IDisposable
    {
        private readonly Shader _scene, _sky, _particles;
        private Material _material, _particleMaterial;
        private readonly int _sun, _sunColor, _ambient, _skyColor, _fog, _fogRange, _camera, _kind;
        private readonly int _pFog, _pFogRange, _pCamera;
        private readonly int _skyRes, _skyRight, _skyUp, _skyForward, _skyTan, _skyTop, _skyHorizon, _skyFog, _skySun, _skySunColor;

        public Bare(bool vertexLight)
        {
            _scene = vertexLight
                ? RL.LoadShaderFromMemory(ShaderSources.WithVertexLight(ShaderSources.SceneVertex), ShaderSources.WithVertexLight(ShaderSources.SceneFragment))
                : RL.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.SceneFragment);
            _sky = RL.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
            _particles = RL.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.ParticleFragment);
            SceneProgram.BindInstances(_scene);
            SceneProgram.BindInstances(_particles);
            _material = RL.LoadMaterialDefault();
            _material.Shader = _scene;
            _particleMaterial = RL.LoadMaterialDefault();
            _particleMaterial.Shader = _particles;
            _sun = RL.GetShaderLocation(_scene, "sunDirection");
            _sunColor = RL.GetShaderLocation(_scene, "sunColor");
            _ambient = RL.GetShaderLocation(_scene, "ambientColor");
            _skyColor = RL.GetShaderLocation(_scene, "skyColor");
            _fog = RL.GetShaderLocation(_scene, "fogColor");
            _fogRange = RL.GetShaderLocation(_scene, "fogRange");
            _camera = RL.GetShaderLocation(_scene, "cameraPosition");
            _kind = RL.GetShaderLocation(_scene, "materialKind");
            _pFog = RL.GetShaderLocation(_particles, "fogColor");
            _pFogRange = RL.GetShaderLocation(_particles, "fogRange");
            _pCamera = RL.GetShaderLocation(_particles, "cameraPosition");
            _skyRes = RL.GetShaderLocation(_sky, "resolution");
            _skyRight = RL.GetShaderLocation(_sky, "cameraRight");
            _skyUp = RL.GetShaderLocation(_sky, "cameraUp");
            _skyForward = RL.GetShaderLocation(_sky, "cameraForward");
            _skyTan = RL.GetShaderLocation(_sky, "tanHalfView");
            _skyTop = RL.GetShaderLocation(_sky, "skyTop");
            _skyHorizon = RL.GetShaderLocation(_sky, "skyHorizon");
            _skyFog = RL.GetShaderLocation(_sky, "fogColor");
            _skySun = RL.GetShaderLocation(_sky, "sunDirection");
            _skySunColor = RL.GetShaderLocation(_sky, "sunColor");
        }

        public unsafe void Draw(Recorded f, GpuMeshes meshes)
        {
            var s = f.Settings;
            int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
            RL.ClearBackground(new Color(s.ClearColor.R, s.ClearColor.G, s.ClearColor.B, (byte)255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(RenderMath.ToColumnMajor(f.Projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(RenderMath.ToColumnMajor(f.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(0);
            Rlgl.EnableBackfaceCulling();

            RL.SetShaderValue(_scene, _sun, SceneProgram.SafeDirection(s.SunDirection), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, _sunColor, SceneProgram.Linear(s.SunColor) * s.SunIntensity, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, _ambient, SceneProgram.Linear(s.Ambient), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, _skyColor, SceneProgram.Linear(s.SkyTop), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, _fog, SceneProgram.Linear(s.FogColor), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, _fogRange, new Vector2(s.FogStart, float.Max(s.FogEnd, s.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_scene, _camera, f.Position, ShaderUniformDataType.Vec3);

            int i = 0;
            for (; i < f.Batches.Count && !f.Batches[i].Transparent; i++) DrawBatch(f.Batches[i], meshes);

            float tan = float.Tan(Math.Clamp(f.FieldOfView, 1f, 179f) * float.Pi / 360f);
            RL.SetShaderValue(_sky, _skyRes, new Vector2(w, h), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_sky, _skyRight, Vector3.Transform(Vector3.UnitX, f.Rotation), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skyUp, Vector3.Transform(new Vector3(0f, 1f, 0f), f.Rotation), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skyForward, Vector3.Transform(Vector3.UnitZ, f.Rotation), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skyTan, new Vector2(tan * w / h, tan), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_sky, _skyTop, SceneProgram.Linear(s.SkyTop), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skyHorizon, SceneProgram.Linear(s.SkyHorizon), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skyFog, SceneProgram.Linear(s.FogColor), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skySun, SceneProgram.SafeDirection(s.SunDirection), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _skySunColor, SceneProgram.Linear(s.SunColor) * s.SunIntensity, ShaderUniformDataType.Vec3);
            Rlgl.DisableBackfaceCulling();
            RL.BeginShaderMode(_sky);
            RL.DrawRectangle(0, 0, w, h, Color.White);
            RL.EndShaderMode();
            Rlgl.EnableBackfaceCulling();

            Rlgl.DisableDepthMask();
            for (; i < f.Batches.Count; i++) DrawBatch(f.Batches[i], meshes);
            if (f.Particles.Length > 0 && meshes.TryGet(RenderQueue.ParticleQuad, out var quad))
            {
                RL.SetShaderValue(_particles, _pFog, SceneProgram.Linear(s.FogColor), ShaderUniformDataType.Vec3);
                RL.SetShaderValue(_particles, _pFogRange, new Vector2(s.FogStart, float.Max(s.FogEnd, s.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
                RL.SetShaderValue(_particles, _pCamera, f.Position, ShaderUniformDataType.Vec3);
                Rlgl.DisableBackfaceCulling();
                fixed (Matrix4x4* p = f.Particles) RL.DrawMeshInstanced(quad, _particleMaterial, p, f.Particles.Length);
            }
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
        }

        private unsafe void DrawBatch((MeshData Mesh, bool Emissive, bool Transparent, Matrix4x4[] Instances) b, GpuMeshes meshes)
        {
            if (!meshes.TryGet(b.Mesh, out var mesh)) return;
            RL.SetShaderValue(_scene, _kind, b.Emissive ? 1 : 0, ShaderUniformDataType.Int);
            fixed (Matrix4x4* p = b.Instances) RL.DrawMeshInstanced(mesh, _material, p, b.Instances.Length);
        }

        public void Dispose()
        {
            SceneProgram.FreeMaterial(ref _material);
            SceneProgram.FreeMaterial(ref _particleMaterial);
            RL.UnloadShader(_scene);
            RL.UnloadShader(_sky);
            RL.UnloadShader(_particles);
        }
    }
}
