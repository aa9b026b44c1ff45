namespace Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel: hard edges, for pixel art and exact tests.</summary>
    Point,

    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,
}
