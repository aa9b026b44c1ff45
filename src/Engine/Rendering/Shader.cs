namespace Engine.Rendering;

/// <summary>
/// A GLSL 330 program by name: its vertex and fragment source and the render queue materials using
/// it get unless they set their own. Back ends compile it on first use.
/// <para>
/// What programs can read: attributes <c>vertexPosition</c>, <c>vertexNormal</c>,
/// <c>vertexTexCoord</c>, <c>vertexColor</c>; matrices <c>mvp</c>, <c>matModel</c>,
/// <c>matNormal</c>, <c>matView</c>, <c>matProjection</c> (column vectors, in the back end's world
/// frame); lighting <c>lightDirection</c> (where the light travels), <c>lightColor</c> (colour times
/// intensity), <c>ambientColor</c>; and every material property under its own name
/// (<see cref="Material.ColorProperty"/> is the main colour).
/// </para>
/// </summary>
public sealed class Shader
{
    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = RenderQueues.Opaque)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public int RenderQueue { get; }

    public override string ToString() => $"Shader {Name}";
}
