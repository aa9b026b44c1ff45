/*
 * Converts Lua values to binary strings and back, steered by a format string. Both script
 * functions build their own format walker for each call, so no state is kept between calls, and
 * ask it for one data letter at a time together with the byte order then in force. Packing takes
 * script arguments in order from the second on and appends their bytes to a growing buffer.
 * Unpacking moves a zero-based offset through the data, pushes a Lua value per item, and puts the
 * next one-based position in front of the results. Input that does not fit ends the call with an
 * exception, so no partial result is returned.
 */
using System.Buffers;
using System.Buffers.Binary;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>The "lpack" module; its format is documented at <see cref="LuaNativeModules.LPack"/>.</summary>
internal sealed class PackModule : NativeModule
{
    /// <summary>
    /// Largest count a letter may carry, itself included; it bounds both the repeats of a letter
    /// and the length given to 'A'.
    /// </summary>
    private const int MaxCount = 1_000_000;

    public override void Open(LuaVm vm, KeraLua.Lua lua)
    {
        // The table must stay on top of the stack, because AddFunction sets fields on the top
        // table and the opener returns it as the module.
        lua.CreateTable(0, 2);
        AddFunction(vm, lua, "pack", new Pack());
        AddFunction(vm, lua, "unpack", new Unpack());
    }

    /// <summary>Walks a format: byte order, letters and their counts.</summary>
    private ref struct Format(string text)
    {
        private readonly string _text = text;
        /// <summary>
        /// Index of the next unread character. Next advances it in place, so the walker must stay
        /// in one mutable local; a copy would go on from its own position.
        /// </summary>
        private int _at;

        /// <summary>
        /// Holds for the letters after the latest order mark, so callers read it after each Next.
        /// In "h&gt;h" the first number is little-endian and the second big-endian.
        /// </summary>
        public bool LittleEndian { get; private set; } = true;

        /// <summary>The next data letter and its count, or false at the end; order marks and spaces are taken in passing.</summary>
        public bool Next(out char letter, out int count, out bool counted)
        {
            while (_at < _text.Length)
            {
                letter = _text[_at++];
                // Digits are taken before the letter is judged, which is how "<4" is caught as a
                // count after an order mark. A count comes after its letter: in "4i" the '4'
                // itself is refused as a letter.
                count = ReadCount(out counted);
                switch (letter)
                {
                    case ' ':
                    case '<':
                    case '>':
                    case '=':
                        if (counted) throw new InvalidOperationException($"a count cannot follow '{letter}' in the format");
                        if (letter != ' ') LittleEndian = letter == '<' || (letter == '=' && BitConverter.IsLittleEndian);
                        continue;
                    case 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'f' or 'd' or 'A' or 'z' or 'p' or 'P' or 'a':
                        return true;
                    default:
                        throw new InvalidOperationException($"invalid format letter '{letter}'");
                }
            }
            letter = '\0';
            count = 0;
            counted = false;
            return false;
        }

        /// <summary>
        /// Without digits the count is 1 and counted is false. This keeps "A" apart from "A1", and
        /// an explicit 0 is a real count: "i0" handles no values.
        /// </summary>
        private int ReadCount(out bool counted)
        {
            int start = _at;
            long count = 0;
            while (_at < _text.Length && char.IsAsciiDigit(_text[_at]))
            {
                count = count * 10 + (_text[_at++] - '0');
                // Checked after each digit, so count never passes 10,000,009 before the throw and
                // a long run of digits cannot overflow.
                if (count > MaxCount) throw new InvalidOperationException($"format count above {MaxCount}");
            }
            counted = _at > start;
            return counted ? (int)count : 1;
        }
    }

    /// <summary>
    /// For 'p', 'P' and 'a' this is the width of the length prefix, not of the string. 'A' and 'z'
    /// have no fixed size and give 0.
    /// </summary>
    private static int SizeOf(char letter) => letter switch
    {
        'b' or 'B' or 'p' => 1,
        'h' or 'H' or 'P' => 2,
        'i' or 'I' or 'f' or 'a' => 4,
        'l' or 'L' or 'd' => 8,
        _ => 0,
    };

