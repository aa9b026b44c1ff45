namespace Engine.UI;

/// <summary>Vertex data a canvas sends to shaders beyond position, colour and texture coordinate 0.</summary>
[Flags]
public enum VertexChannels
{
    None = 0,
    Uv1 = 1,
    Uv2 = 2,
    Uv3 = 4,
    Normal = 8,
    Tangent = 16,
}
