using System.Text;

/// <summary>
/// The settings file's entries: one Lua table field per line, <c>["key"]="value",</c> (a set entry) or
/// <c>["key"]=nil,</c> (a delete entry), keys and values as double-quoted Lua string literals. The
/// file stays valid Lua, but it is never run: <see cref="Read"/> accepts exactly these two shapes (with
/// blanks between the parts, so a file with CRLF line ends reads too) and every Lua escape
/// sequence inside the quotes. Entries apply in file order, the last one for a key wins; a line of any
/// other shape (a torn append, a hand edit) is reported and skipped, and the good lines still count.
/// </summary>
internal static class UserDataFileFormat
{
    public const string DeleteValue = "nil";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One set entry with its line feed; a null value is written as the empty string.</summary>
    public static string SetEntry(string key, string? value) => "[" + Quote(key) + "]=" + Quote(value ?? "") + ",\n";

    public static string DeleteEntry(string key) => "[" + Quote(key) + "]=" + DeleteValue + ",\n";

    public static byte[] Encode(string text) => Utf8.GetBytes(text);

    /// <summary><paramref name="text"/> as a double-quoted Lua string literal.</summary>
    public static string Quote(string text) => LuaStringLiteral.Quote(text);

    /// <summary>
    /// The live settings of a whole file. Each line that is not one of the two entry shapes is passed to
    /// <paramref name="skipped"/> with its 1-based number and the reason, and ignored.
    /// </summary>
    public static Dictionary<string, string?> Read(ReadOnlySpan<byte> file, Action<int, string> skipped)
    {
        var settings = new Dictionary<string, string?>(StringComparer.Ordinal);
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        if (file.StartsWith(byteOrderMark)) file = file[byteOrderMark.Length..];
        int lineNumber = 0;
        while (!file.IsEmpty)
        {
            lineNumber++;
            int end = file.IndexOf((byte)'\n');
            var line = end < 0 ? file : file[..end];
            file = end < 0 ? default : file[(end + 1)..];

            var reader = new EntryReader(line);
            if (reader.AtEnd) continue;
            if (!reader.TryReadEntry(out string key, out string? value))
            {
                skipped(lineNumber, reader.Error);
                continue;
            }
            if (value is null) settings.Remove(key);
            else settings[key] = value;
        }
        return settings;
    }

