namespace Engine.Rendering;

/// <summary>
/// What a render texture is: size in pixels, depth buffer bits (0, 16, 24 or 32), colour format,
/// sampling. Two descriptors that are equal describe interchangeable textures (the temporary pool
/// keys on them).
/// </summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    int DepthBits = 24,
    RenderTextureFormat Format = RenderTextureFormat.Default,
    TextureFilter Filter = TextureFilter.Bilinear,
    TextureWrap Wrap = TextureWrap.Clamp)
{
    public static readonly int[] ValidDepthBits = [0, 16, 24, 32];

    /// <summary>Null when usable, else what is wrong with it.</summary>
    public string? Problem()
    {
        if (Width < 1 || Height < 1 || Width > Texture2D.MaxSize || Height > Texture2D.MaxSize)
            return $"size {Width}x{Height} is outside 1..{Texture2D.MaxSize}";
        if (Array.IndexOf(ValidDepthBits, DepthBits) < 0) return $"depth bits {DepthBits} is not one of 0, 16, 24, 32";
        if (!Enum.IsDefined(Format)) return $"format {(int)Format} is unknown";
        return null;
    }
}
