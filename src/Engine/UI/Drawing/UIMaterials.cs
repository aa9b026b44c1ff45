using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The shader and material UI graphics draw with by default: the texture times the vertex colour
/// times the material colour, alpha blended, clipped by the batch's rectangle masks.
/// <para>
/// What UI back ends give every UI shader, beside the material's own properties: attributes
/// <c>vertexPosition</c> (canvas space), <c>vertexColor</c>, <c>vertexTexCoord</c> (uv0, vec4) and,
/// where the canvas opens them, <c>vertexTexCoord1</c> to <c>vertexTexCoord3</c>,
/// <c>vertexNormal</c>, <c>vertexTangent</c>; uniforms <c>mvp</c> (canvas space to clip space),
/// <c>texture0</c>, and the clip rectangles <c>uiClipCount</c>, <c>uiClipRows[8]</c> (two rows per
/// clip that take a canvas point to the mask's x and y) and <c>uiClipRects[4]</c> (min x, min y,
/// max x, max y). A custom UI shader that ignores the clip uniforms is simply not clipped.
/// </para>
/// </summary>
public static class UIMaterials
{
    public const string DefaultShaderName = "UI/Default";

    /// <summary>The most rectangle masks one batch is clipped by; deeper nests keep the innermost.</summary>
    public const int MaxClipRegions = 4;

    private static Material? s_default;

    /// <summary>Registered with <see cref="Shaders"/> under <see cref="DefaultShaderName"/>.</summary>
    public static Shader DefaultShader { get; } = CreateDefaultShader();

    /// <summary>The shared material of graphics whose material is null.</summary>
    public static Material Default
    {
        get
        {
            if (s_default is { IsAlive: true }) return s_default;
            return s_default = new Material(DefaultShader, "UI Default") { RenderQueue = RenderQueues.Transparent };
        }
    }

    private static Shader CreateDefaultShader() => new(DefaultShaderName, """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec4 vertexTexCoord;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec3 fragCanvasPosition;
        void main()
        {
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord.xy;
            fragCanvasPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """, """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec3 fragCanvasPosition;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform int uiClipCount;
        uniform vec4 uiClipRows[8];
        uniform vec4 uiClipRects[4];
        out vec4 finalColor;
        void main()
        {
            vec4 p = vec4(fragCanvasPosition, 1.0);
            for (int i = 0; i < uiClipCount; i++)
            {
                vec2 local = vec2(dot(uiClipRows[2 * i], p), dot(uiClipRows[2 * i + 1], p));
                vec4 r = uiClipRects[i];
                if (local.x < r.x || local.y < r.y || local.x > r.z || local.y > r.w) discard;
            }
            finalColor = texture(texture0, fragTexCoord) * fragColor * baseColor;
        }
        """, RenderQueues.Transparent);
}
