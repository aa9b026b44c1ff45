using Engine.Core;
using StbImageSharp;

namespace Engine.Rendering;

/// <summary>
/// A picture kept on the CPU as 8-bit RGBA pixels, row 0 at the bottom (texture coordinate v = 0),
/// so pixel (x, y) sits where the engine's y-up coordinates put it. Pixel writes stay on the CPU
/// until <see cref="Apply"/> bumps <see cref="Version"/>; back ends upload on first use and again
/// whenever the version has moved on, and free their copy once the texture is destroyed.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The largest width or height accepted; larger requests are clamped.</summary>
    public const int MaxSize = 16384;

    private static Texture2D? s_white;
    private byte[] _pixels;

    /// <summary>A texture of transparent black pixels; sizes outside 1..<see cref="MaxSize"/> are a logged error and are clamped.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        Name = name;
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            EngineLog.LogError($"Texture2D \"{name}\": size {width}x{height} is outside 1..{MaxSize}; clamped");
            width = Math.Clamp(width, 1, MaxSize);
            height = Math.Clamp(height, 1, MaxSize);
        }
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Increases with every <see cref="Apply"/>: the signal to upload the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, four bytes (R, G, B, A) each, bottom row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> Pixels => _pixels;

    /// <summary>A shared 1x1 opaque white texture: what untextured UI graphics draw with.</summary>
    public static Texture2D White
    {
        get
        {
            if (s_white is { IsAlive: true }) return s_white;
            var white = new Texture2D(1, 1, "White") { Filter = TextureFilter.Point };
            white._pixels.AsSpan().Fill(255);
            return s_white = white;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes; null and a logged error when they are not a picture or one larger than a texture may be.</summary>
    public static Texture2D? FromEncoded(byte[]? encoded, string name)
    {
        if (encoded is null || encoded.Length == 0)
        {
            EngineLog.LogError($"Texture2D \"{name}\": no image bytes to decode");
            return null;
        }
        ImageResult image;
        try
        {
            // The size comes from the header first: a small file that claims a huge picture is refused before any pixel is unpacked.
            Assets.Internal.AssetFactory.ImageSize(encoded);
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException e)
        {
            EngineLog.LogError($"Texture2D \"{name}\": {e.Message}");
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError($"Texture2D \"{name}\": the bytes are not a PNG or JPEG picture ({e.Message})");
            return null;
        }
        if (image.Width < 1 || image.Height < 1 || image.Width > MaxSize || image.Height > MaxSize)
        {
            EngineLog.LogError($"Texture2D \"{name}\": decoded size {image.Width}x{image.Height} is outside 1..{MaxSize}");
            return null;
        }
        var texture = new Texture2D(image.Width, image.Height, name);
        // Decoders give the top row first; the texture keeps the bottom row first.
        int stride = image.Width * 4;
        for (int row = 0; row < image.Height; row++)
            image.Data.AsSpan((image.Height - 1 - row) * stride, stride).CopyTo(texture._pixels.AsSpan(row * stride, stride));
        return texture;
    }

    /// <summary>The pixel at (x, y), origin bottom-left; coordinates outside the texture follow <see cref="Wrap"/>.</summary>
    public Color GetPixel(int x, int y) => GetPixelBytes(x, y).ToColor();

    public ByteColor GetPixelBytes(int x, int y)
    {
        int i = Index(Wrapped(x, Width), Wrapped(y, Height));
        return new ByteColor(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Writes one pixel on the CPU; a position outside the texture is a logged error.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, ByteColor.FromColor(color));

    public void SetPixel(int x, int y, ByteColor color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            EngineLog.LogError($"Texture2D \"{Name}\": pixel ({x}, {y}) is outside the {Width}x{Height} texture");
            return;
        }
        Write(Index(x, y), color);
    }

    /// <summary>Fills a rectangle of pixels with one colour, clipped to the texture.</summary>
    public void FillRect(int x, int y, int width, int height, ByteColor color)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        for (int row = y0; row < y1; row++)
            for (int column = x0; column < x1; column++)
                Write(Index(column, row), color);
    }

    /// <summary>
    /// Reads the pixels of <see cref="RenderTexture.Active"/> (the screen when none is active) from the
    /// GPU into this texture's CPU pixels, as far as both reach, and applies them; false (logged) when
    /// the back end cannot read pixels.
    /// </summary>
    public bool ReadPixels()
    {
        if (RenderPipeline.Backend is not { } backend || !backend.ReadPixels(RenderTexture.Active is { IsAlive: true } active ? active : null, this))
        {
            EngineLog.LogError($"Texture2D \"{Name}\": no pixels could be read back (no GPU back end)");
            return false;
        }
        Apply();
        return true;
    }

    /// <summary>Marks the CPU pixels as changed, so back ends upload them again.</summary>
    public void Apply()
    {
        if (IsDestroyed) return;
        Version++;
    }

    private int Index(int x, int y) => (y * Width + x) * 4;

    private void Write(int index, ByteColor color)
    {
        _pixels[index] = color.R;
        _pixels[index + 1] = color.G;
        _pixels[index + 2] = color.B;
        _pixels[index + 3] = color.A;
    }

    private int Wrapped(int value, int size) =>
        Wrap == TextureWrap.Repeat ? ((value % size) + size) % size : Math.Clamp(value, 0, size - 1);

    internal override void DestroyNow()
    {
        base.DestroyNow();
        Version++;
    }
}
