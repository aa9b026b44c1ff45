using System.Numerics;
using System.Text.Json;
using Engine.Assets.Internal;
using Engine.Core;
using Engine.Maths;

namespace Engine.Assets;

/// <summary>
/// One sprite cut from an atlas texture, as a bundle stores it: a rectangle in texture pixels
/// (origin bottom-left, y up), the pivot as a fraction of that rectangle, the nine-slice border in
/// pixels (left, bottom, right, top) and how many texture pixels make one world unit.
/// <para>Written in JSON as <c>{ "name": "button", "rect": [x, y, width, height], "pivot": [0.5, 0.5],
/// "border": [left, bottom, right, top], "pixelsPerUnit": 100 }</c>, all but name and rect optional.</para>
/// </summary>
public sealed record SpriteDefinition(string Name, Rect Rect)
{
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public Vector4 Border { get; init; }

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Reads a sprite sheet, <c>{ "sprites": [ sprite, ... ] }</c>; throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static IReadOnlyList<SpriteDefinition> ParseSheet(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("sprites", out var list))
                throw new FormatException("a sprite sheet is an object { \"sprites\": [ ... ] }");
            return ReadList(list, "the sheet");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the sprite sheet is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
    }

    /// <summary>Reads an array of sprites with distinct names; throws a <see cref="FormatException"/> naming the faulty sprite.</summary>
    internal static List<SpriteDefinition> ReadList(JsonElement list, string where)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"the sprites of {where} must be an array");
        var sprites = new List<SpriteDefinition>();
        var names = new HashSet<string>(AssetBundle.NameComparer);
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"a sprite of {where} must be an object");
            var name = BundleToc.RequiredString(item, "name", $"a sprite of {where}");
            try
            {
                var sprite = Read(item, name);
                if (sprite.Problem() is { } problem) throw new FormatException(problem);
                if (!names.Add(name)) throw new FormatException($"two sprites are named \"{name}\"");
                sprites.Add(sprite);
            }
            catch (Exception e) when (e is KeyNotFoundException or FormatException)
            {
                throw new FormatException($"sprite \"{name}\" of {where}: {e.Message}", e);
            }
        }
        return sprites;
    }

    private static SpriteDefinition Read(JsonElement item, string name)
    {
        var rect = SceneValueConverters.ReadVector4(item.GetProperty("rect"));
        return new SpriteDefinition(name, new Rect(rect.X, rect.Y, rect.Z, rect.W))
        {
            Pivot = item.TryGetProperty("pivot", out var pivot) ? SceneValueConverters.ReadVector2(pivot) : new(0.5f, 0.5f),
            Border = item.TryGetProperty("border", out var border) ? SceneValueConverters.ReadVector4(border) : default,
            PixelsPerUnit = item.TryGetProperty("pixelsPerUnit", out var ppu) ? SceneValueConverters.ReadFloat(ppu) : 100f,
        };
    }

    /// <summary>Why the definition cannot be used (empty name, empty or negative rectangle, ...), or null when it is sound.</summary>
    internal string? Problem()
    {
        if (string.IsNullOrEmpty(Name)) return "a sprite needs a name";
        if (!(Rect.X >= 0 && Rect.Y >= 0 && Rect.Width > 0 && Rect.Height > 0) || !float.IsFinite(Rect.XMax) || !float.IsFinite(Rect.YMax))
            return $"sprite \"{Name}\" needs a rectangle with x, y >= 0 and a positive width and height";
        if (!float.IsFinite(Pivot.X) || !float.IsFinite(Pivot.Y)) return $"sprite \"{Name}\" has a pivot that is not a number";
        if (!(Border.X >= 0 && Border.Y >= 0 && Border.Z >= 0 && Border.W >= 0) || Border.X + Border.Z > Rect.Width || Border.Y + Border.W > Rect.Height)
            return $"sprite \"{Name}\" has a border that is negative or wider than its rectangle";
        if (!(PixelsPerUnit > 0) || !float.IsFinite(PixelsPerUnit)) return $"sprite \"{Name}\" needs a positive pixels-per-unit";
        return null;
    }
}
