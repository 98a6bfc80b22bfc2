/*
 * Opens a window, builds one city twice, as engine objects and as a packed instance array, and
 * prints how long frames take on each side. Placement and CameraAt feed both sides, so a change
 * there keeps the pictures alike, while the ground, the field of view and its colours are written
 * out once per side and must be changed in pairs. Measure warms everything up, then times blocks
 * of frames through TimeFrames and condenses them with Summarise. One running frame number drives
 * the camera: the bare loop takes it as an argument, the engine's camera reads it from a static
 * field. Graphics objects are created after the window opens and released before Run closes it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// Frame times of the renderer against the least the graphics library needs for the same picture: a city of
/// lit, fogged boxes under the sky, seen by a camera circling it. One side runs whole engine frames (scene
/// objects, mesh renderers, the engine's frame loop and <see cref="RaylibRenderer"/>); the other is a bare
/// loop that draws the same boxes with the same shaders in one instanced call from a ready-made array. Both
/// run in one window with vertical sync off, in alternating blocks of frames so that a busy machine weighs
/// on both alike. The bare loop has no sun shadows, so the ratio compares the engine without them; the
/// engine with shadows is timed as a third side.
/// </summary>
public static class RenderBenchmark
{
    public const int Boxes = 2000;
    public const int Width = 1280, Height = 720;
    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 600;
    /// <summary>
    /// With 600 measured frames this gives six rounds, each timing 100 frames of all three sides.
    /// </summary>
    private const int Block = 100;
    /// <summary>
    /// 2000 boxes in 50 columns make 40 full rows; CameraAt finds the middle by integer division,
    /// so Boxes should stay a multiple of this.
    /// </summary>
    private const int Columns = 50;
    /// <summary>
    /// Boxes are less than 3 units wide, so at 4 units apart neighbours never touch.
    /// </summary>
    private const float Spacing = 4f;

    /// <summary>One side's results.</summary>
    public readonly record struct Side(double MedianMs, double P95Ms, double BytesPerFrame);

    /// <summary>
    /// Runs both sides and prints their figures and "ratio X.XX" (engine median over bare median). Without
    /// <paramref name="antialiasing"/> the window gets what the game's window gets: 4× multisampling on a
    /// graphics card, none when drawing in software.
    /// </summary>
    /// <returns>0 when measured, 2 without a display, 1 when the window could not start.</returns>
    public static int Run(TextWriter output, TextWriter? error = null, bool? antialiasing = null)
    {
        error ??= Console.Error;
        bool multisample = antialiasing ?? !DisplayCheck.DrawsInSoftware();
        string? problem = RaylibHost.DisplayProblem();
        if (problem is not null) { error.WriteLine("motorcade: " + problem); return RaylibHost.ExitNoDisplay; }
        if (!RaylibHost.OpenBareWindow(Width, Height, "Motorcade render benchmark", multisample, error)) return RaylibHost.ExitFailed;
        // Measure's own using and finally blocks have released shaders, meshes and renderer by the
        // time the window closes, which they need because the graphics context goes with it.
        try { return Measure(output, error, multisample); }
        finally { RaylibHost.CloseBareWindow(); }
    }

    private static int Measure(TextWriter output, TextWriter error, bool antialiasing)
    {
        using var engine = new GameEngine();
        engine.Scenes.Register("RenderBenchmark", BuildScene);
        engine.LoadSceneNow("RenderBenchmark");
        RaylibRenderer renderer;
        // Shader trouble surfaces as InvalidOperationException, as SceneProgram throws it, and
        // becomes a message and exit code here instead of a crash.
        try { renderer = new RaylibRenderer { DrawUi = false }; }
        catch (InvalidOperationException e) { error.WriteLine("motorcade: " + e.Message); return RaylibHost.ExitFailed; }
        engine.Renderer = renderer;
        using var bare = new BareLoop(engine.Rendering.Settings);
        try
        {
            // The arrays are allocated before any timing, so they don't count towards the bytes
            // per frame.
            var engineTimes = new double[MeasuredFrames];
            var bareTimes = new double[MeasuredFrames];
            var shadowTimes = new double[MeasuredFrames];
            long engineBytes = 0, bareBytes = 0, shadowBytes = 0;
            long frame = 0;
            var settings = engine.Rendering.Settings;

            for (int i = 0; i < WarmUpFrames; i++)
            {
                // Even passes draw shadows and odd ones don't, so each engine variant gets 30 of
                // the 60 warm-up frames before it is timed.
                settings.Shadows = i % 2 == 0;
                EngineFrame(engine, frame);
                BareFrame(bare, frame);
                frame++;
            }

            // The bare loop draws no shadows: the engine is compared without them, then timed with them apart.
            int engineDrawCalls = 0, engineInstances = 0, engineCulled = 0, shadowCasters = 0;
            for (int done = 0; done < MeasuredFrames; done += Block)
            {
                // Shortens the last block when the frame count is not a multiple of Block: 650
                // frames would end with a block of 50, keeping the writes inside the arrays.
                int n = Math.Min(Block, MeasuredFrames - done);
                settings.Shadows = false;
                // The delegate is created before TimeFrames reads the allocation counter, so it is
                // not charged to the frames. The frame number runs on through the blocks: in the
                // first round the engine gets 60 to 159, the bare loop 160 to 259 and the shadowed
                // engine 260 to 359.
                engineBytes += TimeFrames(engineTimes, done, n, ref frame, f => EngineFrame(engine, f));
                (engineDrawCalls, engineInstances, engineCulled) = (renderer.DrawCalls, renderer.InstancesDrawn, renderer.Queue.CulledCount);
                bareBytes += TimeFrames(bareTimes, done, n, ref frame, f => BareFrame(bare, f));
                settings.Shadows = true;
                shadowBytes += TimeFrames(shadowTimes, done, n, ref frame, f => EngineFrame(engine, f));
                // Overwritten each round, so the printed count comes from the last one; the
                // counters of the shadowless engine are likewise read before the shadowed block
                // can change them.
                shadowCasters = renderer.ShadowCasters;
            }

            var e = Summarise(engineTimes, engineBytes);
            var b = Summarise(bareTimes, bareBytes);
            var sh = Summarise(shadowTimes, shadowBytes);
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(inv, "render benchmark: {0} lit, fogged boxes at {1} x {2} (window {3} x {4}), {5} frames after {6} warm-up frames, vsync off, antialiasing {7}",
                Boxes, Width, Height, RL.GetRenderWidth(), RL.GetRenderHeight(), MeasuredFrames, WarmUpFrames, antialiasing ? "4x" : "off"));
            output.WriteLine(string.Format(inv, "engine  median {0:F2} ms  p95 {1:F2} ms  ({2:F0} fps)  allocated {3:F1} B/frame  draw calls {4}, instances {5}, culled {6}",
                e.MedianMs, e.P95Ms, 1000.0 / e.MedianMs, e.BytesPerFrame, engineDrawCalls, engineInstances, engineCulled));
            // The draw call count is fixed text, to be kept in step with BareLoop.Draw; it leaves
            // out the sky rectangle. The instances are the boxes plus the ground, 2001.
            output.WriteLine(string.Format(inv, "bare    median {0:F2} ms  p95 {1:F2} ms  ({2:F0} fps)  allocated {3:F1} B/frame  draw calls 2 (boxes, ground), instances {4}",
                b.MedianMs, b.P95Ms, 1000.0 / b.MedianMs, b.BytesPerFrame, Boxes + 1));
            output.WriteLine(string.Format(inv, "engine with sun shadows (not in the ratio)  median {0:F2} ms  p95 {1:F2} ms  ({2:F0} fps)  allocated {3:F1} B/frame  shadow casters {4}",
                sh.MedianMs, sh.P95Ms, 1000.0 / sh.MedianMs, sh.BytesPerFrame, shadowCasters));
            // Engine 3 ms against bare 2 ms prints 1.50; above 1 the engine is slower.
            output.WriteLine(string.Format(inv, "ratio {0:F2}", e.MedianMs / b.MedianMs));
            return RaylibHost.ExitOk;
        }
        finally
        {
            // Detached first, so the engine, which is disposed after this block, no longer refers
            // to a disposed renderer.
            engine.Renderer = null;
            renderer.Dispose();
        }
    }

    /// <summary>Times <paramref name="n"/> frames into <paramref name="times"/>; returns the bytes allocated meanwhile.</summary>
    private static long TimeFrames(double[] times, int at, int n, ref long frame, Action<long> draw)
    {
        // Counts this thread alone; allocations made on other threads during the frames don't show
        // up.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            draw(frame++);
            long now = Stopwatch.GetTimestamp();
            // Each time is the gap between two successive stamps, so the bookkeeping after a stamp
            // falls into the next frame and the times add up to the whole block. At 10,000,000
            // ticks a second, 25,000 ticks give 2.5 ms.
            times[at + i] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        return GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>
    /// Needs at least one time, since an empty array would be indexed at -1. Sorting works on a
    /// copy and leaves the caller's frame order alone.
    /// </summary>
    private static Side Summarise(double[] times, long bytes)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;
        // Nearest rank: for 600 times the index is 570 - 1 = 569, leaving 30 slower frames above
        // it.
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        return new Side(median, p95, bytes / (double)times.Length);
    }

    /// <summary>Where the camera is at a frame: circling the city, looking at its middle.</summary>
    private static void CameraAt(long frame, out Vector3 position, out Vector3 target)
    {
        // Half the grid's extent: 49 gaps of 4 give 98 along x, and 39 gaps give 78 along z, so
        // the target is (98, 2, 78).
        float half = (Columns - 1) * Spacing / 2f;
        target = new Vector3(half, 2f, (Boxes / Columns - 1) * Spacing / 2f);
        float a = frame * 0.01f;
        // The circle has radius 70 at height 30, above the tallest box of just under 8. At 0.01
        // radians a frame, a full turn takes about 628 frames.
        position = target + new Vector3(float.Cos(a) * 70f, 28f, float.Sin(a) * 70f);
    }

    /// <summary>
    /// Depends on the index alone. Box 1 hashes to 2654435761, which gives height 1 + 0.761 * 7 =
    /// 6.327, width 1.5 + 0.22 * 1.5 = 1.83 and colour (171, 133, 141).
    /// </summary>
    private static void Placement(int i, out Matrix4x4 world, out Rgba color)
    {
        // A fixed pseudo-random city: the same boxes on both sides and in every run.
        uint h = (uint)i * 2654435761u;
        float height = 1f + (h % 1000) / 1000f * 7f;
        float width = 1.5f + ((h >> 10) % 100) / 100f * 1.5f;
        // Half the height lifts the centred cube so that it stands on y = 0. Index 53 lands in
        // column 3, row 1, at x = 12, z = 4.
        var at = new Vector3(i % Columns * Spacing, height / 2f, i / Columns * Spacing);
        // Scale comes first, in row-vector order; the other way round the translation would be
        // scaled too.
        world = Matrix4x4.CreateScale(width, height, width) * Matrix4x4.CreateTranslation(at);
        // Ranges from 120 to 219, so the subtractions below stay at 81 or more and no byte wraps.
        byte g = (byte)(120 + (h >> 17) % 100);
        color = new Rgba(g, (byte)(g - (h >> 24) % 40), (byte)(g - 30));
    }

    private static void BuildScene(GameEngine engine)
    {
        var camera = engine.CreateObject("Camera");
        // The field of view must equal the 55 degrees in BareLoop.Draw, or the sides would show
        // different amounts of the city.
        camera.Add<Camera>(c => { c.FieldOfView = 55f; c.NearPlane = 0.3f; c.FarPlane = 1000f; });
        camera.Add<BenchmarkCamera>();
        var ground = engine.CreateObject("Ground");
        // Position, size and colour of the ground are repeated in BareLoop's constructor and must
        // match it.
        ground.Transform.Position = new Vector3(100f, 0f, 80f);
        ground.Transform.LocalScale = new Vector3(600f, 1f, 600f);
        ground.Add<MeshRenderer>(r => { r.Shape = MeshShape.Plane; r.Color = new Rgba(104, 140, 92); });
        for (int i = 0; i < Boxes; i++)
        {
            Placement(i, out var world, out var color);
            var o = engine.CreateObject("Box" + i.ToString(CultureInfo.InvariantCulture));
            // Recovers the scale and position that Placement combined; the rotation is dropped
            // because Placement applies none.
            Matrix4x4.Decompose(world, out var scale, out _, out var position);
            o.Transform.LocalScale = scale;
            o.Transform.Position = position;
            o.Add<MeshRenderer>(r => r.Color = color);
        }
    }

    private static void EngineFrame(GameEngine engine, long frame)
    {
        // Set before Step, because the camera component reads it while the engine runs the frame.
        BenchmarkCamera.Frame = frame;
        RL.BeginDrawing();
        engine.Step(RL.GetFrameTime());
        RL.EndDrawing();
    }

    private static void BareFrame(BareLoop bare, long frame)
    {
        // The same begin and end calls as in EngineFrame, so the cost of presenting the picture
        // weighs on both sides.
        RL.BeginDrawing();
        bare.Draw(frame);
        RL.EndDrawing();
    }

    /// <summary>Moves the engine's camera along the benchmark's path.</summary>
    private sealed class BenchmarkCamera : Behaviour
    {
        /// <summary>
        /// Static, so EngineFrame can set it without holding the component that the engine created.
        /// </summary>
        public static long Frame;

        protected override void OnFrame()
        {
            CameraAt(Frame, out var position, out var target);
            Transform.Position = position;
            // Follows the position, since the direction to the target depends on where the camera
            // stands.
            Transform.LookAt(target);
        }
    }

    /// <summary>The same picture drawn straight through the graphics library: one instanced call and the sky.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Shader _scene, _sky;
        /// <summary>
        /// Not readonly, because the constructor assigns its shader and Dispose clears its map
        /// pointer.
        /// </summary>
        private Material _material;
        private readonly Mesh _cube, _plane;
        private readonly Matrix4x4[] _boxes = new Matrix4x4[Boxes];
        private readonly Matrix4x4[] _ground = new Matrix4x4[1];
        private readonly RenderSettings _settings;
        private readonly int _locCamera, _locKind, _locSkyRight, _locSkyUp, _locSkyForward, _locSkyResolution, _locSkyTan;

        /// <summary>
        /// Needs an open window. Apart from the clear colour, settings are read here once, so later
        /// changes to light, fog or sky don't reach this side.
        /// </summary>
        public unsafe BareLoop(RenderSettings settings)
        {
            _settings = settings;
            _scene = RL.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.SceneFragment);
            _sky = RL.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
            // Writes through the shader's location pointer, which copies of the struct share, so
            // the copy given to the material sees it as well.
            SceneProgram.BindInstances(_scene);
            _material = RL.LoadMaterialDefault();
            _material.Shader = _scene;
            // A unit cube, so the scale in an instance matrix is the box's size.
            _cube = RL.GenMeshCube(1f, 1f, 1f);
            _plane = RL.GenMeshPlane(1f, 1f, 1, 1);
            for (int i = 0; i < _boxes.Length; i++)
            {
                Placement(i, out var world, out var color);
                // Colour travels inside the matrix, so a single array carries all that differs
                // between boxes.
                _boxes[i] = RenderMath.PackInstance(world, color.ToVector4());
            }
            _ground[0] = RenderMath.PackInstance(Matrix4x4.CreateScale(600f, 1f, 600f) * Matrix4x4.CreateTranslation(100f, 0f, 80f), new Rgba(104, 140, 92).ToVector4());

            static Vector3 Lin(Rgba c) => SceneProgram.Linear(c);
            var sun = Vector3.Normalize(settings.SunDirection);
            // Uniform values stay with the shader program, so those that don't change are sent
            // once rather than every frame.
            RL.SetShaderValue(_scene, RL.GetShaderLocation(_scene, "sunDirection"), sun, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, RL.GetShaderLocation(_scene, "sunColor"), Lin(settings.SunColor) * settings.SunIntensity, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, RL.GetShaderLocation(_scene, "ambientColor"), Lin(settings.Ambient), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, RL.GetShaderLocation(_scene, "skyColor"), Lin(settings.SkyTop), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, RL.GetShaderLocation(_scene, "fogColor"), Lin(settings.FogColor), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, RL.GetShaderLocation(_scene, "fogRange"), new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
            _locCamera = RL.GetShaderLocation(_scene, "cameraPosition");
            _locKind = RL.GetShaderLocation(_scene, "materialKind");
            RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "skyTop"), Lin(settings.SkyTop), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "skyHorizon"), Lin(settings.SkyHorizon), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "fogColor"), Lin(settings.FogColor), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "sunDirection"), sun, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "sunColor"), Lin(settings.SunColor), ShaderUniformDataType.Vec3);
            _locSkyRight = RL.GetShaderLocation(_sky, "cameraRight");
            _locSkyUp = RL.GetShaderLocation(_sky, "cameraUp");
            _locSkyForward = RL.GetShaderLocation(_sky, "cameraForward");
            _locSkyResolution = RL.GetShaderLocation(_sky, "resolution");
            _locSkyTan = RL.GetShaderLocation(_sky, "tanHalfView");
        }

        public unsafe void Draw(long frame)
        {
            CameraAt(frame, out var position, out var target);
            var camera = new Camera3D(position, target, new Vector3(0, 1, 0), 55f, CameraProjection.Perspective);
            // The actual render size, which can differ from the requested one, sets the sky's
            // resolution and aspect ratio.
            int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
            RL.ClearBackground(new Color(_settings.ClearColor.R, _settings.ClearColor.G, _settings.ClearColor.B, (byte)255));
            RL.BeginMode3D(camera);
            RL.SetShaderValue(_scene, _locCamera, position, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_scene, _locKind, 0, ShaderUniformDataType.Int);
            // Pinned so the garbage collector can't move the array while native code reads it.
            fixed (Matrix4x4* boxes = _boxes) RL.DrawMeshInstanced(_cube, _material, boxes, _boxes.Length);
            fixed (Matrix4x4* ground = _ground) RL.DrawMeshInstanced(_plane, _material, ground, 1);

            var forward = Vector3.Normalize(target - position);
            // The order of the cross products sets their signs: forward (0, 0, 1) gives right (1,
            // 0, 0) and up (0, 1, 0). The camera looks down at a slant, never straight down, so
            // the first product is never zero.
            var right = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), forward));
            var up = Vector3.Cross(forward, right);
            // Half of 55 degrees in radians, with a tangent of about 0.521; at 1280 x 720 the
            // horizontal value becomes about 0.925.
            float tan = float.Tan(55f * float.Pi / 360f);
            RL.SetShaderValue(_sky, _locSkyRight, right, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _locSkyUp, up, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _locSkyForward, forward, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_sky, _locSkyResolution, new Vector2(w, h), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_sky, _locSkyTan, new Vector2(tan * w / h, tan), ShaderUniformDataType.Vec2);
            // Keeps the rectangle from being dropped for its winding. EndShaderMode flushes the
            // batched rectangle, so culling must come back after it, and before the next frame's
            // boxes.
            Rlgl.DisableBackfaceCulling();
            RL.BeginShaderMode(_sky);
            RL.DrawRectangle(0, 0, w, h, Color.White);
            RL.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
        }

        public unsafe void Dispose()
        {
            RL.UnloadMesh(_cube);
            RL.UnloadMesh(_plane);
            // Frees the map array alone; unloading the whole material would also unload the scene
            // shader, which is released separately below.
            RL.MemFree(_material.Maps);
            _material.Maps = null;
            RL.UnloadShader(_scene);
            RL.UnloadShader(_sky);
        }
    }
}
