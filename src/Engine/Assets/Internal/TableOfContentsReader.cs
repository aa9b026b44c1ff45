using System.Text.Json;

namespace Engine.Assets.Internal;

/// <summary>
/// Reads a sound table of contents in one forward pass, without building a document: the same
/// result as <see cref="BundleToc.Parse"/> for every table that passes its checks. It gives up, with
/// null, at the first thing it does not take (a check that fails, a repeated key, bad JSON); the
/// caller then has <see cref="BundleToc.Parse"/> read the table and say what is wrong.
/// </summary>
internal static class TableOfContentsReader
{
    private static readonly JsonReaderOptions s_options = new() { MaxDepth = 16 };

    private static readonly (byte[] Utf8, AssetKind Kind)[] s_kinds =
        Enum.GetValues<AssetKind>().Select(k => (System.Text.Encoding.UTF8.GetBytes(BundleToc.KindName(k)), k)).ToArray();

    // Scratch for one read at a time on each thread.
    [ThreadStatic] private static HashSet<string>? t_names;

    public static BundleToc? TryRead(ReadOnlySpan<byte> utf8)
    {
        var names = t_names ??= new HashSet<string>(AssetBundle.NameComparer);
        names.Clear();
        try
        {
            var json = new Utf8JsonReader(utf8, s_options);
            var toc = ReadRoot(ref json, names);
            return toc is not null && !json.Read() ? toc : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
        finally
        {
            if (names.Count > DirectBundleReader.ScratchKept) t_names = null;
            else names.Clear();
        }
    }

    private static BundleToc? ReadRoot(ref Utf8JsonReader json, HashSet<string> names)
    {
        if (!json.Read() || json.TokenType != JsonTokenType.StartObject) return null;
        bool hasVersion = false;
        string? name = null;
        List<TocAsset>? assets = null;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            if (json.ValueTextEquals("version"u8))
            {
                if (hasVersion || !json.Read() || json.TokenType != JsonTokenType.Number || !json.TryGetInt32(out int version) || version != AssetBundle.FormatVersion) return null;
                hasVersion = true;
            }
            else if (json.ValueTextEquals("name"u8))
            {
                if (name is not null || (name = NonEmptyString(ref json)) is null) return null;
            }
            else if (json.ValueTextEquals("assets"u8))
            {
                if (assets is not null || (assets = ReadAssets(ref json, names)) is null) return null;
            }
            else if (!Skip(ref json)) return null;
        }
        return json.TokenType == JsonTokenType.EndObject && hasVersion && name is not null && assets is not null ? new BundleToc(name, assets) : null;
    }

    private static List<TocAsset>? ReadAssets(ref Utf8JsonReader json, HashSet<string> names)
    {
        if (!json.Read() || json.TokenType != JsonTokenType.StartArray) return null;
        var assets = new List<TocAsset>();
        while (json.Read() && json.TokenType == JsonTokenType.StartObject)
        {
            if (assets.Count == AssetBundle.MaxAssets || ReadAsset(ref json) is not { } asset || !names.Add(asset.Name)) return null;
            assets.Add(asset);
        }
        return json.TokenType == JsonTokenType.EndArray ? assets : null;
    }

    private static TocAsset? ReadAsset(ref Utf8JsonReader json)
    {
        string? name = null, entry = null;
        AssetKind? kind = null;
        JsonDocument? sprites = null;
        try
        {
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                if (json.ValueTextEquals("name"u8))
                {
                    if (name is not null || (name = NonEmptyString(ref json)) is null) return null;
                }
                else if (json.ValueTextEquals("type"u8))
                {
                    if (kind is not null || !json.Read() || json.TokenType != JsonTokenType.String || (kind = Kind(ref json)) is null) return null;
                }
                else if (json.ValueTextEquals("entry"u8))
                {
                    if (entry is not null || (entry = NonEmptyString(ref json)) is null) return null;
                }
                else if (json.ValueTextEquals("sprites"u8))
                {
                    if (sprites is not null || !json.Read()) return null;
                    sprites = JsonDocument.ParseValue(ref json);
                }
                else if (!Skip(ref json)) return null;
            }
            if (json.TokenType != JsonTokenType.EndObject || name is null || kind is not { } known || entry is null) return null;
            if (sprites is null) return new TocAsset(name, known, entry, []);
            // Sprite lists are rare and short: the document reader's own code reads them.
            return known == AssetKind.Texture ? new TocAsset(name, known, entry, SpriteDefinition.ReadList(sprites.RootElement, $"asset \"{name}\"")) : null;
        }
        finally
        {
            sprites?.Dispose();
        }
    }

    /// <summary>The kind a type string names, compared as it stands in the bytes; null for any other string.</summary>
    private static AssetKind? Kind(ref Utf8JsonReader json)
    {
        foreach (var (utf8, kind) in s_kinds)
            if (json.ValueTextEquals(utf8)) return kind;
        return null;
    }

    private static string? NonEmptyString(ref Utf8JsonReader json) =>
        json.Read() && json.TokenType == JsonTokenType.String && json.GetString() is { Length: > 0 } text ? text : null;

    /// <summary>Steps over a property's value; false at the end of the input.</summary>
    private static bool Skip(ref Utf8JsonReader json) => json.Read() && json.TrySkip();
}
