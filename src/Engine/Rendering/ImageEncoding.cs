using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// PNG and JPEG encoding of CPU textures. Textures keep the bottom row first and files the top row
/// first, so the rows are flipped into a buffer that is kept and reused between calls (main thread).
/// </summary>
public static class ImageEncoding
{
    /// <summary>The quality JPEGs are written with when none is given.</summary>
    public const int DefaultJpegQuality = 75;

    private static byte[] s_flipped = [];

    /// <summary>PNG bytes with an alpha channel.</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        var rows = TopRowFirst(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rows, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG bytes (colour only; alpha is dropped), quality 1..100.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality = DefaultJpegQuality)
    {
        var rows = TopRowFirst(texture);
        using var stream = new MemoryStream(texture.Width * texture.Height / 4);
        new ImageWriter().WriteJpg(rows, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static byte[] TopRowFirst(Texture2D texture)
    {
        int stride = texture.Width * 4, size = stride * texture.Height;
        if (s_flipped.Length != size) s_flipped = new byte[size];
        var pixels = texture.Pixels;
        for (int row = 0; row < texture.Height; row++)
            pixels.Slice((texture.Height - 1 - row) * stride, stride).CopyTo(s_flipped.AsSpan(row * stride, stride));
        return s_flipped;
    }
}
