namespace Engine.Rendering;

/// <summary>
/// A GLSL 330 program by name: its vertex and fragment source, the render queue and render state
/// materials using it start with, and the keywords it is compiled for. Back ends compile one
/// variant per set of enabled keywords on first use, each with a <c>#define</c> per keyword.
/// <para>
/// What programs can read: attributes <c>vertexPosition</c>, <c>vertexNormal</c>,
/// <c>vertexTexCoord</c>, <c>vertexColor</c>; matrices <c>mvp</c>, <c>matModel</c>,
/// <c>matNormal</c>, <c>matView</c>, <c>matProjection</c> (column vectors, in the back end's world
/// frame); lighting <c>lightDirection</c> (where the light travels), <c>lightColor</c> (colour times
/// intensity), <c>ambientColor</c>; <c>_Time</c> (seconds since start-up); and every material or
/// global value under its own name (<see cref="Material.ColorProperty"/> is the main colour,
/// <see cref="Material.MainTextureProperty"/> the main texture). Full-screen programs get
/// <c>vertexTexCoord</c> over the target and <c>_MainTex</c>, the source of the copy.
/// </para>
/// </summary>
public sealed class Shader
{
    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = RenderQueues.Opaque,
        IReadOnlyList<string>? keywords = null, RenderState? renderState = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        RenderQueue = renderQueue;
        Keywords = keywords ?? [];
        RenderState = renderState ?? (RenderQueues.IsOpaque(renderQueue) ? RenderState.Opaque : RenderState.Transparent);
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public int RenderQueue { get; }

    /// <summary>The keywords that select variants; others that materials enable make no difference.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Named tags of the shader, e.g. "RenderType" = "Opaque": what passes that pick materials by kind read.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    /// <summary>Keywords new materials start with enabled.</summary>
    public IReadOnlyList<string> DefaultKeywords { get; init; } = [];

    public RenderState RenderState { get; }

    /// <summary>
    /// The variant a draw needs: a bit per declared keyword that the material or the globals enable.
    /// </summary>
    public int VariantOf(ShaderValues material, ShaderValues globals)
    {
        int bits = 0;
        for (int i = 0; i < Keywords.Count && i < 31; i++)
            if (material.IsKeywordEnabled(Keywords[i]) || globals.IsKeywordEnabled(Keywords[i])) bits |= 1 << i;
        return bits;
    }

    /// <summary>The source of one stage with the variant's keywords defined after its version line.</summary>
    public string SourceOf(string stage, int variant)
    {
        if (variant == 0) return stage;
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < Keywords.Count && i < 31; i++)
            if ((variant & (1 << i)) != 0) defines.Append("#define ").Append(Keywords[i]).Append('\n');
        int lineEnd = stage.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? stage.IndexOf('\n') + 1 : 0;
        return stage[..lineEnd] + defines + stage[lineEnd..];
    }

    public override string ToString() => $"Shader {Name}";
}
