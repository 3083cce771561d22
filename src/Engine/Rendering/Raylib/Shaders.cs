/*
 * GLSL text for drawing meshes: one vertex stage that pairs with either a lit or an unlit fragment
 * stage. The stages link by name, so an out of the vertex source must keep the name and type of
 * the matching in. Both fragment stages multiply texture, material colour and vertex colour; the
 * lit one then adds light and fog. Its wrapped diffuse gives a surface edge-on to the light 0.5
 * squared, or 0.25, rather than black. Its fog span is floored at 0.001, so equal start and end
 * distances do not divide by zero.
 */
namespace Squish.Engine.Rendering;

/// <summary>GLSL sources of the engine's shaders (OpenGL 3.3).</summary>
internal static class Shaders
{
    /// <summary>
    /// The attribute and matrix names are those raylib looks up by default, so renaming one leaves
    /// it unbound. Positions use w = 1 to take the model's translation, normals w = 0 to ignore it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Half-Lambert diffuse from one directional light, ambient, a soft highlight and a rim scaled by gloss.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(viewPosition - fragPosition);
            float wrap = dot(n, l) * 0.5 + 0.5;
            float diffuse = wrap * wrap;
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 48.0) * gloss;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35 * gloss;
            vec3 color = base.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular + vec3(rim);
            float fog = fogColor.a * clamp((distance(viewPosition, fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor.rgb, fog), base.a);
        }
        """;

    /// <summary>
    /// Takes no light, fog or view uniforms, so distance and scene lighting leave its colour
    /// unchanged.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
