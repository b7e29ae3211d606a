namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The lit shader every visual is drawn with: sun, ambient, emission, distance fog. The light
/// is worked out at the corners of each triangle (<see cref="Lighting"/>, a function a
/// per-pixel material or a shadowed one can call from its fragment stage instead); the fog
/// per pixel, from the eye's offset interpolated across the triangle. On the software renderer
/// the pixels are most of a frame's cost, so they get as little work as the look allows.
/// </summary>
internal static class SceneShader
{
    /// <summary>The light of a surface: its colour under the sun and the sky, and what it gives off itself.</summary>
    public const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        vec3 Light(vec3 albedo, vec3 emission, vec3 n)
        {
            float sun = max(dot(n, -sunDirection), 0.0);
            // A little more ambient from above than from below reads as sky light.
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            return albedo * (ambient + sunColor * sun) + emission;
        }
        """;

    /// <summary>One object per draw: its colour and emission come as uniforms.</summary>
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
        out vec4 fragColor;
        out vec3 fragToEye;
        """ + Lighting + """
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vec4(Light(colDiffuse.rgb, colEmission.rgb, n), colDiffuse.a);
            fragToEye = viewPosition - world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many objects of one mesh per draw. Each instance's matrix carries its colour in the
    /// otherwise unused last column: red, green, blue, and the emission packed as 0xRRGGBB.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        out vec4 fragColor;
        out vec3 fragToEye;
        """ + Lighting + """
        void main()
        {
            mat4 m = instanceTransform;
            vec3 albedo = vec3(m[0][3], m[1][3], m[2][3]);
            int bits = int(m[3][3] + 0.5);
            vec3 emission = vec3((bits >> 16) & 255, (bits >> 8) & 255, bits & 255) / 255.0;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The linear part is always a turn after a scale along the axes, so dividing by the
            // squared scale does what the inverse transpose would, without inverting per vertex.
            mat3 l = mat3(m);
            vec3 s2 = vec3(dot(l[0], l[0]), dot(l[1], l[1]), dot(l[2], l[2]));
            vec3 n = normalize(l * (vertexNormal / max(s2, vec3(1e-12))));
            fragColor = vec4(Light(albedo, emission, n), 1.0);
            fragToEye = viewPosition - world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragToEye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((length(fragToEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;
}