    private sealed class Pack : NativeFunction
    {
        public override string Name => "lpack.pack";

        public override int Invoke(LuaVm vm, KeraLua.Lua lua)
        {
            var format = new Format(LuaValues.ReadString(vm, lua, 1, 1) ?? throw LuaValues.Mismatch(vm, lua, 1, 1, "string"));
            var output = new ArrayBufferWriter<byte>(64);
            int argument = 2;
            while (format.Next(out char letter, out int count, out bool counted))
            {
                // For 'A' the count is a byte length, not a repeat: "A3" takes one argument where
                // "i3" takes three, and even "A0" uses one up.
                if (letter == 'A')
                {
                    WriteRaw(vm, lua, argument++, output, counted ? count : -1);
                    continue;
                }
                for (int i = 0; i < count; i++, argument++)
                {
                    // Catches only an argument that is absent; an explicit nil goes on to the
                    // readers below.
                    if (lua.Type(argument) == LuaType.None) throw LuaValues.Mismatch(vm, lua, argument, argument, letter is 'z' or 'p' or 'P' or 'a' ? "string" : "number");
                    if (letter is 'z' or 'p' or 'P' or 'a') WriteString(vm, lua, argument, letter, format.LittleEndian, output);
                    else WriteNumber(vm, lua, argument, letter, format.LittleEndian, output);
                }
            }
            lua.PushBuffer(output.WrittenSpan.ToArray());
            return 1;
        }

        private static void WriteNumber(LuaVm vm, KeraLua.Lua lua, int argument, char letter, bool little, ArrayBufferWriter<byte> output)
        {
            // Eight bytes cover the widest number. Nothing counts as written until Advance, so a
            // failed read or range check leaves the output as it was.
            Span<byte> span = output.GetSpan(8);
            switch (letter)
            {
                case 'f':
                    float single = (float)LuaValues.ReadDouble(vm, lua, argument, argument);
                    if (little) BinaryPrimitives.WriteSingleLittleEndian(span, single);
                    else BinaryPrimitives.WriteSingleBigEndian(span, single);
                    break;
                case 'd':
                    double number = LuaValues.ReadDouble(vm, lua, argument, argument);
                    if (little) BinaryPrimitives.WriteDoubleLittleEndian(span, number);
                    else BinaryPrimitives.WriteDoubleBigEndian(span, number);
                    break;
                default:
                    long value = LuaValues.ReadInt64(vm, lua, argument, argument);
                    // Must come before WriteInteger, which keeps only the low bytes: 300 for 'B'
                    // would otherwise be stored as 44.
                    CheckRange(letter, value, argument);
                    WriteInteger(span, SizeOf(letter), value, little);
                    break;
            }
            output.Advance(SizeOf(letter));
        }

        /// <summary>
        /// 'l' and 'L' fall to the full long range, so -1 passes for 'L' and is stored as eight
        /// 0xFF bytes.
        /// </summary>
        private static void CheckRange(char letter, long value, int argument)
        {
            (long min, long max) = letter switch
            {
                'b' => (sbyte.MinValue, sbyte.MaxValue),
                'B' => (0, byte.MaxValue),
                'h' => (short.MinValue, short.MaxValue),
                'H' => (0, ushort.MaxValue),
                'i' => (int.MinValue, int.MaxValue),
                'I' => (0, uint.MaxValue),
                _ => (long.MinValue, long.MaxValue),
            };
            if (value < min || value > max) throw new ScriptArgumentException(argument, $"value {value} out of range for '{letter}'");
        }

