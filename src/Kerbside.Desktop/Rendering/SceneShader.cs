namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The lit shaders every visual is drawn with: sun, ambient, emission and distance fog, and the
/// shader that lays the sun's shadows on the ground. The light is worked out at the corners of
/// each triangle (<see cref="Lighting"/>); a pixel only fades its colour into the fog by its
/// depth in the view, which the triangle carries exactly. On the software renderer the pixels are
/// most of a frame's cost, so they get as little work as the look allows.
/// </summary>
internal static class SceneShader
{
    /// <summary>Where the instanced shaders take each instance's matrix, the four locations from here; clear of the library's own.</summary>
    public const uint InstanceLocation = 10;

    /// <summary>The light of a surface: what the sky, the sun and its own glow give it.</summary>
    public const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        vec3 Light(vec3 albedo, vec3 emission, vec3 n)
        {
            // A little more ambient from above than from below reads as sky light.
            return albedo * (ambientColor * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDirection), 0.0)) + emission;
        }
        """;

    const string Outputs = """
        out vec4 fragColor;
        out float fragDepth;
        """;

    /// <summary>One object per draw, its colour and emission as uniforms: see-through objects.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 colEmission;
        """ + "\n" + Outputs + "\n" + Lighting + "\n" + """
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vec4(Light(colDiffuse.rgb, colEmission.rgb, n), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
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
        """ + "\n" + Outputs + "\n" + Lighting + "\n" + """
        void main()
        {
        """ + "\n" + Unpack + "\n" + """
            // The linear part is always a turn after a scale along the axes, so dividing by the
            // squared scale does what the inverse transpose would, without inverting per vertex.
            mat3 l = mat3(m);
            vec3 s2 = vec3(dot(l[0], l[0]), dot(l[1], l[1]), dot(l[2], l[2]));
            vec3 n = normalize(l * (vertexNormal / max(s2, vec3(1e-12))));
            fragColor = vec4(Light(albedo, emission, n), 1.0);
            gl_Position = mvp * world;
            fragDepth = gl_Position.w;
        }
        """;

    /// <summary>How far into the fog a point lies, 0 to 1, by its depth in the view.</summary>
    const string Fog = """
        uniform vec2 fogRange;
        float Fog(float depth)
        {
            return clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in float fragDepth;
        uniform vec3 fogColor;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, Fog(fragDepth)), fragColor.a);
        }
        """;

    /// <summary>
    /// The sun's shadow of every caster, flattened along the sunlight onto a level plane at
    /// <c>groundHeight</c>. It is multiplied into the picture where the ground was drawn: what a
    /// level surface keeps of its light without the sun's share, fading out with its caster's
    /// distance.
    /// </summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDirection;
        uniform float groundHeight;
        out float fragDepth;
        void main()
        {
        """ + "\n" + Unpack + "\n" + """
            // What reaches below the plane (a tyre pressed into the road) stays where it stands.
            float above = max(world.y - groundHeight, 0.0);
            // Down the sunlight from the point itself to the plane.
            vec3 ground = vec3(world.x, groundHeight + above, world.z) + sunDirection * (above / -sunDirection.y);
            gl_Position = mvp * vec4(ground, 1.0);
            // The whole of a shadow fades together, by how far off its caster stands: faded by
            // each pixel's own distance, a far house's shadow thinned into a pale cut-out.
            fragDepth = (mvp * vec4(m[3].xyz, 1.0)).w;
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in float fragDepth;
        uniform vec3 shade;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """
        void main()
        {
            finalColor = vec4(mix(shade, vec3(1.0), Fog(fragDepth)), 1.0);
        }
        """;

    /// <summary>A lamp's halo: a camera-facing square whose light falls off from its middle, added to the picture.</summary>
    public const string GlowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragOffset;
        out vec4 fragColor;
        void main()
        {
            fragOffset = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string GlowFragment = """
        #version 330
        in vec2 fragOffset;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float fall = max(1.0 - dot(fragOffset, fragOffset), 0.0);
            // A bright core and a wide soft skirt.
            float light = fall * fall * (0.35 + 0.65 * fall * fall);
            finalColor = vec4(fragColor.rgb, fragColor.a * light);
        }
        """;
}
