/*
 * Gives Lua scripts JSON encoding and decoding, plus two functions that mark a table as an array
 * or an object. The marks are metatables kept in the Lua registry, and opening the module must
 * create them before its functions run. Encoding walks the Lua value recursively into a UTF-8
 * writer and asks the marks first whether a table is a list. Decoding pulls tokens from a reader
 * and builds values on the Lua stack, marking each array, so an empty one encodes back as an
 * array. Encoding reports failure by throwing, while decoding turns malformed text into nil and a
 * message.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>The "rapidjson" module; its rules are documented at <see cref="LuaNativeModules.RapidJson"/>.</summary>
internal sealed class JsonModule : NativeModule
{
    /// <summary>
    /// Shared by both directions. The outermost table has depth 0, so 128 nested tables can be
    /// encoded and the 129th is refused.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// Registry references to the two mark metatables; 0 means they are not made yet.
    /// </summary>
    private int _arrayMark, _objectMark;

    public override void Open(LuaVm vm, KeraLua.Lua lua)
    {
        // A second opening keeps the existing marks, so tables marked earlier are still
        // recognised.
        if (_arrayMark == 0)
        {
            _arrayMark = MarkTable(lua, "rapidjson.array");
            _objectMark = MarkTable(lua, "rapidjson.object");
        }
        lua.CreateTable(0, 5);
        AddFunction(vm, lua, "encode", new Encode(this));
        AddFunction(vm, lua, "decode", new Decode(this));
        // Mark copies the reference when constructed, so the marks must exist by now; Encode and
        // Decode read the module's fields at each call.
        AddFunction(vm, lua, "array", new Mark(_arrayMark, "rapidjson.array"));
        AddFunction(vm, lua, "object", new Mark(_objectMark, "rapidjson.object"));
        // A Lua table cannot hold nil, so JSON null is a light userdata with a null pointer.
        // Decode produces the same value and Encode writes it as null.
        lua.PushString("null");
        lua.PushLightUserData(IntPtr.Zero);
        lua.RawSet(-3);
    }

    /// <summary>
    /// Ref pops the new table and returns the number that fetches it again. The table's identity is
    /// the mark; its __name plays no part in the comparison.
    /// </summary>
    private static int MarkTable(KeraLua.Lua lua, string name)
    {
        lua.NewTable();
        lua.PushString("__name");
        lua.PushString(name);
        lua.RawSet(-3);
        return lua.Ref(LuaRegistry.Index);
    }

    private bool IsMarked(KeraLua.Lua lua, int table, int mark)
    {
        // GetMetaTable pushes nothing when there is no metatable, so this return leaves the stack
        // balanced; past it, two values have to be popped.
        if (!lua.GetMetaTable(table)) return false;
        lua.RawGetInteger(LuaRegistry.Index, mark);
        bool marked = lua.RawEqual(-1, -2);
        lua.Pop(2);
        return marked;
    }

    private sealed class Mark(int mark, string name) : NativeFunction
    {
        public override string Name => name;

        public override int Invoke(LuaVm vm, KeraLua.Lua lua)
        {
            if (lua.Type(1) is LuaType.None or LuaType.Nil)
            {
                // Clears an explicit nil, so that the new table lands at index 1 as an argument
                // would.
                lua.SetTop(0);
                lua.NewTable();
            }
            else if (lua.Type(1) != LuaType.Table) throw LuaValues.Mismatch(vm, lua, 1, 1, "table");
            // Drops further arguments, leaving the table on top as the value to return.
            lua.SetTop(1);
            if (lua.GetMetaTable(1))
            {
                lua.RawGetInteger(LuaRegistry.Index, mark);
                // Marking twice with the same mark is harmless, but any other metatable is refused
                // rather than replaced. That includes the other mark: array(object()) throws.
                if (!lua.RawEqual(-1, -2)) throw new InvalidOperationException($"{name}: the table already has a metatable");
                lua.Pop(2);
                return 1;
            }
            lua.RawGetInteger(LuaRegistry.Index, mark);
            lua.SetMetaTable(1);
            return 1;
        }
    }

    private sealed class Encode(JsonModule module) : NativeFunction
    {
        private static readonly JsonWriterOptions s_compact = Options(false);
        private static readonly JsonWriterOptions s_indented = Options(true);

        public override string Name => "rapidjson.encode";

        public override int Invoke(LuaVm vm, KeraLua.Lua lua)
        {
            // Tells encode() from encode(nil): the first is an error, the second gives null.
            if (lua.GetTop() == 0) throw new ScriptArgumentException(1, "value expected, got no value");
            var output = new ArrayBufferWriter<byte>(256);
            // The writer must be disposed before the output is read, because disposing flushes its
            // last bytes. The second argument follows Lua truth, so even 0 asks for indenting.
            using (var writer = new Utf8JsonWriter(output, lua.ToBoolean(2) ? s_indented : s_compact))
            {
                WriteValue(lua, 1, writer, 0);
            }
            lua.PushBuffer(output.WrittenSpan.ToArray());
            return 1;
        }

        /// <summary>
        /// The writer's depth limit is one above WriteTable's, so a table nested too deeply meets
        /// WriteTable's own message first. The relaxed encoder leaves most non-ASCII text
        /// unescaped.
        /// </summary>
        private static JsonWriterOptions Options(bool indented) => new()
        {
            Indented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = MaxDepth + 1,
        };

        /// <summary>
        /// Leaves the stack as it found it; depth is the number of tables around this value.
        /// </summary>
        private void WriteValue(KeraLua.Lua lua, int index, Utf8JsonWriter writer, int depth)
        {
            switch (lua.Type(index))
            {
                case LuaType.None:
                case LuaType.Nil:
                    writer.WriteNullValue();
                    break;
                case LuaType.Boolean:
                    writer.WriteBooleanValue(lua.ToBoolean(index));
                    break;
                case LuaType.Number:
                    // Keeps Lua's two number kinds apart: integer 3 is written as 3 and float 3.0
                    // as 3.0, which goes in raw because WriteNumberValue would drop the fraction.
                    if (lua.IsInteger(index)) writer.WriteNumberValue(lua.ToInteger(index));
                    else writer.WriteRawValue(FloatText(lua.ToNumber(index)));
                    break;
                case LuaType.String:
                    writer.WriteStringValue(Utf8Text(lua.ToBuffer(index, false), "string"));
                    break;
                // Only the null pointer matches; other light userdata falls to the default case
                // and is refused.
                case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                    writer.WriteNullValue();
                    break;
                case LuaType.Table:
                    // The index must be absolute, since WriteTable pushes keys and values and -1
                    // would soon mean something else.
                    WriteTable(lua, lua.AbsIndex(index), writer, depth);
                    break;
                default:
                    throw new InvalidOperationException($"cannot encode a {lua.TypeName(lua.Type(index))} value");
            }
        }

        private void WriteTable(KeraLua.Lua lua, int table, Utf8JsonWriter writer, int depth)
        {
            if (depth >= MaxDepth) throw new InvalidOperationException($"cannot encode tables nested deeper than {MaxDepth} levels (or a table that contains itself)");
            // Each nesting level keeps a value on the Lua stack while its children are written, so
            // room is reserved per level.
            if (!lua.CheckStack(6)) throw new InvalidOperationException("Lua stack overflow while encoding");

            bool isArray;
            int length;
            // A marked array takes its raw length: a hole below it is written as null, and keys
            // outside 1..length are left out. Without a mark the keys decide, so {1, 2} gives
            // [1,2], while an empty table gives {}.
            if (module.IsMarked(lua, table, module._arrayMark)) (isArray, length) = (true, lua.RawLen(table));
            else if (module.IsMarked(lua, table, module._objectMark)) (isArray, length) = (false, 0);
            else isArray = IsSequence(lua, table, out length);

            if (isArray)
            {
                writer.WriteStartArray();
                for (int i = 1; i <= length; i++)
                {
                    lua.RawGetInteger(table, i);
                    WriteValue(lua, -1, writer, depth + 1);
                    lua.Pop(1);
                }
                writer.WriteEndArray();
                return;
            }

            var keys = new List<(byte[] Name, object Key)>();
            lua.PushNil();
            while (lua.Next(table))
            {
                keys.Add(KeyOf(lua));
                lua.Pop(1);
            }
            // Lua's traversal order is unspecified, so names are sorted by their bytes to make the
            // output repeatable; key 10 therefore comes before key 9.
            keys.Sort((a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
            writer.WriteStartObject();
            foreach (var (name, key) in keys)
            {
                writer.WritePropertyName(Utf8Text(name, "key"));
                PushKey(lua, key);
                lua.RawGet(table);
                WriteValue(lua, -1, writer, depth + 1);
                lua.Pop(1);
            }
            writer.WriteEndObject();
        }

        /// <summary>True when the keys are exactly 1..n with n ≥ 1.</summary>
        private static bool IsSequence(KeraLua.Lua lua, int table, out int length)
        {
            int count = 0;
            long largest = 0;
            bool onlyPositiveIntegers = true;
            lua.PushNil();
            while (lua.Next(table))
            {
                count++;
                if (lua.IsInteger(-2) && lua.ToInteger(-2) >= 1) largest = Math.Max(largest, lua.ToInteger(-2));
                else onlyPositiveIntegers = false;
                lua.Pop(1);
            }
            length = count;
            // Keys are distinct, so n positive integers whose largest is n must be exactly 1..n.
            // Keys 1 and 3 give count 2 and largest 3, hence an object.
            return count > 0 && onlyPositiveIntegers && largest == count;
        }

        /// <summary>The key on the stack below the value: its JSON name and a copy to fetch its value again.</summary>
        private static (byte[] Name, object Key) KeyOf(KeraLua.Lua lua)
        {
            // The type is tested before any text is read, because Lua's string conversion changes
            // a number key in place and would derail Next. The key itself is kept beside its name,
            // since 1 and "1" share one name.
            switch (lua.Type(-2))
            {
                case LuaType.String:
                    byte[] text = lua.ToBuffer(-2, false);
                    return (text, text);
                case LuaType.Number when lua.IsInteger(-2):
                    long integer = lua.ToInteger(-2);
                    return (System.Text.Encoding.UTF8.GetBytes(integer.ToString(CultureInfo.InvariantCulture)), integer);
                case LuaType.Number:
                    double number = lua.ToNumber(-2);
                    return (System.Text.Encoding.UTF8.GetBytes(FloatText(number)), number);
                default:
                    throw new InvalidOperationException($"cannot encode a table key of type {lua.TypeName(lua.Type(-2))}");
            }
        }

        private static void PushKey(KeraLua.Lua lua, object key)
        {
            switch (key)
            {
                case byte[] text: lua.PushBuffer(text); break;
                case long integer: lua.PushInteger(integer); break;
                default: lua.PushNumber((double)key); break;
            }
        }
    }

    private sealed class Decode(JsonModule module) : NativeFunction
    {
        private static readonly JsonReaderOptions s_options = new()
        {
            MaxDepth = MaxDepth,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        };

        public override string Name => "rapidjson.decode";

        public override int Invoke(LuaVm vm, KeraLua.Lua lua)
        {
            if (lua.Type(1) != LuaType.String) throw LuaValues.Mismatch(vm, lua, 1, 1, "string");
            byte[] text = lua.ToBuffer(1, false);
            int top = lua.GetTop();
            // Failure may leave half-built tables on the stack; the remembered top lets the
            // handler drop them before it returns nil and the message.
            try
            {
                var reader = new Utf8JsonReader(text, s_options);
                if (!reader.Read()) throw new JsonException("no JSON value");
                ReadValue(ref reader, lua);
                // Reading once more is what makes text such as "1 2" fail instead of yielding 1.
                if (reader.Read()) throw new JsonException($"unexpected data after the JSON value at byte {reader.TokenStartIndex}");
                return 1;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // InvalidOperationException: a string that is not valid UTF-8.
                lua.SetTop(top);
                lua.PushNil();
                lua.PushString(e.Message);
                return 2;
            }
        }

        /// <summary>
        /// Expects the reader on the value's first token, leaves it on the last, and pushes one
        /// value. The reader is a struct, so it goes by ref to keep its position across the
        /// recursion.
        /// </summary>
        private void ReadValue(ref Utf8JsonReader reader, KeraLua.Lua lua)
        {
            if (!lua.CheckStack(4)) throw new JsonException("JSON nested too deeply for the Lua stack");
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    lua.NewTable();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        lua.PushString(reader.GetString());
                        reader.Read();
                        ReadValue(ref reader, lua);
                        // A repeated name overwrites the earlier value. Names stay strings, so "1"
                        // does not become the integer key 1.
                        lua.RawSet(-3);
                    }
                    break;
                case JsonTokenType.StartArray:
                    lua.NewTable();
                    lua.RawGetInteger(LuaRegistry.Index, module._arrayMark);
                    lua.SetMetaTable(-2);
                    for (int i = 1; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                    {
                        ReadValue(ref reader, lua);
                        lua.RawSetInteger(-2, i);
                    }
                    break;
                case JsonTokenType.String:
                    lua.PushString(reader.GetString());
                    break;
                case JsonTokenType.Number:
                    ReadNumber(ref reader, lua);
                    break;
                case JsonTokenType.True:
                    lua.PushBoolean(true);
                    break;
                case JsonTokenType.False:
                    lua.PushBoolean(false);
                    break;
                default:
                    lua.PushLightUserData(IntPtr.Zero);
                    break;
            }
        }

        private static void ReadNumber(ref Utf8JsonReader reader, KeraLua.Lua lua)
        {
            // A fraction or exponent makes a float, so 1.0 and 1e3 do not become integers. Whole
            // numbers beyond 64 bits, such as 9223372036854775808, fall back to a float, and 1e400
            // is refused.
            bool integral = reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
            if (integral && reader.TryGetInt64(out long integer)) lua.PushInteger(integer);
            else if (reader.TryGetDouble(out double number) && double.IsFinite(number)) lua.PushNumber(number);
            else throw new JsonException($"number out of range at byte {reader.TokenStartIndex}");
        }
    }

    /// <summary>The writer would quietly replace bad bytes; a Lua string that is not text is refused instead.</summary>
    private static byte[] Utf8Text(byte[] bytes, string what) => System.Text.Unicode.Utf8.IsValid(bytes)
        ? bytes
        : throw new InvalidOperationException($"cannot encode a {what} that is not valid UTF-8");

    /// <summary>A float's JSON text: shortest round-trip form, always with a fraction or an exponent.</summary>
    private static string FloatText(double value)
    {
        if (!double.IsFinite(value)) throw new InvalidOperationException("cannot encode NaN or infinity");
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        // 3 becomes 3.0, while 1E+20 stays as it is; either way ReadNumber turns the text back
        // into a float.
        return text.AsSpan().IndexOfAny(".Ee") >= 0 ? text : text + ".0";
    }
}
