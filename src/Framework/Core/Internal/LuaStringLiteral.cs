using System.Globalization;
using System.Text;

/// <summary>
/// Text as a quoted Lua string literal, for the Lua files the framework writes. Backslashes, the
/// quote character, line feeds and carriage returns get their short escapes; every other control
/// character is written as the three-digit decimal escapes of its UTF-8 bytes (three digits, so a
/// following digit cannot join it). Text that needs none of that is only wrapped in quotes.
/// </summary>
internal static class LuaStringLiteral
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Quote(string text, char quote = '"')
    {
        if (!NeedsEscape(text, quote)) return quote + text + quote;
        var quoted = new StringBuilder(text.Length + 8).Append(quote);
        Span<byte> bytes = stackalloc byte[4];
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': quoted.Append(@"\\"); break;
                case '\n': quoted.Append(@"\n"); break;
                case '\r': quoted.Append(@"\r"); break;
                default:
                    if (c == quote)
                    {
                        quoted.Append('\\').Append(c);
                        break;
                    }
                    if (!char.IsControl(c))
                    {
                        quoted.Append(c);
                        break;
                    }
                    int count = Utf8.GetBytes([c], bytes);
                    for (int i = 0; i < count; i++) quoted.Append('\\').Append(bytes[i].ToString("D3", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return quoted.Append(quote).ToString();
    }

    private static bool NeedsEscape(string text, char quote)
    {
        foreach (char c in text)
            if (c == '\\' || c == quote || char.IsControl(c)) return true;
        return false;
    }
}
