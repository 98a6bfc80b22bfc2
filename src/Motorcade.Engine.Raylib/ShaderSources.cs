namespace Motorcade.Engine.Raylib;

/// <summary>
/// The renderer's GLSL 330 programs. Colours arrive as sRGB; light and fog are mixed in linear light and
/// the result goes back to sRGB, which keeps shading soft instead of muddy.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Instanced meshes. Every instanced shader takes its instance matrix at the same attribute locations
    /// (10 to 13): the meshes remember which attributes were last fed per instance, and a shader that read
    /// them elsewhere would leave another shader's normals or colours reading instance data.
    /// Each instance's matrix arrives column-major with its colour in the bottom row
    /// (see RenderMath.PackInstance); the row is read and put back to (0, 0, 0, 1). Colours are taken to
    /// linear light here, per vertex, with a gamma of 2 (squares and square roots are cheap on a software
    /// rasteriser, and the difference to the exact curve does not show on flat colours).
    /// </summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        #ifdef SHADOWS
        uniform mat4 lightMatrix;
        uniform float shadowNormalOffset;
        out vec3 fragShadow;
        #endif
        #ifdef VERTEX_LIGHT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 cameraPosition;
        uniform int materialKind;
        out vec4 fragLit;
        out vec3 fragEye;
        #endif
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragLocal;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Normals go through the cofactor matrix: right under non-uniform scale, no inverse needed.
            mat3 b = mat3(m);
            mat3 cof = mat3(cross(b[1], b[2]), cross(b[2], b[0]), cross(b[0], b[1]));
            float handed = dot(b[0], cross(b[1], b[2])) < 0.0 ? -1.0 : 1.0;
            fragNormal = cof * vertexNormal * handed;
            fragWorld = world.xyz;
            fragColor = vec4(tint.rgb * tint.rgb, tint.a);
            fragLocal = vertexPosition.xy;
            #ifdef VERTEX_LIGHT
            // The same sun, sky and wrap light as the fragment shader's, once per corner, already applied to
            // the colour (lamps and glowing rings take none): flat faces come out the same, round ones a little
            // smoother; no highlight. What is left for each pixel is the fog, whose distance is found from the
            // camera-to-point vector (it runs straight across a triangle, so interpolating it is exact).
            if (materialKind == 0)
            {
                vec3 vn = normalize(fragNormal);
                float facing = dot(vn, -sunDirection);
                float up = vn.y * 0.5 + 0.5;
                vec3 ambient = ambientColor * (0.55 + 0.45 * up) + skyColor * (0.12 * up);
                fragLit = vec4(fragColor.rgb * (ambient + sunColor * (max(facing, 0.0) + (facing * 0.5 + 0.5) * 0.08)), fragColor.a);
            }
            else fragLit = fragColor;
            fragEye = cameraPosition - world.xyz;
            #endif
            #ifdef SHADOWS
            // Where the point lies in the sun's shadow map, pushed out along its normal against self-shadowing.
            vec3 n = normalize(fragNormal);
            fragShadow = (lightMatrix * vec4(world.xyz + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The same shader compiled with the sun's shadow map (a separate program: a software rasteriser
    /// would run the shadow lookups even behind a switched-off branch).</summary>
    public static string WithShadows(string source) => source.Insert(source.IndexOf('\n') + 1, "#define SHADOWS 1\n");

    /// <summary>
    /// The same shader lit once per corner instead of once per pixel (no highlight, no shadow map): what the
    /// lowest quality draws with, since a software rasteriser pays for every instruction of every pixel.
    /// </summary>
    public static string WithVertexLight(string source) => source.Insert(source.IndexOf('\n') + 1, "#define VERTEX_LIGHT 1\n");

    /// <summary>
    /// Lit and emissive surfaces. No discard and no depth writes of its own, so the rasteriser can reject
    /// hidden fragments before shading them. Light uniforms are linear; fog is in linear light too.
    /// </summary>
    public const string SceneFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef VERTEX_LIGHT
        in vec4 fragLit;
        in vec3 fragEye;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadow;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        uniform int materialKind; // 0 lit, 1 emissive
        out vec4 finalColor;

        // How much sun reaches the point: the nine texels of the map around it compared and blended with
        // quadratic B-spline weights by where the point falls between texel centres. The blend changes smoothly
        // as the point moves (no kinks at texel edges, unlike a plain 2 x 2 blend), so shadow edges come out as
        // soft ramps instead of the texel grid's stair steps even where a texel covers a hand's breadth; it
        // fades out towards the map's border.
        float sunlight()
        {
            #ifdef SHADOWS
            vec3 p = fragShadow;
            vec2 border = abs(p.xy * 2.0 - 1.0);
            float edge = max(border.x, border.y);
            if (edge >= 1.0 || p.z >= 1.0) return 1.0;
            vec2 t = p.xy / shadowTexel;
            vec2 c = floor(t);
            vec2 u = t - c;
            vec2 centre = (c + 0.5) * shadowTexel;
            vec3 wx = vec3(0.5 * (1.0 - u.x) * (1.0 - u.x), 0.5 + u.x * (1.0 - u.x), 0.5 * u.x * u.x);
            vec3 wy = vec3(0.5 * (1.0 - u.y) * (1.0 - u.y), 0.5 + u.y * (1.0 - u.y), 0.5 * u.y * u.y);
            float z = p.z - shadowBias;
            float lit = 0.0;
            for (int j = 0; j < 3; j++)
            {
                float y = centre.y + float(j - 1) * shadowTexel;
                vec3 row = vec3(
                    step(z, texture(shadowMap, vec2(centre.x - shadowTexel, y)).r),
                    step(z, texture(shadowMap, vec2(centre.x, y)).r),
                    step(z, texture(shadowMap, vec2(centre.x + shadowTexel, y)).r));
                lit += wy[j] * dot(wx, row);
            }
            return mix(lit, 1.0, smoothstep(0.85, 1.0, edge));
            #else
            return 1.0;
            #endif
        }

        void main()
        {
            #ifdef VERTEX_LIGHT
            // Lamps and glowing rings shine through the haze for longer.
            float fogLit = materialKind == 0 ? 1.0 : 0.6;
            float fogLine = clamp((length(fragEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec3 lit = mix(fragLit.rgb, fogColor, fogLine * fogLine * (3.0 - 2.0 * fogLine) * fogLit);
            finalColor = vec4(sqrt(max(lit, vec3(0.0))), fragLit.a);
            #else
            vec3 albedo = fragColor.rgb;
            vec3 toCamera = cameraPosition - fragWorld;
            float d = length(toCamera);
            vec3 color;
            float fogScale = 1.0;
            if (materialKind == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toSun = -sunDirection;
                float facing = dot(n, toSun);
                float direct = max(facing, 0.0);
                float sun = direct > 0.0 ? sunlight() : 1.0;
                direct *= sun;
                // Sky light from above, a little bounce from below, and a soft wrap into the shadow side.
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = ambientColor * (0.55 + 0.45 * up) + skyColor * (0.12 * up);
                float wrap = (facing * 0.5 + 0.5) * 0.08;
                // A faint highlight (Blinn, exponent 48 by squaring).
                float h = max(dot(n, normalize(toSun + toCamera / max(d, 0.0001))), 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8, h32 = h16 * h16;
                float spec = h32 * h16 * 0.12 * step(0.0, facing) * sun;
                color = albedo * (ambient + sunColor * (direct + wrap)) + sunColor * spec;
            }
            else
            {
                color = albedo;
                // Lamps and glowing rings shine through the haze for longer.
                fogScale = 0.6;
            }
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog) * fogScale;
            color = mix(color, fogColor, fog);
            finalColor = vec4(sqrt(max(color, vec3(0.0))), fragColor.a);
            #endif
        }
        """;

    /// <summary>The shadow map's pass: only depth, seen from the sun.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string ShadowFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Particles: soft round dots that fade at their rim, unlit, lightly fogged.</summary>
    public const string ParticleFragment = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;
        in vec2 fragLocal;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        out vec4 finalColor;

        void main()
        {
            float r = length(fragLocal) * 2.0;
            float alpha = fragColor.a * (1.0 - smoothstep(0.35, 1.0, r));
            if (alpha < 0.004) discard;
            float d = distance(fragWorld, cameraPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * 0.6;
            vec3 color = mix(fragColor.rgb, fogColor, fog);
            finalColor = vec4(sqrt(color), alpha);
        }
        """;

    /// <summary>The sky: drawn as a screen rectangle at the far plane, behind everything already drawn, with each corner's view ray.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec2 resolution;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfView;
        out vec3 fragRay;
        void main()
        {
            vec2 ndc = vec2(vertexPosition.x / resolution.x * 2.0 - 1.0, 1.0 - vertexPosition.y / resolution.y * 2.0);
            // The view ray through this corner, not yet of unit length: it runs straight across the screen,
            // so each pixel's ray comes out of the interpolation exactly, with no per-pixel matrix work.
            fragRay = cameraForward + ndc.x * tanHalfView.x * cameraRight + ndc.y * tanHalfView.y * cameraUp;
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    /// <summary>The sky's colour along each view ray: horizon to zenith, haze at the horizon, the sun's disc and glow. Colours are linear.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragRay;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;

        void main()
        {
            vec3 ray = normalize(fragRay);
            float h = ray.y;
            vec3 color;
            if (h >= 0.0)
            {
                color = mix(skyHorizon, skyTop, sqrt(h));
                // The last few degrees above the horizon melt into the fog so distant objects meet the sky.
                color = mix(color, fogColor, (1.0 - smoothstep(0.0, 0.08, h)) * 0.6);
            }
            else color = mix(mix(skyHorizon, fogColor, 0.6), fogColor, smoothstep(0.0, 0.1, -h));
            float s = max(dot(ray, -sunDirection), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            float s128 = s64 * s64, s256 = s128 * s128, s512 = s256 * s256, s1024 = s512 * s512;
            color += sunColor * (s1024 * 6.0 + s32 * s16 * 0.18 + s4 * s2 * 0.05);
            finalColor = vec4(sqrt(color), 1.0);
        }
        """;
}