        private static void WriteString(LuaVm vm, KeraLua.Lua lua, int argument, char letter, bool little, ArrayBufferWriter<byte> output)
        {
            byte[] text = LuaValues.ReadBytes(vm, lua, argument, argument) ?? throw LuaValues.Mismatch(vm, lua, argument, argument, "string");
            if (letter == 'z')
            {
                // Unpacking stops at the first zero byte, so one inside the text would cut the
                // string short and shift everything after it.
                if (Array.IndexOf(text, (byte)0) >= 0) throw new ScriptArgumentException(argument, "string for 'z' contains a zero byte");
                output.Write(text);
                output.Write([(byte)0]);
                return;
            }
            int size = SizeOf(letter);
            // Largest length the prefix can hold: 255 for 'p', 65535 for 'P'.
            long limit = size == 4 ? uint.MaxValue : (1L << (8 * size)) - 1;
            if (text.Length > limit) throw new ScriptArgumentException(argument, $"string of {text.Length} bytes too long for '{letter}'");
            // The prefix counts bytes and follows the current byte order; "abc" under 'p' becomes
            // 03 61 62 63. It must be advanced over before the text is written, or the text would
            // land on top of it.
            WriteInteger(output.GetSpan(size), size, text.Length, little);
            output.Advance(size);
            output.Write(text);
        }

        /// <summary>
        /// A negative length means no count was given: the bytes go out whole, with neither padding
        /// nor prefix.
        /// </summary>
        private static void WriteRaw(LuaVm vm, KeraLua.Lua lua, int argument, ArrayBufferWriter<byte> output, int length)
        {
            byte[] text = LuaValues.ReadBytes(vm, lua, argument, argument) ?? throw LuaValues.Mismatch(vm, lua, argument, argument, "string");
            if (length < 0)
            {
                output.Write(text);
                return;
            }
            if (text.Length > length) throw new ScriptArgumentException(argument, $"string of {text.Length} bytes longer than 'A{length}'");
            output.Write(text);
            // Pads with zeros up to the fixed length, so "abc" under "A5" gets two. The span may
            // be larger than asked for, hence the slice; a full-length string clears nothing.
            output.GetSpan(length - text.Length)[..(length - text.Length)].Clear();
            output.Advance(length - text.Length);
        }

        /// <summary>
        /// Byte i of the value, counted from the lowest, goes to index i or to its mirror. 258 in
        /// two bytes is 02 01 little-endian and 01 02 big-endian.
        /// </summary>
        private static void WriteInteger(Span<byte> span, int size, long value, bool little)
        {
            for (int i = 0; i < size; i++) span[little ? i : size - 1 - i] = (byte)(value >> (8 * i));
        }
    }

    private sealed class Unpack : NativeFunction
    {
        public override string Name => "lpack.unpack";

        public override int Invoke(LuaVm vm, KeraLua.Lua lua)
        {
            if (lua.Type(1) != LuaType.String) throw LuaValues.Mismatch(vm, lua, 1, 1, "string");
            byte[] data = lua.ToBuffer(1, false);
            var format = new Format(LuaValues.ReadString(vm, lua, 2, 2) ?? throw LuaValues.Mismatch(vm, lua, 2, 2, "string"));
            long init = lua.Type(3) is LuaType.None or LuaType.Nil ? 1 : LuaValues.ReadInt64(vm, lua, 3, 3);
            // One past the end is accepted, so the position returned after the last byte can be
            // passed back in. The bounds also make the cast to int below lossless.
            if (init < 1 || init > data.Length + 1) throw new ScriptArgumentException(3, $"initial position {init} out of range");

            int position = (int)init - 1;
            // Stack slot of the first result. Arguments stay beneath it, so with three arguments
            // results start at slot 4.
            int first = lua.GetTop() + 1;
            while (format.Next(out char letter, out int count, out bool counted))
            {
                // Room for the next value plus the position pushed at the end; the inner loop asks
                // again from its second value on.
                if (!lua.CheckStack(2)) throw new InvalidOperationException("too many values to unpack");
                if (letter == 'A')
                {
                    // Without a count 'A' takes all remaining bytes, possibly none.
                    int length = counted ? count : data.Length - position;
                    Need(data, position, length, letter);
                    PushBytes(lua, data, position, length);
                    position += length;
                    continue;
                }
                for (int i = 0; i < count; i++)
                {
                    if (i > 0 && !lua.CheckStack(2)) throw new InvalidOperationException("too many values to unpack");
                    position = letter is 'z' or 'p' or 'P' or 'a'
                        ? ReadString(lua, data, position, letter, format.LittleEndian)
                        : ReadNumber(lua, data, position, letter, format.LittleEndian);
                }
            }
            // Counted before the position is pushed, which Insert then moves below the values.
            // Unpacking two bytes 1 and 2 with "bb" returns 3, 1, 2.
            int values = lua.GetTop() - first + 1;
            lua.PushInteger(position + 1);
            lua.Insert(first);
            return values + 1;
        }

