using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Fonts that scene files name straight from the content folder: <c>"fonts/Name.ttf"</c> (or .otf)
/// gives the font read from that file, once, shared by every text that names it.
/// </summary>
public sealed class ContentFonts
{
    public const string FontsFolder = "fonts";

    private readonly ContentAssets _content;
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);

    public ContentFonts(ContentAssets content) => _content = content;

    /// <summary>Makes the fonts of <paramref name="content"/>'s folder available to scene files.</summary>
    public static ContentFonts Register(ContentAssets content)
    {
        var fonts = new ContentFonts(content);
        AssetResolvers.Register(fonts.Resolve);
        return fonts;
    }

    /// <summary>The font at <paramref name="path"/>, or null when the path is not in the fonts folder (or is bad, which is logged).</summary>
    public object? Resolve(string path, Type expected) =>
        path.StartsWith(FontsFolder + "/", StringComparison.Ordinal) ? LoadFont(path) : null;

    /// <summary>The font at a content path, read on first use; null (and a logged error) when it cannot be read.</summary>
    public Font? LoadFont(string path)
    {
        lock (_fonts)
        {
            if (_fonts.TryGetValue(path, out var cached) && cached.IsAlive) return cached;
            var file = _content.FileInsideDataFolder(path);
            var font = file is null ? null : Font.FromFile(file);
            if (font is not null) _fonts[path] = font;
            return font;
        }
    }
}
