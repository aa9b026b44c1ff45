using System.Globalization;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Reads a text's rich-text tags into <see cref="TextElement"/>s. Accepted tags (names lower case,
/// no spaces around '='):
/// <list type="bullet">
/// <item><c>&lt;b&gt;…&lt;/b&gt;</c> bold, <c>&lt;i&gt;…&lt;/i&gt;</c> italic;</item>
/// <item><c>&lt;size=N&gt;…&lt;/size&gt;</c>, N a positive number of pixels (rounded);</item>
/// <item><c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c> or a name (red, green, blue, yellow,
/// cyan, magenta, white, black, grey, gray, orange) … <c>&lt;/color&gt;</c>; the value may be quoted;</item>
/// <item><c>&lt;quad name=x size=H width=R /&gt;</c> (the '/' optional): a placeholder box H units
/// high (default the current size) and H × R wide (R default 1); other attributes, such as
/// <c>material</c>, are accepted and ignored.</item>
/// <item><c>&lt;link="id"&gt;…&lt;/link&gt;</c> (the quotes optional), only where the caller collects
/// links: the elements inside carry the link's index in that list; an inner link takes over until it closes.</item>
/// </list>
/// Anything else that starts with '&lt;' (an unknown name, a bad value, a closing tag with no open
/// tag of its kind, a '&lt;' with no '&gt;') is shown as plain text: the '&lt;' is a character and
/// reading goes on right after it. Tags still open at the end simply reach the end. Carriage
/// returns are dropped; "\n" breaks the line.
/// </summary>
internal static class TextMarkup
{
    private static readonly Dictionary<string, ByteColor> s_namedColors = new(StringComparer.Ordinal)
    {
        ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0), ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 255, 0),
        ["cyan"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255), ["white"] = new(255, 255, 255), ["black"] = new(0, 0, 0),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["orange"] = new(255, 165, 0),
    };

    [ThreadStatic] private static Stack<int>? s_sizes;
    [ThreadStatic] private static Stack<ByteColor>? s_colors;
    [ThreadStatic] private static Stack<int>? s_links;

    /// <summary>Reads <paramref name="text"/> into <paramref name="into"/>; link tags are read only when <paramref name="links"/> is given (it receives their ids).</summary>
    public static void Parse(string text, int baseSize, bool richText, List<TextElement> into, List<string>? links = null)
    {
        into.Clear();
        links?.Clear();
        int bold = 0, italic = 0;
        var sizes = s_sizes ??= new Stack<int>();
        var colors = s_colors ??= new Stack<ByteColor>();
        var openLinks = s_links ??= new Stack<int>();
        sizes.Clear();
        colors.Clear();
        openLinks.Clear();
        for (int i = 0; i < text.Length;)
        {
            int size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            ByteColor? color = colors.Count > 0 ? colors.Peek() : null;
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            int link = openLinks.Count > 0 ? openLinks.Peek() : -1;
            if (richText && text[i] == '<' && links is not null && TryLinkTag(text, i, links, openLinks, out int linkEnd))
            {
                i = linkEnd;
                continue;
            }
            int count = into.Count;
            if (richText && text[i] == '<' && TryTag(text, i, size, ref bold, ref italic, sizes, colors, color, style, into, out int end))
            {
                if (into.Count > count) into[count] = into[count] with { SourceIndex = i, Link = link };
                i = end;
                continue;
            }
            char c = text[i];
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '\n')
            {
                into.Add(new TextElement(TextElementKind.LineBreak, '\n', size, style, color, SourceIndex: i, Link: link));
                i++;
                continue;
            }
            int codepoint = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : c;
            into.Add(new TextElement(TextElementKind.Character, codepoint, size, style, color, SourceIndex: i, Link: link));
            i += codepoint > 0xFFFF ? 2 : 1;
        }
    }

    // Reads the tag at text[start] == '<'; false when it is not a well-formed tag (then it is plain text).
    private static bool TryTag(string text, int start, int size, ref int bold, ref int italic, Stack<int> sizes, Stack<ByteColor> colors,
        ByteColor? color, FontStyle style, List<TextElement> into, out int end)
    {
        end = text.IndexOf('>', start + 1) + 1;
        if (end <= 0) return false;
        var body = text.AsSpan(start + 1, end - start - 2);
        switch (body)
        {
            case "b": bold++; return true;
            case "i": italic++; return true;
            case "/b": return Close(ref bold);
            case "/i": return Close(ref italic);
            case "/size": return sizes.TryPop(out _);
            case "/color": return colors.TryPop(out _);
        }
        if (body.StartsWith("size="))
        {
            if (!TryNumber(Unquote(body[5..]), out float value) || value <= 0f) return false;
            sizes.Push(Math.Max(1, (int)MathF.Round(value)));
            return true;
        }
        if (body.StartsWith("color="))
        {
            if (!TryColor(Unquote(body[6..]), out var parsed)) return false;
            colors.Push(parsed);
            return true;
        }
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] is ' ' or '/'))
        {
            if (!TryQuad(body[4..], size, out float width, out float height, out string? name)) return false;
            into.Add(new TextElement(TextElementKind.Quad, 0, size, style, color, width, height, name));
            return true;
        }
        return false;
    }

    private static bool TryLinkTag(string text, int start, List<string> links, Stack<int> open, out int end)
    {
        end = text.IndexOf('>', start + 1) + 1;
        if (end <= 0) return false;
        var body = text.AsSpan(start + 1, end - start - 2);
        if (body.SequenceEqual("/link")) return open.TryPop(out _);
        if (!body.StartsWith("link=")) return false;
        open.Push(links.Count);
        links.Add(Unquote(body[5..]).ToString());
        return true;
    }

    private static bool Close(ref int depth)
    {
        if (depth == 0) return false;
        depth--;
        return true;
    }

    private static bool TryQuad(ReadOnlySpan<char> attributes, int size, out float width, out float height, out string? name)
    {
        height = size;
        float ratio = 1f;
        name = null;
        width = 0f;
        attributes = attributes.Trim();
        if (attributes.EndsWith("/")) attributes = attributes[..^1];
        foreach (var range in attributes.Split(' '))
        {
            var attribute = attributes[range];
            if (attribute.IsEmpty) continue;
            int equals = attribute.IndexOf('=');
            if (equals <= 0) return false;
            var key = attribute[..equals];
            var value = Unquote(attribute[(equals + 1)..]);
            if (key.SequenceEqual("size"))
            {
                if (!TryNumber(value, out height) || height <= 0f) return false;
            }
            else if (key.SequenceEqual("width"))
            {
                if (!TryNumber(value, out ratio) || ratio <= 0f) return false;
            }
            else if (key.SequenceEqual("name")) name = value.ToString();
        }
        width = height * ratio;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryNumber(ReadOnlySpan<char> value, out float number) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number);

    private static bool TryColor(ReadOnlySpan<char> value, out ByteColor color)
    {
        color = default;
        if (value.Length > 0 && value[0] != '#')
            return s_namedColors.TryGetValue(value.ToString(), out color);
        return value.Length > 0 && ByteColor.TryParseHexDigits(value[1..], out color);
    }
}
