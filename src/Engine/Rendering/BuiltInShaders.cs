/*
 * Pairs one vertex stage with two fragment stages, one lit and one flat, in Shader objects created
 * once at static initialisation. Stages link by variable name, so renaming fragNormal or fragColor
 * means changing each stage that uses it.
 */
namespace Engine.Rendering;

/// <summary>The GLSL 330 source of the shaders every game has.</summary>
internal static class BuiltInShaders
{
    /// <summary>
    /// The normal gets w = 0 so that any translation in matNormal drops out; its length is left for
    /// the fragment stage to fix.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the renormalising; a zero normal skips the division
    /// and gets ambient light only. lightDirection points along the light's travel, so it is
    /// negated, and faces turned away clamp to 0.
    /// </summary>
    public static readonly Shader Standard = new(Shaders.StandardName, VertexSource, """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float len = length(fragNormal);
            vec3 normal = len > 0.0 ? fragNormal / len : vec3(0.0);
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec4 albedo = baseColor * fragColor;
            finalColor = vec4(albedo.rgb * (ambientColor + lightColor * diffuse), albedo.a);
        }
        """);

    /// <summary>
    /// Leaves fragNormal undeclared, which GLSL allows for an unread vertex output.
    /// </summary>
    public static readonly Shader Unlit = new(Shaders.UnlitName, VertexSource, """
        #version 330
        in vec4 fragColor;
        uniform vec4 baseColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = baseColor * fragColor;
        }
        """);
}
