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
    private readonly SharedAssetCache<Font> _fonts = new();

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
    public Font? LoadFont(string path) =>
        _fonts.GetOrLoad(path, () => _content.FileInsideDataFolder(path) is { } file ? Font.FromFile(file) : null);
}