        private static int ReadNumber(KeraLua.Lua lua, byte[] data, int position, char letter, bool little)
        {
            int size = SizeOf(letter);
            Need(data, position, size, letter);
            var span = data.AsSpan(position, size);
            switch (letter)
            {
                case 'f':
                    lua.PushNumber(little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span));
                    break;
                case 'd':
                    lua.PushNumber(little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span));
                    break;
                default:
                    // Letter case decides the sign: byte 0xFF is -1 under 'b' and 255 under 'B'.
                    lua.PushInteger(ReadInteger(span, little, signed: char.IsLower(letter)));
                    break;
            }
            return position + size;
        }

        private static int ReadString(KeraLua.Lua lua, byte[] data, int position, char letter, bool little)
        {
            if (letter == 'z')
            {
                // Starting right at the end of the data is legal and finds nothing, which leads to
                // the error below.
                int end = Array.IndexOf(data, (byte)0, position);
                if (end < 0) throw new InvalidOperationException($"data too short: no zero byte ends the 'z' string at position {position + 1}");
                PushBytes(lua, data, position, end - position);
                // Steps over the terminator, which is not part of the pushed string.
                return end + 1;
            }
            int size = SizeOf(letter);
            Need(data, position, size, letter);
            long length = ReadInteger(data.AsSpan(position, size), little, signed: false);
            position += size;
            // Compared as a long after stepping past the prefix, so a four-byte length above
            // int.MaxValue is refused before the casts below.
            if (length > data.Length - position)
                throw new InvalidOperationException($"data too short: '{letter}' says {length} bytes at position {position + 1}, {data.Length - position} left");
            PushBytes(lua, data, position, (int)length);
            return position + (int)length;
        }

        /// <summary>
        /// Gathers the bytes lowest first, then for signed reads shifts the sign bit to the top and
        /// back down to copy it: 0xFE in one byte shifts by 56 and gives -2. With eight bytes the
        /// bits are taken as they are, so a large 'L' comes out negative.
        /// </summary>
        private static long ReadInteger(ReadOnlySpan<byte> span, bool little, bool signed)
        {
            ulong value = 0;
            for (int i = 0; i < span.Length; i++) value |= (ulong)span[little ? i : span.Length - 1 - i] << (8 * i);
            int unused = 64 - 8 * span.Length;
            return signed && unused > 0 ? (long)(value << unused) >> unused : unchecked((long)value);
        }

        private static void Need(byte[] data, int position, int size, char letter)
        {
            // Subtracting keeps the test free of int overflow, which position + size could hit
            // near the end of very large data. It relies on position never exceeding data.Length.
            if (size > data.Length - position)
                throw new InvalidOperationException($"data too short: '{letter}' needs {size} bytes at position {position + 1}, {data.Length - position} left");
        }

        private static void PushBytes(KeraLua.Lua lua, byte[] data, int position, int length) =>
            lua.PushBuffer(data.AsSpan(position, length).ToArray());
    }
}
