using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Pictures that scene files name straight from the content folder: <c>"textures/ui.png"</c> gives the
/// texture (or, for a sprite field, a sprite over the whole picture), <c>"textures/ui.png#button"</c>
/// the sprite "button" of the sprite sheet beside the picture (<c>textures/ui.png.sprites.json</c>,
/// the sheet form bundles use). Each picture is decoded once and shared.
/// </summary>
public sealed class ContentTextures
{
    public const string TexturesFolder = "textures";
    public const string SpriteSheetSuffix = ".sprites.json";

    private readonly ContentAssets _content;
    private readonly SharedAssetCache<Texture2D> _textures = new();
    private readonly SharedAssetCache<Sprite> _sprites = new();

    public ContentTextures(ContentAssets content) => _content = content;

    /// <summary>Makes the pictures of <paramref name="content"/>'s folder available to scene files.</summary>
    public static ContentTextures Register(ContentAssets content)
    {
        var textures = new ContentTextures(content);
        AssetResolvers.Register(textures.Resolve);
        return textures;
    }

    /// <summary>The texture or sprite at <paramref name="path"/>, or null when the path is not a picture of the textures folder (or is bad, which is logged).</summary>
    public object? Resolve(string path, Type expected)
    {
        if (!path.StartsWith(TexturesFolder + "/", StringComparison.Ordinal)) return null;
        int hash = path.IndexOf('#');
        var picture = hash < 0 ? path : path[..hash];
        if (expected == typeof(Sprite) || hash >= 0) return hash < 0 ? WholeSprite(picture) : SheetSprite(picture, path[(hash + 1)..]);
        return LoadTexture(picture);
    }

    /// <summary>The picture at a content path, decoded on first use; null (and a logged error) when it cannot be read.</summary>
    public Texture2D? LoadTexture(string path) => _textures.GetOrLoad(path, () =>
        Read(path) is { } bytes ? Texture2D.FromEncoded(bytes, Path.GetFileNameWithoutExtension(path)) : null);

    private Sprite? WholeSprite(string picture) => _sprites.GetOrLoad(picture, () => LoadTexture(picture) is { } texture ? Sprite.Create(texture) : null);

    private Sprite? SheetSprite(string picture, string name) => _sprites.GetOrLoad(picture + "#" + name, () =>
    {
        if (LoadTexture(picture) is not { } texture || Read(picture + SpriteSheetSuffix) is not { } sheet) return null;
        IReadOnlyList<SpriteDefinition> definitions;
        try
        {
            definitions = SpriteDefinition.ParseSheet(System.Text.Encoding.UTF8.GetString(sheet));
        }
        catch (FormatException e)
        {
            EngineLog.LogError($"ContentTextures: the sprite sheet of \"{picture}\" is not valid: {e.Message}");
            return null;
        }
        foreach (var d in definitions)
            if (d.Name == name) return new Sprite(texture, d.Rect, d.Pivot, d.PixelsPerUnit, d.Border, d.Name);
        EngineLog.LogError($"ContentTextures: the sprite sheet of \"{picture}\" has no sprite \"{name}\"");
        return null;
    });

    private byte[]? Read(string path)
    {
        var file = _content.FileInsideDataFolder(path);
        if (file is null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"ContentTextures: cannot read \"{path}\" ({file}): {e.Message}");
            return null;
        }
    }
}
