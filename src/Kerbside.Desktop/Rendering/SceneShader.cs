namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The lit shaders every visual is drawn with: sun, ambient, emission, the sun's shadow and
/// distance fog. The light is worked out at the corners of each triangle (<see cref="Lighting"/>),
/// split into what the sun gives and the rest, so that the shadow, looked up per pixel, darkens
/// only the sun's part; the fog per pixel, from the eye's offset interpolated across the triangle.
/// On the software renderer the pixels are most of a frame's cost, so they get as little work as
/// the look allows: one filtered look-up of the shadow map, and none at all with shadows off,
/// which is a shader of its own (<see cref="WithShadows"/>).
/// </summary>
internal static class SceneShader
{
    /// <summary>Where the instanced shaders take each instance's matrix, the four locations from here; clear of the library's own.</summary>
    public const uint InstanceLocation = 10;

    /// <summary>The light of a surface: what the sky and its own glow give it, and what the sun gives.</summary>
    public const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        void Light(vec3 albedo, vec3 emission, vec3 n, out vec3 base, out vec3 sun)
        {
            // A little more ambient from above than from below reads as sky light.
            base = albedo * ambientColor * (0.8 + 0.2 * n.y) + emission;
            sun = albedo * sunColor * max(dot(n, -sunDirection), 0.0);
        }
        """;

    const string Outputs = """
        out vec3 fragBase;
        out vec3 fragSun;
        out float fragAlpha;
        out vec3 fragToEye;
        #ifdef SHADOWS
        uniform mat4 lightMatrix;
        out vec3 fragShadow;
        #endif
        """;

    // Where the point lies in the shadow map: its place and depth there, 0 to 1. The point is
    // looked up a little out along its normal, so that a face the sun grazes (a car's flank, its
    // rear) does not shade itself in stripes.
    const string ShadowCoordinates = """
        #ifdef SHADOWS
            fragShadow = (lightMatrix * vec4(world.xyz + n * 0.06, 1.0)).xyz * 0.5 + 0.5;
        #endif
        """;

    /// <summary>One object per draw, its colour and emission as uniforms: see-through objects.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 colEmission;
        uniform vec3 viewPosition;
        """ + "\n" + Outputs + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            Light(colDiffuse.rgb, colEmission.rgb, n, fragBase, fragSun);
            fragAlpha = colDiffuse.a;
            fragToEye = viewPosition - world.xyz;
        """ + "\n" + ShadowCoordinates + "\n" + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The instance's matrix carries its colour in the otherwise unused last column: red, green,
    // blue, and the emission packed as 0xRRGGBB.
    const string Unpack = """
            mat4 m = instanceTransform;
            vec3 albedo = vec3(m[0][3], m[1][3], m[2][3]);
            int bits = int(m[3][3] + 0.5);
            vec3 emission = vec3((bits >> 16) & 255, (bits >> 8) & 255, bits & 255) / 255.0;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
        """;

    /// <summary>Many objects of one mesh per draw, each instance's colour in its matrix.</summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        """ + "\n" + Outputs + "\n" + Lighting + "\n" + """
        void main()
        {
        """ + "\n" + Unpack + "\n" + """
            // The linear part is always a turn after a scale along the axes, so dividing by the
            // squared scale does what the inverse transpose would, without inverting per vertex.
            mat3 l = mat3(m);
            vec3 s2 = vec3(dot(l[0], l[0]), dot(l[1], l[1]), dot(l[2], l[2]));
            vec3 n = normalize(l * (vertexNormal / max(s2, vec3(1e-12))));
            Light(albedo, emission, n, fragBase, fragSun);
            fragAlpha = 1.0;
            fragToEye = viewPosition - world.xyz;
        """ + "\n" + ShadowCoordinates + "\n" + """
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragBase;
        in vec3 fragSun;
        in float fragAlpha;
        in vec3 fragToEye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #ifdef SHADOWS
        in vec3 fragShadow;
        uniform sampler2DShadow shadowMap;
        uniform float shadowBias;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 sun = fragSun;
        #ifdef SHADOWS
            // Four texels compared and blended by the filter soften the edge; towards the edge of
            // the map the shadow fades out rather than stopping at a line.
            vec2 edge = abs(fragShadow.xy - 0.5) * 2.0;
            float fade = clamp((1.0 - max(edge.x, edge.y)) * 6.0, 0.0, 1.0);
            float lit = texture(shadowMap, vec3(fragShadow.xy, fragShadow.z - shadowBias));
            sun *= 1.0 - fade * (1.0 - lit);
        #endif
            float fog = clamp((length(fragToEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragBase + sun, fogColor, fog), fragAlpha);
        }
        """;

    /// <summary>The depth of every shadow caster as the sun sees it, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
        """ + "\n" + Unpack + "\n" + """
            gl_Position = mvp * world;
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>The same shader source, with the shadow look-up compiled in.</summary>
    public static string WithShadows(string source) => source.Replace("#version 330\n", "#version 330\n#define SHADOWS\n", StringComparison.Ordinal);
}
