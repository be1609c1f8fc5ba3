/*
 * Holds the GLSL source of a two-stage lighting program as strings. The vertex stage passes
 * world-space position and normal to the fragment stage, which lights and hazes each pixel; the
 * two link by variable name, so rename an out and its in together.
 */
namespace TrayRunner.Desktop;

/// <summary>The lighting shader: one directional light, an ambient term, the material's flash, glow and brightness, and distance haze.</summary>
internal static class Shaders
{
    /// <summary>
    /// Names such as vertexPosition, mvp and matNormal are raylib's defaults, which it looks up by
    /// name. The w of 0.0 keeps translation out of the normal.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir must be unit length and point away from the light. Facing it gives diffuse 1,
    /// edge-on 0.15 / 1.15 ≈ 0.13, and zero comes at a dot of -0.15. Emission ignores light and
    /// intensity; haze covers even a full flash, up to 80%. The 0.001 floor avoids dividing by zero
    /// when both fogRange ends are equal.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float flash;
        uniform float emission;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            // A little wrap-around keeps the sides turned away from the sun from going flat.
            float diffuse = clamp((dot(n, -lightDir) + 0.15) / 1.15, 0.0, 1.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) * intensity + base.rgb * emission;
            lit = mix(lit, vec3(1.0), clamp(flash, 0.0, 1.0));
            float distance = length(fragPosition - viewPos);
            float haze = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, haze * 0.8), base.a);
        }
        """;
}
