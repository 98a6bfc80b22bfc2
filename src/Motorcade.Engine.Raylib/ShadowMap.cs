using System.Numerics;
using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun each frame over the near part of the camera's
/// view, which the scene shader compares against to darken what the sun cannot see.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the map.</summary>
    public int Resolution { get; }
    /// <summary>How far beyond the shadowed sphere, towards the sun, casters are still drawn (tall buildings).</summary>
    private const float CasterReach = 80f;

    private const int CullBack = 1;

    private readonly uint _framebuffer;
    private readonly uint _depth;
    private readonly Shader _shader;
    private Material _material;
    private readonly RenderQueue _casters = new();

    /// <exception cref="InvalidOperationException">The driver offers no depth texture to draw into.</exception>
    public ShadowMap(int resolution)
    {
        Resolution = Math.Clamp(resolution, 64, 8192);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0) throw new InvalidOperationException("no framebuffer for the shadow map");
        Rlgl.EnableFramebuffer(_framebuffer);
        _depth = Rlgl.LoadTextureDepth(Resolution, Resolution, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (_depth == 0 || !complete)
        {
            Release();
            throw new InvalidOperationException("the shadow map's depth texture cannot be drawn into");
        }
        _shader = RL.LoadShaderFromMemory(ShaderSources.ShadowVertex, ShaderSources.ShadowFragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault() || !SceneProgram.BindInstances(_shader))
        {
            Release();
            throw new InvalidOperationException("the shadow shader did not compile");
        }
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>The depth texture, for the scene shader's sampler.</summary>
    public Texture2D Texture => new() { Id = _depth, Width = Resolution, Height = Resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>World to the map's clip space, set by the last <see cref="Draw"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Size of one texel in metres.</summary>
    public float TexelSize { get; private set; }

    /// <summary>Metres from the near to the far side of the box (one unit of the map's depth).</summary>
    public float DepthRange { get; private set; }

    /// <summary>Draw calls of the last pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Instances drawn into the map in the last pass.</summary>
    public int Casters { get; private set; }

    /// <summary>Triangles drawn into the map in the last pass.</summary>
    public long Triangles { get; private set; }

    /// <summary>Makes room for the world's casters while nothing is drawn (see <see cref="RenderQueue.Prepare"/>).</summary>
    public void Prepare(RenderWorld world) => _casters.PrepareShadowCasters(world);

    /// <summary>Draws the casters near the camera into the map; call outside the main 3D pass.</summary>
    public unsafe void Draw(RenderWorld world, GpuMeshes meshes, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, float aspect)
    {
        var s = world.Settings;
        var (center, radius) = RenderMath.ShadowSphere(cameraPosition, cameraRotation, fieldOfView, aspect, float.Max(1f, s.ShadowDistance));
        var vp = RenderMath.ShadowViewProjection(s.SunDirection, center, radius, Resolution, CasterReach);
        ViewProjection = vp;
        TexelSize = 2f * radius / Resolution;
        DepthRange = 2f * radius + CasterReach;
        _casters.BuildShadowCasters(world, vp, s.SunDirection, center, radius);
        DrawCalls = 0;
        Casters = 0;
        Triangles = 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // The whole transform sits in the projection; the model-view stays the identity.
        Rlgl.SetMatrixProjection(RenderMath.ToColumnMajor(vp));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // PERF: one side only, the side facing away from the sun (planes cast nothing, see the caster list):
        // half the triangles rasterised, and a lit surface is never compared against its own depth. The sun's
        // box keeps the world's handedness, so its back faces are what OpenGL calls front.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        var batches = _casters.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || !meshes.TryGet(batch.Mesh, out var mesh)) continue;
            fixed (Matrix4x4* instances = batch.Instances)
                RL.DrawMeshInstanced(mesh, _material, instances, batch.Count);
            DrawCalls++;
            Casters += batch.Count;
            Triangles += (long)batch.Count * (batch.Mesh.Indices.Length / 3);
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    private void Release()
    {
        // Unloading the framebuffer deletes the textures attached to it.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
    }

    public unsafe void Dispose()
    {
        if (_material.Maps != null)
        {
            RL.MemFree(_material.Maps);
            _material.Maps = null;
        }
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_shader);
        Release();
    }
}