    /// <summary>Reads one line; <see cref="Error"/> says why it is not an entry.</summary>
    private ref struct EntryReader(ReadOnlySpan<byte> line)
    {
        private readonly ReadOnlySpan<byte> _line = line;
        private int _at;

        public string Error { get; private set; } = "";

        public bool AtEnd
        {
            get
            {
                SkipBlanks();
                return _at >= _line.Length;
            }
        }

        /// <summary>A set entry gives its value; a delete entry gives a null value.</summary>
        public bool TryReadEntry(out string key, out string? value)
        {
            key = "";
            value = null;
            if (!Expect('[') || !TryReadString(out key) || !Expect(']') || !Expect('=')) return false;
            SkipBlanks();
            if (_at < _line.Length && _line[_at] == '"')
            {
                if (!TryReadString(out string text)) return false;
                value = text;
            }
            else if (!ExpectNil()) return false;
            if (!Expect(',')) return false;
            if (AtEnd) return true;
            return Fail($"unexpected text after the entry at column {_at + 1}");
        }

        private bool Expect(char c)
        {
            SkipBlanks();
            if (_at < _line.Length && _line[_at] == c)
            {
                _at++;
                return true;
            }
            return Fail(_at < _line.Length ? $"expected '{c}' at column {_at + 1}" : $"the line ends before '{c}'");
        }

        private bool ExpectNil()
        {
            var rest = _line[_at..];
            if (rest.StartsWith("nil"u8) && (rest.Length == 3 || !IsNameByte(rest[3])))
            {
                _at += 3;
                return true;
            }
            return Fail($"expected a quoted value or nil at column {_at + 1}");
        }

        private static bool IsNameByte(byte b) => b == '_' || char.IsAsciiLetterOrDigit((char)b);

        /// <summary>A double-quoted Lua string: raw bytes up to the closing quote, with Lua's escapes.</summary>
        private bool TryReadString(out string text)
        {
            text = "";
            SkipBlanks();
            if (_at >= _line.Length || _line[_at] != '"') return Fail($"expected a quoted string at column {_at + 1}");
            _at++;
            var bytes = new List<byte>(32);
            while (true)
            {
                if (_at >= _line.Length) return Fail("unfinished string");
                byte b = _line[_at++];
                if (b == '"') break;
                if (b == '\r') return Fail("unfinished string");
                if (b != '\\')
                {
                    bytes.Add(b);
                    continue;
                }
                if (!TryReadEscape(bytes)) return false;
            }
            text = Utf8.GetString(bytes.ToArray());
            return true;
        }

        private bool TryReadEscape(List<byte> bytes)
        {
            if (_at >= _line.Length) return Fail("unfinished string");
            byte e = _line[_at++];
            switch ((char)e)
            {
                case 'a': bytes.Add(7); return true;
                case 'b': bytes.Add(8); return true;
                case 'f': bytes.Add(12); return true;
                case 'n': bytes.Add(10); return true;
                case 'r': bytes.Add(13); return true;
                case 't': bytes.Add(9); return true;
                case 'v': bytes.Add(11); return true;
                case '\\': case '"': case '\'': bytes.Add(e); return true;
                case 'z':
                    while (_at < _line.Length && IsBlank(_line[_at])) _at++;
                    return true;
                case 'x':
                    if (_at + 2 > _line.Length || !char.IsAsciiHexDigit((char)_line[_at]) || !char.IsAsciiHexDigit((char)_line[_at + 1]))
                        return Fail("\\x needs two hexadecimal digits");
                    bytes.Add((byte)(HexValue(_line[_at]) * 16 + HexValue(_line[_at + 1])));
                    _at += 2;
                    return true;
                case 'u':
                    return TryReadUnicodeEscape(bytes);
                default:
                    if (!char.IsAsciiDigit((char)e)) return Fail($"invalid escape sequence '\\{(char)e}'");
                    int code = e - '0';
                    for (int digits = 1; digits < 3 && _at < _line.Length && char.IsAsciiDigit((char)_line[_at]); digits++)
                        code = code * 10 + (_line[_at++] - '0');
                    if (code > 255) return Fail("decimal escape too large");
                    bytes.Add((byte)code);
                    return true;
            }
        }

        /// <summary>\u{XXX}: Lua's extended UTF-8 for code points up to 2^31 - 1.</summary>
        private bool TryReadUnicodeEscape(List<byte> bytes)
        {
            if (_at >= _line.Length || _line[_at] != '{') return Fail("missing '{' in \\u{xxxx}");
            _at++;
            long code = 0;
            int digits = 0;
            while (_at < _line.Length && char.IsAsciiHexDigit((char)_line[_at]))
            {
                code = code * 16 + HexValue(_line[_at++]);
                if (code > int.MaxValue) return Fail("UTF-8 value too large");
                digits++;
            }
            if (digits == 0 || _at >= _line.Length || _line[_at] != '}') return Fail("malformed \\u{xxxx} escape");
            _at++;
            AppendExtendedUtf8(bytes, (uint)code);
            return true;
        }

        private static void AppendExtendedUtf8(List<byte> bytes, uint code)
        {
            if (code < 0x80)
            {
                bytes.Add((byte)code);
                return;
            }
            Span<byte> tail = stackalloc byte[6];
            int count = 0;
            uint firstMax = 0x3f; // the most payload the lead byte can still take
            do
            {
                tail[count++] = (byte)(0x80 | (code & 0x3f));
                code >>= 6;
                firstMax >>= 1;
            } while (code > firstMax);
            bytes.Add((byte)((~firstMax << 1) | code));
            for (int i = count - 1; i >= 0; i--) bytes.Add(tail[i]);
        }

        private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

        private static bool IsBlank(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\v' or (byte)'\f';

        private void SkipBlanks()
        {
            while (_at < _line.Length && IsBlank(_line[_at])) _at++;
        }

        private bool Fail(string reason)
        {
            Error = reason;
            return false;
        }
    }
}
