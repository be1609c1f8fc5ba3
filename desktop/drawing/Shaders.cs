namespace TrayRunner.Desktop;

/// <summary>
/// The lighting shader: one directional light, an ambient term, the material's flash, glow and
/// brightness, and distance haze. The instanced variants take each copy's model matrix as a vertex
/// attribute, so many copies of one mesh and material go out in a single draw.
/// </summary>
internal static class Shaders
{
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
            // A see-through material (a gate's panel) takes the intensity as light of its own: it
            // lights up from within and grows denser, so its pulse reads as a glow. A solid surface
            // is only brightened or dimmed by it.
            float glass = colDiffuse.a < 0.999 ? 1.0 : 0.0;
            vec3 light = (ambient + lightColor * diffuse) * mix(intensity, 1.0, glass);
            vec3 lit = base.rgb * (light + emission + glass * intensity * 0.85);
            float alpha = base.a * mix(1.0, 0.5 + 0.5 * intensity, glass);
            lit = mix(lit, vec3(1.0), clamp(flash, 0.0, 1.0));
            float distance = length(fragPosition - viewPos);
            float haze = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, haze * 0.8), alpha);
        }
        """;

    // The per-instance matrix sits at a fixed attribute slot past all of raylib's own. Left to the linker it
    // can land on the slot of an attribute this shader lacks (the normal, the colour), and the instanced
    // draw would then repoint that slot of the mesh for every later plain draw of it.

    /// <summary>
    /// <see cref="LitVertex"/> with the model matrix per instance; <c>mvp</c> is then view × projection alone.
    /// The normal goes through the matrix of cofactors (the inverse transpose up to a positive factor, made
    /// positive by the determinant's sign), so squashed shapes shade as they do when drawn one by one.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float side = dot(m[0], cofactors[0]) < 0.0 ? -1.0 : 1.0;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(cofactors * vertexNormal * side);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Ground shadows, many per draw: each disc's darkness rides in the otherwise unused bottom-left
    /// cell of its model matrix (always 0 for an affine transform) and is cleared before use.
    /// </summary>
    public const string ShadowInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out float fragAlpha;
        void main()
        {
            mat4 m = instanceTransform;
            fragAlpha = m[0][3];
            m[0][3] = 0.0;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>The disc texture tinted by the material colour, at the disc's own darkness.</summary>
    public const string ShadowInstancedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float fragAlpha;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * colDiffuse.rgb, texel.a * colDiffuse.a * fragAlpha);
        }
        """;
}
