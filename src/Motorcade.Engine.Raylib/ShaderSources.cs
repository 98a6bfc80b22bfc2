namespace Motorcade.Engine.Raylib;

/// <summary>
/// The renderer's GLSL 330 programs. Colours arrive as sRGB; light and fog are mixed in linear light and
/// the result goes back to sRGB, which keeps shading soft instead of muddy.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Instanced meshes. Each instance's matrix arrives column-major with its colour in the bottom row
    /// (see RenderMath.PackInstance); the row is read and put back to (0, 0, 0, 1).
    /// </summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragLocal;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Normals go through the cofactor matrix: right under non-uniform scale, no inverse needed.
            mat3 b = mat3(m);
            mat3 cof = mat3(cross(b[1], b[2]), cross(b[2], b[0]), cross(b[0], b[1]));
            float handed = dot(b[0], cross(b[1], b[2])) < 0.0 ? -1.0 : 1.0;
            fragNormal = cof * vertexNormal * handed;
            fragWorld = world.xyz;
            fragColor = tint * vertexColor;
            fragLocal = vertexPosition.xy;
            gl_Position = mvp * world;
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragLocal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        uniform int materialKind; // 0 lit, 1 emissive, 2 particle
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }

        void main()
        {
            vec4 base = fragColor;
            vec3 albedo = toLinear(base.rgb);
            vec3 color;
            float alpha = base.a;
            if (materialKind == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toSun = -sunDirection;
                float direct = max(dot(n, toSun), 0.0);
                // Sky light from above, a little bounce from the ground below, and a soft wrap on the shadow side.
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = ambientColor * mix(0.55, 1.0, up) + skyColor * 0.12 * up;
                float wrap = max(dot(n, toSun) * 0.5 + 0.5, 0.0) * 0.08;
                vec3 viewDir = normalize(cameraPosition - fragWorld);
                vec3 halfway = normalize(toSun + viewDir);
                float spec = pow(max(dot(n, halfway), 0.0), 48.0) * 0.12 * step(0.0, direct);
                color = albedo * (ambient + sunColor * (direct + wrap)) + sunColor * spec;
            }
            else
            {
                color = albedo;
                if (materialKind == 2)
                {
                    float r = length(fragLocal) * 2.0;
                    alpha *= 1.0 - smoothstep(0.35, 1.0, r);
                    if (alpha < 0.004) discard;
                }
            }
            float d = distance(fragWorld, cameraPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            // Lamps and glowing rings shine through the haze for longer.
            if (materialKind != 0) fog *= 0.6;
            color = mix(color, toLinear(fogColor), fog);
            finalColor = vec4(pow(max(color, vec3(0.0)), vec3(1.0 / 2.2)), alpha);
        }
        """;

    /// <summary>The sky: drawn as a screen rectangle at the far plane, behind everything already drawn.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec2 resolution;
        void main()
        {
            vec2 ndc = vec2(vertexPosition.x / resolution.x * 2.0 - 1.0, 1.0 - vertexPosition.y / resolution.y * 2.0);
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfView;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 ray = normalize(cameraForward + ndc.x * tanHalfView.x * cameraRight + ndc.y * tanHalfView.y * cameraUp);
            float h = ray.y;
            vec3 top = toLinear(skyTop), horizon = toLinear(skyHorizon), haze = toLinear(fogColor);
            vec3 color;
            if (h >= 0.0)
            {
                color = mix(horizon, top, pow(h, 0.55));
                // The last few degrees above the horizon melt into the fog so distant objects meet the sky.
                color = mix(color, haze, (1.0 - smoothstep(0.0, 0.08, h)) * 0.6);
            }
            else color = mix(mix(horizon, haze, 0.6), haze, smoothstep(0.0, 0.1, -h));
            float s = max(dot(ray, -sunDirection), 0.0);
            color += sunColor * (pow(s, 900.0) * 6.0 + pow(s, 48.0) * 0.18 + pow(s, 6.0) * 0.05);
            finalColor = vec4(pow(color, vec3(1.0 / 2.2)), 1.0);
        }
        """;
}
