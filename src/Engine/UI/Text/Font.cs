using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>
/// A TrueType font read on the CPU: glyph metrics and anti-aliased glyph bitmaps at any pixel size
/// (the em size in pixels), packed into the font's <see cref="Atlas"/>. There is one face per font,
/// so bold is synthesised by widening each bitmap (and the advance) by <see cref="BoldExtraPixels"/>,
/// and italic by the text slanting its quads. A character the font lacks is taken from its
/// <see cref="Fallbacks"/>, then from <see cref="Default"/> and the default's fallbacks (still drawn
/// from this font's atlas) and, when none has it, drawn as a hollow box; a character taken from the
/// default font or drawn as a box is logged once per font.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>The font texts use when none is set, relative to the data folder.</summary>
    public const string DefaultFontPath = "fonts/OpenSans-Regular.ttf";

    /// <summary>The default font's fallback, for Chinese, Japanese and Korean, relative to the data folder.</summary>
    public const string DefaultFallbackPath = "fonts/DroidSansFallbackFull.ttf";

    public const int MaxPixelSize = 512;

    private static int s_nextId;
    private static Font? s_default;
    private static bool s_defaultMissingReported;

    private readonly stbtt_fontinfo _info;
    private readonly int _id = Interlocked.Increment(ref s_nextId);
    private readonly int _ascent, _descent, _lineGap;
    private readonly HashSet<int> _reportedMissing = new();

    private Font(stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        Atlas = new FontAtlas(name);
        unsafe
        {
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        }
    }

    public FontAtlas Atlas { get; }

    /// <summary>Fonts asked, in order, for characters this one lacks (not their own fallbacks).</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>
    /// The fallback font and the font of texts that set none: <see cref="DefaultFontPath"/> in the data
    /// folder with <see cref="DefaultFallbackPath"/> as its fallback, read on first use. Null (logged
    /// once) when the font file is missing; then texts without a font draw nothing.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (s_default is { IsAlive: true } || s_defaultMissingReported) return s_default;
            s_default = LoadFromDataFolder(DefaultFontPath);
            if (s_default is null) s_defaultMissingReported = true;
            else if (LoadFromDataFolder(DefaultFallbackPath) is { } fallback) s_default.Fallbacks.Add(fallback);
            return s_default;
        }
        set
        {
            s_default = value;
            s_defaultMissingReported = false;
        }
    }

    /// <summary>The font texts draw with: <paramref name="font"/> while it is alive, else <see cref="Default"/>.</summary>
    public static Font? OrDefault(Font? font) => font is { IsAlive: true } ? font : Default;

    private static Font? LoadFromDataFolder(string relative)
    {
        var path = Path.Combine(Application.DataPath, relative);
        if (File.Exists(path)) return FromFile(path);
        EngineLog.LogError($"Font: \"{relative}\" is not in the data folder \"{Application.DataPath}\"");
        return null;
    }

    /// <summary>Reads a TrueType or OpenType file's bytes; null and a logged error when they are not a font.</summary>
    public static Font? FromBytes(byte[]? bytes, string name)
    {
        if (bytes is not { Length: > 12 })
        {
            EngineLog.LogError($"Font \"{name}\": no font bytes");
            return null;
        }
        if (TableDirectoryProblem(bytes) is { } problem)
        {
            EngineLog.LogError($"Font \"{name}\": the bytes are not a TrueType or OpenType font ({problem})");
            return null;
        }
        stbtt_fontinfo? info;
        try
        {
            info = CreateFont(bytes, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is null)
        {
            EngineLog.LogError($"Font \"{name}\": the bytes are not a TrueType or OpenType font");
            return null;
        }
        return new Font(info, name);
    }

    private static readonly string[] s_requiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    // The reader trusts the table directory, so it is checked first: a bad one would send it past the bytes.
    private static string? TableDirectoryProblem(byte[] bytes)
    {
        uint version = BigEndian(bytes, 0, 4);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "unknown version tag";
        int tables = (int)BigEndian(bytes, 4, 2);
        if (12 + tables * 16 > bytes.Length) return $"{tables} tables do not fit {bytes.Length} bytes";
        var found = new HashSet<string>();
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + i * 16;
            long offset = BigEndian(bytes, entry + 8, 4), length = BigEndian(bytes, entry + 12, 4);
            var tag = System.Text.Encoding.ASCII.GetString(bytes, entry, 4);
            if (offset + length > bytes.Length) return $"table \"{tag}\" runs past the end";
            found.Add(tag);
        }
        var missing = s_requiredTables.Where(t => !found.Contains(t)).ToList();
        if (!found.Contains("CFF ") && !(found.Contains("glyf") && found.Contains("loca"))) missing.Add("glyf");
        return missing.Count == 0 ? null : "no " + string.Join(", ", missing) + " table";
    }

    private static uint BigEndian(byte[] bytes, int at, int count)
    {
        uint value = 0;
        for (int i = 0; i < count; i++) value = value << 8 | bytes[at + i];
        return value;
    }

    public static Font? FromAsset(FontAsset? asset) =>
        asset is { IsAlive: true } ? FromBytes(asset.Bytes, asset.Name) : null;

    /// <summary>Reads a font file; null and a logged error when it cannot be read or is not a font.</summary>
    public static Font? FromFile(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        try
        {
            return FromBytes(File.ReadAllBytes(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Font \"{name}\": cannot read \"{path}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Releases the font data and the atlas texture.</summary>
    internal override void DestroyNow()
    {
        base.DestroyNow();
        _info.Dispose();
        Atlas.Release();
    }

    /// <summary>Whether this font itself has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => IsAlive && stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>How many pixels bold widens a glyph at <paramref name="pixelSize"/>.</summary>
    public static int BoldExtraPixels(int pixelSize) => Math.Max(1, pixelSize / 16);

    public LineMetrics GetLineMetrics(int pixelSize)
    {
        float scale = Scale(pixelSize);
        return new LineMetrics(_ascent * scale, _descent * scale, (_ascent - _descent + _lineGap) * scale);
    }

    /// <summary>The metrics of this font's own glyph for <paramref name="codepoint"/>; false when the font has none.</summary>
    public bool TryGetGlyphMetrics(int codepoint, int pixelSize, out GlyphMetrics metrics)
    {
        int glyph = IsAlive ? stbtt_FindGlyphIndex(_info, codepoint) : 0;
        metrics = glyph == 0 ? default : Metrics(glyph, Clamp(pixelSize));
        return glyph != 0;
    }

    /// <summary>
    /// The glyph a text draws for <paramref name="codepoint"/> from this font's atlas: this font's
    /// own, else a fallback's, else the default font's, else a box. Its rectangle is in atlas pixels.
    /// </summary>
    internal AtlasGlyph GetAtlasGlyph(int codepoint, int pixelSize, bool bold)
    {
        pixelSize = Clamp(pixelSize);
        var (source, glyph) = FindGlyph(codepoint, out bool fromDefault);
        if (source is null || fromDefault) ReportMissing(codepoint, drawnAsBox: source is null);
        return source is null ? BoxGlyph(pixelSize) : source.PackedGlyph(this, glyph, pixelSize, bold);
    }

    private (Font? Source, int Glyph) FindGlyph(int codepoint, out bool fromDefault)
    {
        fromDefault = false;
        if (Own(codepoint) is { Source: not null } own) return own;
        var defaultFont = Default;
        if (defaultFont is null || defaultFont == this || Fallbacks.Contains(defaultFont)) return default;
        fromDefault = true;
        return defaultFont.Own(codepoint);
    }

    // This font's glyph or its fallbacks'.
    private (Font? Source, int Glyph) Own(int codepoint)
    {
        if (IsAlive && stbtt_FindGlyphIndex(_info, codepoint) is var glyph and not 0) return (this, glyph);
        foreach (var fallback in Fallbacks)
            if (fallback.IsAlive && stbtt_FindGlyphIndex(fallback._info, codepoint) is var other and not 0) return (fallback, other);
        return default;
    }

    private AtlasGlyph PackedGlyph(Font atlasOwner, int glyph, int pixelSize, bool bold)
    {
        var metrics = Metrics(glyph, pixelSize);
        int extra = bold ? BoldExtraPixels(pixelSize) : 0;
        if (bold) metrics = metrics with { Advance = metrics.Advance + extra, MaxX = metrics.MaxX + (metrics.Width > 0 ? extra : 0) };
        if (metrics.Width <= 0 || metrics.Height <= 0) return new AtlasGlyph(metrics, default);
        var atlas = atlasOwner.Atlas;
        var key = new GlyphKey(_id, glyph, pixelSize, bold);
        if (!atlas.TryGet(key, out var rect)) rect = PackGlyph(atlas, key, metrics, extra);
        return new AtlasGlyph(metrics, rect);
    }

    // Apart from the lookup so that only a miss pays for the closure.
    private Rect PackGlyph(FontAtlas atlas, GlyphKey key, GlyphMetrics metrics, int extra) =>
        atlas.Add(key, metrics.Width, metrics.Height, (pixels, stride, x, y) => Rasterise(key.Glyph, key.PixelSize, metrics, extra, pixels, stride, x, y));

    private unsafe void Rasterise(int glyph, int pixelSize, GlyphMetrics metrics, int extra, Span<byte> pixels, int atlasWidth, int x, int y)
    {
        int inkWidth = metrics.Width - extra, height = metrics.Height;
        var coverage = new byte[inkWidth * height];
        float scale = Scale(pixelSize);
        fixed (byte* output = coverage) stbtt_MakeGlyphBitmap(_info, output, inkWidth, height, inkWidth, scale, scale, glyph);
        // The rasteriser writes the top row first; the atlas keeps the bottom row first.
        for (int row = 0; row < height; row++)
        {
            int atlasRow = (y + height - 1 - row) * atlasWidth;
            for (int column = 0; column < metrics.Width; column++)
            {
                byte value = 0;
                for (int spread = 0; spread <= extra; spread++)
                {
                    int source = column - spread;
                    if (source >= 0 && source < inkWidth) value = Math.Max(value, coverage[row * inkWidth + source]);
                }
                pixels[(atlasRow + x + column) * 4 + 3] = value;
            }
        }
    }

    private AtlasGlyph BoxGlyph(int pixelSize)
    {
        int width = Math.Max(3, pixelSize / 2), height = Math.Max(3, pixelSize * 7 / 10), margin = Math.Max(1, pixelSize / 16);
        var metrics = new GlyphMetrics(width + 2 * margin, margin, 0, margin + width, height);
        var key = new GlyphKey(_id, -1, pixelSize, false);
        if (!Atlas.TryGet(key, out var rect)) rect = PackBox(key, width, height, line: margin);
        return new AtlasGlyph(metrics, rect);
    }

    private Rect PackBox(GlyphKey key, int width, int height, int line) =>
        Atlas.Add(key, width, height, (pixels, stride, x, y) =>
        {
            for (int row = 0; row < height; row++)
                for (int column = 0; column < width; column++)
                {
                    bool edge = row < line || row >= height - line || column < line || column >= width - line;
                    pixels[((y + row) * stride + x + column) * 4 + 3] = edge ? (byte)255 : (byte)0;
                }
        });

    private void ReportMissing(int codepoint, bool drawnAsBox)
    {
        if (!_reportedMissing.Add(codepoint)) return;
        var character = char.ConvertFromUtf32(codepoint);
        EngineLog.LogWarning(drawnAsBox
            ? $"Font \"{Name}\": no glyph for U+{codepoint:X4} \"{character}\" here or in the default font; drawn as a box"
            : $"Font \"{Name}\": no glyph for U+{codepoint:X4} \"{character}\"; taken from the default font \"{Default?.Name}\"");
    }

    private unsafe GlyphMetrics Metrics(int glyph, int pixelSize)
    {
        float scale = Scale(pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        // The box comes with y down from the baseline; ours is y up.
        return new GlyphMetrics(advance * scale, x0, -y1, x1, -y0);
    }

    private float Scale(int pixelSize) => stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    private static int Clamp(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);
}

/// <summary>A glyph as a text draws it: its metrics and where its bitmap sits in the atlas (empty for a glyph without ink).</summary>
internal readonly record struct AtlasGlyph(GlyphMetrics Metrics, Rect AtlasRect);
