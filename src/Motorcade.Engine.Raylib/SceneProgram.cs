using System.Numerics;
using Motorcade.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// One compiled variant of the scene shader (with or without the sun's shadow map) with its material and
/// uniform locations, so that a frame sets its light, fog and camera in one call.
/// </summary>
internal sealed class SceneProgram : IDisposable
{
    public const int KindLit = 0, KindEmissive = 1;

    private readonly int _sunDirection, _sunColor, _ambient, _skyColor, _fogColor, _fogRange, _camera, _kind;
    private readonly int _lightMatrix, _shadowTexel, _shadowBias, _shadowOffset;
    private Material _material;

    /// <exception cref="InvalidOperationException">The shader did not compile or lost its instance attribute.</exception>
    public unsafe SceneProgram(bool shadows, bool vertexLight = false)
    {
        Shadowed = shadows;
        string vs = shadows ? ShaderSources.WithShadows(ShaderSources.SceneVertex) : ShaderSources.SceneVertex;
        string fs = shadows ? ShaderSources.WithShadows(ShaderSources.SceneFragment) : ShaderSources.SceneFragment;
        if (vertexLight && !shadows)
        {
            vs = ShaderSources.WithVertexLight(vs);
            fs = ShaderSources.WithVertexLight(fs);
        }
        Shader = RL.LoadShaderFromMemory(vs, fs);
        if (!Compiled(Shader)) throw new InvalidOperationException("the scene shader did not compile (the game needs OpenGL 3.3)");
        if (!BindInstances(Shader))
        {
            RL.UnloadShader(Shader);
            throw new InvalidOperationException("the scene shader lost its instance attribute");
        }
        _sunDirection = RL.GetShaderLocation(Shader, "sunDirection");
        _sunColor = RL.GetShaderLocation(Shader, "sunColor");
        _ambient = RL.GetShaderLocation(Shader, "ambientColor");
        _skyColor = RL.GetShaderLocation(Shader, "skyColor");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogRange = RL.GetShaderLocation(Shader, "fogRange");
        _camera = RL.GetShaderLocation(Shader, "cameraPosition");
        _kind = RL.GetShaderLocation(Shader, "materialKind");
        _lightMatrix = RL.GetShaderLocation(Shader, "lightMatrix");
        _shadowTexel = RL.GetShaderLocation(Shader, "shadowTexel");
        _shadowBias = RL.GetShaderLocation(Shader, "shadowBias");
        _shadowOffset = RL.GetShaderLocation(Shader, "shadowNormalOffset");
        _material = RL.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material => _material;
    public bool Shadowed { get; }

    /// <summary>Binds the shadow map to the shader's sampler on every draw (through the material's first map).</summary>
    public unsafe void UseShadowMap(Texture2D depth)
    {
        Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = RL.GetShaderLocation(Shader, "shadowMap");
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = depth;
    }

    /// <summary>Light, fog and camera of this frame.</summary>
    public void SetFrame(RenderSettings s, Vector3 cameraPosition)
    {
        RL.SetShaderValue(Shader, _sunDirection, SafeDirection(s.SunDirection), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _sunColor, Linear(s.SunColor) * float.Max(0f, s.SunIntensity), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambient, Linear(s.Ambient), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _skyColor, Linear(s.SkyTop), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogColor, Linear(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogRange, new Vector2(s.FogStart, float.Max(s.FogEnd, s.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Shader, _camera, cameraPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>The shadow map of this frame: where it lies and how far surfaces are pushed off themselves.</summary>
    public void SetShadows(in Matrix4x4 shadowViewProjection, int resolution, float texelSize, float depthRange)
    {
        RL.SetShaderValueMatrix(Shader, _lightMatrix, RenderMath.ToColumnMajor(shadowViewProjection));
        RL.SetShaderValue(Shader, _shadowTexel, 1f / resolution, ShaderUniformDataType.Float);
        // Surfaces are pushed half a texel along their normal and compared a texel deeper. The map holds the
        // faces turned away from the sun, so a lit surface is never compared with itself; a push of a texel and
        // a half lifted the road above the low faces of a car on a coarse map, and light leaked through the car's
        // shadow in diagonal stripes.
        RL.SetShaderValue(Shader, _shadowOffset, texelSize * 0.5f, ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _shadowBias, texelSize / depthRange, ShaderUniformDataType.Float);
    }

    public void SetKind(int kind) => RL.SetShaderValue(Shader, _kind, kind, ShaderUniformDataType.Int);

    public static bool Compiled(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Instanced drawing sends each instance's matrix to the attribute found at the model-matrix slot.</summary>
    public static unsafe bool BindInstances(Shader shader)
    {
        int location = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        if (location < 0) return false;
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
        return true;
    }

    public static Vector3 SafeDirection(Vector3 d)
    {
        float l = d.Length();
        return l > 1e-6f && float.IsFinite(l) ? d / l : new Vector3(0, -1, 0);
    }

    /// <summary>A colour in the shaders' linear light (gamma 2, as they decode it).</summary>
    public static Vector3 Linear(Rgba c)
    {
        var v = new Vector3(c.R, c.G, c.B) / 255f;
        return v * v;
    }

    /// <summary>Frees a material's map array but not its shader (the shader is unloaded by its owner).</summary>
    public static unsafe void FreeMaterial(ref Material material)
    {
        if (material.Maps == null) return;
        RL.MemFree(material.Maps);
        material.Maps = null;
    }

    public void Dispose()
    {
        FreeMaterial(ref _material);
        RL.UnloadShader(Shader);
    }
}
