using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The texture a font's glyphs are drawn from: glyph bitmaps rasterised on first use at each
/// pixel size, packed on shelves from the bottom up, white with the coverage in alpha. When a
/// glyph does not fit the texture doubles (the packed glyphs keep their pixels) up to
/// <see cref="MaxSize"/>; when that is full too, every glyph is dropped and packed again as texts
/// ask for them. Either way texture coordinates change, so <see cref="Changed"/> tells the texts to refill.
/// </summary>
public sealed class FontAtlas
{
    public const int InitialSize = 256;
    public const int MaxSize = 2048;
    private const int Padding = 1;

    private readonly Dictionary<GlyphKey, Rect> _packed = new();
    private readonly string _name;
    private int _shelfY, _shelfHeight, _cursorX;

    internal FontAtlas(string name, int initialSize = InitialSize)
    {
        _name = name;
        Texture = CreateTexture(initialSize);
    }

    /// <summary>The current texture; a new one after each growth.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>Counts growths and flushes: texture coordinates from an older generation are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>How many glyph bitmaps are packed.</summary>
    public int GlyphCount => _packed.Count;

    /// <summary>Raised after the texture grew or was flushed: texture coordinates handed out before are stale.</summary>
    public event Action? Changed;

    internal void Release()
    {
        _packed.Clear();
        EngineObject.Destroy(Texture);
    }

    /// <summary>Drops every glyph; they are rasterised again on next use.</summary>
    public void Flush()
    {
        _packed.Clear();
        ClearToWhite(Texture);
        Texture.Apply();
        _shelfY = _shelfHeight = _cursorX = 0;
        Generation++;
        Changed?.Invoke();
    }

    /// <summary>The pixel rectangle of a glyph bitmap packed before.</summary>
    internal bool TryGet(in GlyphKey key, out Rect rect) => _packed.TryGetValue(key, out rect);

    /// <summary>Packs a glyph bitmap of <paramref name="width"/> by <paramref name="height"/> pixels that <paramref name="rasterise"/> draws; returns its pixel rectangle.</summary>
    internal Rect Add(in GlyphKey key, int width, int height, GlyphRasteriser rasterise)
    {
        if (!TryPlace(width, height, out int x, out int y))
        {
            if (Texture.Width < MaxSize) Grow();
            else Flush();
            // A flushed or grown atlas always holds one glyph of a size the font produces.
            if (!TryPlace(width, height, out x, out y))
            {
                EngineLog.LogError($"FontAtlas \"{_name}\": a {width}x{height} glyph does not fit a {Texture.Width}x{Texture.Height} atlas");
                return default;
            }
        }
        rasterise(Texture.Pixels, Texture.Width, x, y);
        Texture.Apply();
        var rect = new Rect(x, y, width, height);
        _packed[key] = rect;
        return rect;
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        int size = Texture.Width;
        if (width + Padding > size || height + Padding > size) return false;
        if (_cursorX + width + Padding > size)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = 0;
        }
        if (_shelfY + height + Padding > size) return false;
        x = _cursorX;
        y = _shelfY;
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
        return true;
    }

    private void Grow()
    {
        var old = Texture;
        var grown = CreateTexture(old.Width * 2);
        int oldStride = old.Width * 4, newStride = grown.Width * 4;
        for (int row = 0; row < old.Height; row++)
            old.Pixels.Slice(row * oldStride, oldStride).CopyTo(grown.Pixels.Slice(row * newStride, oldStride));
        grown.Apply();
        Texture = grown;
        EngineObject.Destroy(old);
        Generation++;
        Changed?.Invoke();
    }

    private Texture2D CreateTexture(int size)
    {
        var texture = new Texture2D(size, size, _name + " Atlas");
        ClearToWhite(texture);
        texture.Apply();
        return texture;
    }

    // White everywhere with zero coverage, so bilinear sampling at glyph edges blends only the alpha.
    private static void ClearToWhite(Texture2D texture)
    {
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
    }
}

/// <summary>Identifies one glyph bitmap: which font's outline, which glyph (−1 for the missing-glyph box), pixel size, emboldening.</summary>
internal readonly record struct GlyphKey(int FontId, int Glyph, int PixelSize, bool Bold);

/// <summary>Writes a glyph bitmap into atlas pixels (RGBA, bottom row first) with its bottom-left at (x, y).</summary>
internal delegate void GlyphRasteriser(Span<byte> pixels, int atlasWidth, int x, int y);
