/*
 * Turns the JSON table of contents of a bundle into checked records, and those records back into
 * JSON. Parse opens the document, Read checks the top level and ReadAsset one array item at a
 * time; a FormatException from either leaves Parse as an InvalidDataException. ToJson writes the
 * same layout, taking its type strings from the KindName that also feeds the lookup used in
 * reading. Its bytes go into BundleContents.ContentHash, so a change in key order, indentation or
 * number form changes the hash of bundles whose content is the same.
 */
using System.Text.Json;

namespace Engine.Assets.Internal;

/// <summary>One asset of a table of contents; only textures carry sprites.</summary>
internal sealed record TocAsset(string Name, AssetKind Kind, string Entry, IReadOnlyList<SpriteDefinition> Sprites);

/// <summary>
/// A bundle's table of contents: its name and its assets. Reading checks everything a loader relies
/// on and throws an <see cref="InvalidDataException"/> that says what is wrong; the layout is
/// documented on <see cref="AssetBundle"/>.
/// </summary>
internal sealed record BundleToc(string Name, IReadOnlyList<TocAsset> Assets)
{
    /// <summary>
    /// Tables that ToJson writes nest six deep (root, assets, asset, sprites, sprite, rect), well
    /// within this limit. TableOfContentsReader sets the same limit, and the two must agree for
    /// both to accept the same tables.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 16 };

    /// <summary>
    /// Built from the enum, so a new kind can be read without a change here. The match is by exact
    /// case: "texture" is found, "Texture" is not.
    /// </summary>
    private static readonly Dictionary<string, AssetKind> s_kinds =
        Enum.GetValues<AssetKind>().ToDictionary(KindName, k => k, StringComparer.Ordinal);

    /// <summary>
    /// These strings are stored in bundle files, so renaming an enum member makes bundles written
    /// under the old name fail as an unknown type.
    /// </summary>
    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static BundleToc Parse(byte[] utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the table of contents is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
        // Elements can be read only until the document is disposed, so the records must be
        // complete before this block ends.
        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"the table of contents is broken: {e.Message}", e);
            }
        }
    }

    private static BundleToc Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it must be one JSON object");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int number))
            throw new FormatException("\"version\" must be a whole number");
        // Checked ahead of the other keys, so a bundle of another version is reported as that and
        // not as a layout error.
        if (number != AssetBundle.FormatVersion)
            throw new FormatException($"format version {number} is not the version this engine reads ({AssetBundle.FormatVersion})");
        var name = RequiredString(root, "name", "the bundle");
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"assets\" must be an array");
        // The cap comes before the list below is allocated at the array's length.
        if (list.GetArrayLength() > AssetBundle.MaxAssets)
            throw new FormatException($"{list.GetArrayLength()} assets are more than the {AssetBundle.MaxAssets} a bundle may hold");

        var assets = new List<TocAsset>(list.GetArrayLength());
        var names = new HashSet<string>(AssetBundle.NameComparer);
        foreach (var item in list.EnumerateArray())
        {
            var asset = ReadAsset(item, assets.Count);
            // Only names must be unique; several assets may share one entry, which BundleReader
            // then unpacks once.
            if (!names.Add(asset.Name)) throw new FormatException($"two assets are named \"{asset.Name}\"");
            assets.Add(asset);
        }
        return new BundleToc(name, assets);
    }

    private static TocAsset ReadAsset(JsonElement item, int index)
    {
        // Errors give the zero-based position until the name has been read, and the name from then
        // on.
        var where = $"asset #{index}";
        if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        var name = RequiredString(item, "name", where);
        where = $"asset \"{name}\"";
        var typeName = RequiredString(item, "type", where);
        if (!s_kinds.TryGetValue(typeName, out var kind))
            throw new FormatException($"{where} has the unknown type \"{typeName}\" (known: {string.Join(", ", s_kinds.Keys)})");
        var entry = RequiredString(item, "entry", where);
        IReadOnlyList<SpriteDefinition> sprites = [];
        // A missing key means no sprites, but on any kind except a texture the key is refused even
        // with an empty array.
        if (item.TryGetProperty("sprites", out var list))
        {
            if (kind != AssetKind.Texture) throw new FormatException($"{where} is a {typeName}; only textures have sprites");
            sprites = SpriteDefinition.ReadList(list, where);
        }
        return new TocAsset(name, kind, entry, sprites);
    }

    /// <summary>
    /// A missing key, a value that is not a string and an empty string all end in the same error.
    /// For a repeated key, TryGetProperty takes the last one.
    /// </summary>
    internal static string RequiredString(JsonElement json, string key, string where) =>
        json.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new FormatException($"{where} needs a non-empty string \"{key}\"");

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer, so it must be disposed, and thereby flushed, before the
        // stream is copied out.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", AssetBundle.FormatVersion);
            json.WriteString("name", Name);
            json.WriteStartArray("assets");
            foreach (var asset in Assets) WriteAsset(json, asset);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteAsset(Utf8JsonWriter json, TocAsset asset)
    {
        json.WriteStartObject();
        json.WriteString("name", asset.Name);
        json.WriteString("type", KindName(asset.Kind));
        json.WriteString("entry", asset.Entry);
        // Left out when empty, because ReadAsset refuses the key on assets that are not textures.
        if (asset.Sprites.Count > 0)
        {
            json.WriteStartArray("sprites");
            foreach (var s in asset.Sprites)
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                WriteNumbers(json, "rect", s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);
                WriteNumbers(json, "pivot", s.Pivot.X, s.Pivot.Y);
                WriteNumbers(json, "border", s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
                json.WriteNumber("pixelsPerUnit", s.PixelsPerUnit);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the values in argument order, so a pivot of 0.5 and 1 becomes [0.5, 1]. The JSON
    /// writer throws on NaN and infinity.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter json, string key, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray(key);
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}
