namespace Engine.Rendering;

/// <summary>The colour format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, RGBA: what targets use unless asked otherwise.</summary>
    Default,
    /// <summary>16-bit floats per channel, RGBA: for values beyond [0, 1].</summary>
    HalfFloat,
    /// <summary>One 8-bit channel.</summary>
    R8,
}
