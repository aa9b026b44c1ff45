/*
 * Maps each .NET type to a static method that converts it, in both directions across a Lua stack.
 * ReaderFor and PusherFor pick the method by reflection, and CompileReader and CompilePusher turn
 * it into a typed delegate, adding a cast where the method's own type differs from T. Elements and
 * nullable contents go back through ValueReader and ValuePusher, so nested types follow the same
 * rules. A reader pops whatever it pushed, and a pusher leaves its value on top. Values of the
 * wrong kind or range raise ScriptArgumentException with the argument's position. Score ranks
 * overloads by the Lua type of an argument, before anything is converted.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>
/// Conversions between Lua values and .NET values, the rules every binding shares.
/// <para>Lua to .NET, by the parameter's type:</para>
/// <list type="bullet">
/// <item>integer types: a Lua integer, or a float or numeric string with an exact integer value, in range;</item>
/// <item>float, double, decimal: a number or numeric string; bool: a boolean only;</item>
/// <item>string: a string, a number (in Lua's text form) or nil; char: a one-character string or a code;</item>
/// <item>enums: an integer that is one of the values, or the value's name;</item>
/// <item>byte[]: a string's bytes or a table of numbers; T[], List&lt;T&gt; and the list interfaces: a table
///   read from 1 to its raw length;</item>
/// <item>delegate types: a function (the same function gives the same delegate while it lives);</item>
/// <item><see cref="LuaTableHandle"/> and <see cref="LuaFunctionHandle"/>: a new tracked handle;</item>
/// <item>object: nil, boolean, integer (long), float (double), string, a handle for tables and functions,
///   or the .NET object of a userdata;</item>
/// <item>other types: the .NET object of a userdata that is one; nil for reference types and Nullable.</item>
/// </list>
/// <para>.NET to Lua: null is nil; numbers, booleans and strings are Lua's own (integer types stay integers);
/// enums are integers; char is a one-character string; byte[] is a binary string; handles push their value;
/// a delegate made from a Lua function pushes that function; arrays, lists and dictionaries of unregistered
/// types become new Lua tables (lists from 1); every other object is a userdata with the members of its
/// nearest registered class (or none).</para>
/// </summary>
internal static class LuaValues
{
    /// <summary>
    /// Counts tables inside tables: the outermost collection is depth 0, so 64 levels pass and the
    /// 65th throws. This is also what ends the recursion for a list that contains itself.
    /// </summary>
    private const int MaxNesting = 64;
    /// <summary>
    /// Boxed once, so that ReadAny returns booleans without allocating.
    /// </summary>
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    // ---------------------------------------------------------------- reading

    public static MethodInfo ReaderFor(Type type)
    {
        // The first match wins, so exact types come before the general shapes: byte[] must be
        // tested before IsSZArray, or a Lua string would no longer be accepted for it. Whatever
        // matches nothing is expected to be a userdata and goes to ReadObject.
        if (type == typeof(bool)) return Method(nameof(ReadBoolean));
        if (type == typeof(double)) return Method(nameof(ReadDouble));
        if (type == typeof(float)) return Method(nameof(ReadSingle));
        if (type == typeof(decimal)) return Method(nameof(ReadDecimal));
        if (type == typeof(string)) return Method(nameof(ReadString));
        if (type == typeof(char)) return Method(nameof(ReadChar));
        if (type == typeof(byte[])) return Method(nameof(ReadBytes));
        if (type == typeof(object)) return Method(nameof(ReadAny));
        if (type == typeof(LuaTableHandle)) return Method(nameof(ReadTable));
        if (type == typeof(LuaFunctionHandle)) return Method(nameof(ReadFunction));
        if (type == typeof(LuaHandle)) return Method(nameof(ReadHandle));
        if (type.IsEnum) return Generic(nameof(ReadEnum), type);
        if (IsInteger(type)) return Generic(nameof(ReadInteger), type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return Generic(nameof(ReadNullable), inner);
        if (IsDelegate(type)) return Generic(nameof(ReadDelegate), type);
        if (type.IsSZArray) return Generic(nameof(ReadArray), type.GetElementType()!);
        if (ListElement(type) is { } element) return Generic(nameof(ReadList), element);
        return Generic(nameof(ReadObject), type);
    }

    /// <summary>
    /// Builds the delegate for one T; reflection and compilation are costly, so the result is worth
    /// keeping rather than building per read.
    /// </summary>
    public static ValueRead<T> CompileReader<T>()
    {
        MethodInfo reader = ReaderFor(typeof(T));
        // A matching return type needs no wrapper. It differs for the list interfaces: for
        // IList<int> the reader is ReadList<int>, which returns List<int>, so the lambda below
        // adds the conversion.
        if (reader.ReturnType == typeof(T)) return reader.CreateDelegate<ValueRead<T>>();
        var (vm, lua, index, argument) = (Parameter<LuaVm>(), Parameter<KeraLua.Lua>(), Parameter<int>(), Parameter<int>());
        return Expression.Lambda<ValueRead<T>>(
            Expression.Convert(Expression.Call(reader, vm, lua, index, argument), typeof(T)), vm, lua, index, argument).Compile();
    }

    /// <summary>
    /// Lua's truthiness is not applied: nil, 0 and strings are all mismatches here.
    /// </summary>
    public static bool ReadBoolean(LuaVm vm, KeraLua.Lua lua, int index, int argument) =>
        lua.Type(index) == LuaType.Boolean ? lua.ToBoolean(index) : throw Mismatch(vm, lua, index, argument, "boolean");

    /// <summary>
    /// ToNumberX gives null for anything that is neither a number nor a numeric string, so '2.5'
    /// reads as 2.5 while 'abc' and nil are mismatches.
    /// </summary>
    public static double ReadDouble(LuaVm vm, KeraLua.Lua lua, int index, int argument) =>
        lua.ToNumberX(index) ?? throw Mismatch(vm, lua, index, argument, "number");

    /// <summary>
    /// The cast rounds to the nearest float and does not throw: 1e300 becomes infinity.
    /// </summary>
    public static float ReadSingle(LuaVm vm, KeraLua.Lua lua, int index, int argument) => (float)ReadDouble(vm, lua, index, argument);

    public static decimal ReadDecimal(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        double value = ReadDouble(vm, lua, index, argument);
        // NaN and the infinities have no decimal form and the cast would throw OverflowException;
        // testing first gives the script an error that names the argument.
        if (!double.IsFinite(value) || Math.Abs(value) > (double)decimal.MaxValue)
            throw new ScriptArgumentException(argument, $"value {value} out of range for Decimal");
        return (decimal)value;
    }

    /// <summary>
    /// Every integer and numeric enum read passes through here. The two errors separate a number
    /// with a fraction from a value of another type: 1.5 gives "number has no integer
    /// representation", while the string '1.5' gives "number expected, got string".
    /// </summary>
    public static long ReadInt64(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        long? value = lua.ToIntegerX(index);
        if (value.HasValue) return value.Value;
        throw lua.Type(index) == LuaType.Number
            ? new ScriptArgumentException(argument, "number has no integer representation")
            : Mismatch(vm, lua, index, argument, "number");
    }

    public static T ReadInteger<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument) where T : struct, IBinaryInteger<T>
    {
        long value = ReadInt64(vm, lua, index, argument);
        // A Lua integer is already 64 bits wide, so long skips the range check and its try block.
        if (typeof(T) == typeof(long)) return T.CreateTruncating(value);
        try
        {
            // CreateChecked throws when the value does not fit, which becomes a script error: 300
            // read as byte reports "value 300 out of range for Byte", and -1 is refused for every
            // unsigned type.
            return T.CreateChecked(value);
        }
        catch (OverflowException)
        {
            throw new ScriptArgumentException(argument, $"value {value} out of range for {typeof(T).Name}");
        }
    }

    /// <summary>
    /// Nil is accepted as null, but an argument that is absent altogether has the type None and
    /// falls to the mismatch, reported as "no value".
    /// </summary>
    public static string? ReadString(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                return lua.ToString(index, false);
            case LuaType.Number:
                // Lua's own number formatting; converting a copy leaves the argument a number.
                lua.PushCopy(index);
                string text = lua.ToString(-1, false);
                lua.Pop(1);
                return text;
            case LuaType.Nil:
                return null;
            default:
                throw Mismatch(vm, lua, index, argument, "string");
        }
    }

    public static char ReadChar(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        // The Lua type decides, not the content: the number 7 is the character with code 7, while
        // the string '7' is the digit. Codes run from 0 to 65535, the range of ushort.
        if (lua.Type(index) == LuaType.Number) return (char)ReadInteger<ushort>(vm, lua, index, argument);
        // Length counts UTF-16 units after decoding, so a character that needs a surrogate pair is
        // refused.
        if (lua.Type(index) == LuaType.String && lua.ToString(index, false) is { Length: 1 } text) return text[0];
        throw Mismatch(vm, lua, index, argument, "one-character string");
    }

    /// <summary>
    /// A table is read element by element as bytes, so each element must be an integer from 0 to
    /// 255; a number on its own is not taken as text here, unlike in ReadString.
    /// </summary>
    public static byte[]? ReadBytes(LuaVm vm, KeraLua.Lua lua, int index, int argument) => lua.Type(index) switch
    {
        LuaType.String => lua.ToBuffer(index, false),
        LuaType.Nil => null,
        LuaType.Table => ReadArray<byte>(vm, lua, index, argument),
        _ => throw Mismatch(vm, lua, index, argument, "string"),
    };

    public static T ReadEnum<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument) where T : struct, Enum
    {
        switch (lua.Type(index))
        {
            case LuaType.Number:
                // A float with an integer value works too: 2.0 is looked up as 2. The string '2'
                // does not come this way; it goes to TryParse in the next case.
                long number = ReadInt64(vm, lua, index, argument);
                if (EnumValues<T>.TryFromInteger(number, out T value)) return value;
                throw new ScriptArgumentException(argument, $"{typeof(T).Name} expected, got {number}, which is none of its values");
            case LuaType.String:
                string name = lua.ToString(index, false);
                if (EnumValues<T>.TryParse(name, out value)) return value;
                throw new ScriptArgumentException(argument, $"{typeof(T).Name} expected, got '{name}'");
            default:
                throw Mismatch(vm, lua, index, argument, typeof(T).Name);
        }
    }

    /// <summary>
    /// Only an actual nil gives null. An absent argument goes on to the reader of T, which decides
    /// whether to accept it.
    /// </summary>
    public static T? ReadNullable<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument) where T : struct =>
        lua.Type(index) == LuaType.Nil ? null : ValueReader<T>.Read(vm, lua, index, argument);

    /// <summary>
    /// The Lua value alone chooses the .NET type, since object asks for nothing in particular.
    /// Userdata that the VM's object table does not know, and threads, reach the default case and
    /// are refused.
    /// </summary>
    public static object? ReadAny(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        switch (lua.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return lua.ToBoolean(index) ? s_true : s_false;
            case LuaType.Number:
                // The cast to object keeps the two branches apart; without it the conditional
                // would convert the long to double, and the integer 3 would arrive as 3.0.
                return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String:
                return lua.ToString(index, false);
            case LuaType.Table:
                return ReadTable(vm, lua, index, argument);
            case LuaType.Function:
                return ReadFunction(vm, lua, index, argument);
            case LuaType.UserData when vm.Objects.TryGet(lua, index, out object? value):
                return value;
            // A light userdata holding a null pointer stands for null; any other light userdata is
            // refused below.
            case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                return null;
            default:
                throw new ScriptArgumentException(argument, $"a {Describe(vm, lua, index)} value cannot be passed to .NET");
        }
    }

    /// <summary>
    /// Each read takes its own registry reference, even for a table read before, so two reads of
    /// one table give two separate handles.
    /// </summary>
    public static LuaTableHandle? ReadTable(LuaVm vm, KeraLua.Lua lua, int index, int argument) => lua.Type(index) switch
    {
        LuaType.Table => new LuaTableHandle(vm, Reference(lua, index)),
        LuaType.Nil => null,
        _ => throw Mismatch(vm, lua, index, argument, "table"),
    };

    public static LuaFunctionHandle? ReadFunction(LuaVm vm, KeraLua.Lua lua, int index, int argument) => lua.Type(index) switch
    {
        LuaType.Function => new LuaFunctionHandle(vm, Reference(lua, index)),
        LuaType.Nil => null,
        _ => throw Mismatch(vm, lua, index, argument, "function"),
    };

    /// <summary>
    /// Covers parameters typed as the common base of both handles, and leaves the choice of handle
    /// to the Lua type.
    /// </summary>
    public static LuaHandle? ReadHandle(LuaVm vm, KeraLua.Lua lua, int index, int argument) => lua.Type(index) switch
    {
        LuaType.Table => ReadTable(vm, lua, index, argument),
        LuaType.Function => ReadFunction(vm, lua, index, argument),
        LuaType.Nil => null,
        _ => throw Mismatch(vm, lua, index, argument, "table or function"),
    };

    public static T? ReadDelegate<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument) where T : Delegate
    {
        switch (lua.Type(index))
        {
            case LuaType.Function:
                return (T)vm.DelegateFor(lua, index, typeof(T));
            case LuaType.Nil:
                return null;
            // A .NET delegate that went to Lua as a userdata comes back as the same instance,
            // provided it is already of type T; it is not adapted to another signature.
            case LuaType.UserData when vm.Objects.TryGet(lua, index, out object? value) && value is T existing:
                return existing;
            default:
                throw Mismatch(vm, lua, index, argument, "function");
        }
    }

    /// <summary>
    /// A table is copied, so later changes on either side stay apart; a userdata that holds a T[]
    /// returns that very array, and writes to it are shared.
    /// </summary>
    public static T[]? ReadArray<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        switch (lua.Type(index))
        {
            case LuaType.Table:
                break;
            case LuaType.Nil:
                return null;
            case LuaType.UserData when vm.Objects.TryGet(lua, index, out object? value) && value is T[] existing:
                return existing;
            default:
                throw Mismatch(vm, lua, index, argument, "table");
        }
        // ReadElement pushes onto the stack, which shifts what a negative index means: after one
        // push, -1 would be the element and not the table.
        index = lua.AbsIndex(index);
        // The raw length and raw gets skip __len and __index, so no script code runs during the
        // copy. A nil inside that length is read like any other element: null for a string, an
        // error for an int.
        var result = new T[lua.RawLen(index)];
        for (int i = 0; i < result.Length; i++) result[i] = ReadElement<T>(vm, lua, index, i + 1, argument);
        return result;
    }

    /// <summary>
    /// Also serves the list interfaces, which receive a List&lt;T&gt;. As with arrays, a table is
    /// copied and a userdata holding a List&lt;T&gt; is handed over as the same instance.
    /// </summary>
    public static List<T>? ReadList<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        switch (lua.Type(index))
        {
            case LuaType.Table:
                break;
            case LuaType.Nil:
                return null;
            case LuaType.UserData when vm.Objects.TryGet(lua, index, out object? value) && value is List<T> existing:
                return existing;
            default:
                throw Mismatch(vm, lua, index, argument, "table");
        }
        index = lua.AbsIndex(index);
        int count = lua.RawLen(index);
        var result = new List<T>(count);
        for (int i = 1; i <= count; i++) result.Add(ReadElement<T>(vm, lua, index, i, argument));
        return result;
    }

    /// <summary>The trailing arguments of a params parameter.</summary>
    public static T[] ReadParams<T>(LuaVm vm, KeraLua.Lua lua, int first, int available, int argument)
    {
        // The count can be zero or negative when the script passed no trailing arguments; the
        // method then gets an empty array, not null.
        if (available <= 0) return [];
        var result = new T[available];
        // Stack slot and reported number advance together but may start apart: with first 3,
        // argument 2 and available 2, slots 3 and 4 are read and errors name arguments 2 and 3.
        for (int i = 0; i < available; i++) result[i] = ValueReader<T>.Read(vm, lua, first + i, argument + i);
        return result;
    }

    public static T? ReadObject<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument)
    {
        if (vm.Objects.TryGet(lua, index, out object? value) && value is T typed) return typed;
        // Nil passes only where T has a null of its own; for a plain struct it is a mismatch.
        if (lua.Type(index) == LuaType.Nil && default(T) is null) return default;
        throw Mismatch(vm, lua, index, argument, TypeNames.Expected(typeof(T)));
    }

    /// <summary>
    /// Reads one element of a table at a given 1-based position. The table index must be absolute,
    /// because the element is pushed before it is read.
    /// </summary>
    private static T ReadElement<T>(LuaVm vm, KeraLua.Lua lua, int table, int position, int argument)
    {
        // Nested arrays keep one slot in use per level while the inner ones are read, so the room
        // has to be asked for at each level.
        if (!lua.CheckStack(2)) throw new InvalidOperationException("Lua stack overflow while reading a table");
        lua.RawGetInteger(table, position);
        try
        {
            return ValueReader<T>.Read(vm, lua, -1, argument);
        }
        catch (ScriptArgumentException e)
        {
            // The argument number stays that of the whole table and the path builds up from the
            // inside: for int[][], {{1}, {1, 2, 'x'}} reports "element [2]: element [3]: number
            // expected, got string".
            throw new ScriptArgumentException(argument, $"element [{position}]: {e.Detail}");
        }
        finally
        {
            // In the finally block because the element must leave the stack also when its reader
            // throws; otherwise the slots above the arguments would pile up.
            lua.Pop(1);
        }
    }

    private static int Reference(KeraLua.Lua lua, int index)
    {
        // Ref pops the value it stores, so a copy is given up and the caller's stack stays as it
        // was. The registry entry keeps the value from being collected until it is released.
        lua.PushCopy(index);
        return lua.Ref(LuaRegistry.Index);
    }

    // ---------------------------------------------------------------- pushing

    public static MethodInfo PusherFor(Type type)
    {
        // Only types whose Lua form is fixed by the static type have their own pusher; arrays,
        // lists, delegates, classes and object go to PushAny, which looks at the value itself.
        if (type == typeof(bool)) return Method(nameof(PushBoolean));
        // Must come before IsInteger, which also accepts ulong: through PushInt64 the conversion
        // would wrap, and ulong.MaxValue would reach scripts as -1.
        if (type == typeof(ulong)) return Method(nameof(PushUInt64));
        if (IsInteger(type)) return Method(nameof(PushInt64));
        if (type == typeof(double) || type == typeof(float)) return Method(nameof(PushDouble));
        if (type == typeof(decimal)) return Method(nameof(PushDecimal));
        if (type == typeof(char)) return Method(nameof(PushChar));
        if (type == typeof(string)) return Method(nameof(PushString));
        if (type == typeof(byte[])) return Method(nameof(PushBytes));
        if (type.IsEnum) return Generic(nameof(PushEnum), type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return Generic(nameof(PushNullable), inner);
        if (typeof(LuaHandle).IsAssignableFrom(type)) return Method(nameof(PushHandle));
        return Method(nameof(PushAny));
    }

    /// <summary>
    /// The counterpart of CompileReader, comparing the pusher's value parameter with T: an int is
    /// widened to long and a float to double without boxing, while a struct bound for PushAny is
    /// boxed.
    /// </summary>
    public static ValuePush<T> CompilePusher<T>()
    {
        MethodInfo pusher = PusherFor(typeof(T));
        Type accepted = pusher.GetParameters()[2].ParameterType;
        if (accepted == typeof(T)) return pusher.CreateDelegate<ValuePush<T>>();
        var (vm, lua, value) = (Parameter<LuaVm>(), Parameter<KeraLua.Lua>(), Parameter<T>());
        return Expression.Lambda<ValuePush<T>>(
            Expression.Call(pusher, vm, lua, Expression.Convert(value, accepted)), vm, lua, value).Compile();
    }

    public static void PushBoolean(LuaVm vm, KeraLua.Lua lua, bool value) => lua.PushBoolean(value);

    public static void PushInt64(LuaVm vm, KeraLua.Lua lua, long value) => lua.PushInteger(value);

    /// <summary>Values above Lua's largest integer become floats.</summary>
    public static void PushUInt64(LuaVm vm, KeraLua.Lua lua, ulong value)
    {
        if (value <= long.MaxValue) lua.PushInteger((long)value);
        else lua.PushNumber(value);
    }

    public static void PushDouble(LuaVm vm, KeraLua.Lua lua, double value) => lua.PushNumber(value);

    public static void PushDecimal(LuaVm vm, KeraLua.Lua lua, decimal value) => lua.PushNumber((double)value);

    public static void PushChar(LuaVm vm, KeraLua.Lua lua, char value) => lua.PushString(value.ToString());

    public static void PushString(LuaVm vm, KeraLua.Lua lua, string? value) => lua.PushString(value);

    public static void PushBytes(LuaVm vm, KeraLua.Lua lua, byte[]? value) => lua.PushBuffer(value);

    public static void PushEnum<T>(LuaVm vm, KeraLua.Lua lua, T value) where T : struct, Enum =>
        lua.PushInteger(EnumValues<T>.ToInt64(value));

    public static void PushNullable<T>(LuaVm vm, KeraLua.Lua lua, T? value) where T : struct
    {
        // Uses the pusher of the inner type, so the value is not boxed as it would be through
        // PushAny.
        if (value.HasValue) ValuePusher<T>.Push(vm, lua, value.Value);
        else lua.PushNil();
    }

    public static void PushHandle(LuaVm vm, KeraLua.Lua lua, LuaHandle? value)
    {
        if (value is null) lua.PushNil();
        else value.Push(vm, lua);
    }

    public static void PushAny(LuaVm vm, KeraLua.Lua lua, object? value) => PushAny(vm, lua, value, 0);

    /// <summary>
    /// The depth counts the collections around this value and grows by one for each list or
    /// dictionary entered. The switch settles the plain values first, so they need no class lookup.
    /// </summary>
    private static void PushAny(LuaVm vm, KeraLua.Lua lua, object? value, int depth)
    {
        switch (value)
        {
            case null: lua.PushNil(); return;
            case bool b: lua.PushBoolean(b); return;
            case string s: lua.PushString(s); return;
            case int i: lua.PushInteger(i); return;
            case long l: lua.PushInteger(l); return;
            case double d: lua.PushNumber(d); return;
            case float f: lua.PushNumber(f); return;
            case short s16: lua.PushInteger(s16); return;
            case ushort u16: lua.PushInteger(u16); return;
            case byte u8: lua.PushInteger(u8); return;
            case sbyte s8: lua.PushInteger(s8); return;
            case uint u32: lua.PushInteger(u32); return;
            case ulong u64: PushUInt64(vm, lua, u64); return;
            case decimal m: lua.PushNumber((double)m); return;
            case char c: lua.PushString(c.ToString()); return;
            // A boxed enum does not match the integer cases above, whatever its underlying type.
            // EnumInteger keeps the bits of unsigned 64-bit enums, so a value of ulong.MaxValue is
            // pushed as -1, not as a float like a plain ulong.
            case Enum e: lua.PushInteger(EnumInteger(e)); return;
            case byte[] bytes: lua.PushBuffer(bytes); return;
            case LuaHandle handle: handle.Push(vm, lua); return;
        }

        var metatable = vm.Classes.MetatableFor(lua, value.GetType());
        // Registration wins over conversion: a registered list or dictionary class stays a
        // userdata with its members, and only unregistered ones are copied into tables.
        if (!metatable.IsRegistered)
        {
            // Gives the script back its own function, not a wrapped object, so it can still be
            // called and compared as the original.
            if (value is Delegate d && vm.TryGetScriptFunction(d, out LuaFunctionHandle? function))
            {
                function.Push(vm, lua);
                return;
            }
            if (value is IDictionary dictionary)
            {
                PushDictionary(vm, lua, dictionary, depth);
                return;
            }
            // Both collection tests use the non-generic interfaces. A type without them, such as
            // HashSet<T>, is pushed as a userdata.
            if (value is IList list)
            {
                PushList(vm, lua, list, depth);
                return;
            }
        }
        vm.Objects.Push(lua, value, metatable.Reference);
    }

    private static void PushList(LuaVm vm, KeraLua.Lua lua, IList list, int depth)
    {
        CheckNesting(lua, depth);
        lua.CreateTable(list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(vm, lua, list[i], depth + 1);
            // Here the value is on top and the table below it at -2; the set pops the value. Index
            // 0 goes to key 1, and a null element leaves a hole: [1, null, 3] gives a table whose
            // t[2] is nil.
            lua.RawSetInteger(-2, i + 1);
        }
    }

    private static void PushDictionary(LuaVm vm, KeraLua.Lua lua, IDictionary dictionary, int depth)
    {
        CheckNesting(lua, depth);
        lua.CreateTable(0, dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            // A NaN key would make the raw set raise a Lua error from C#.
            if (entry.Key is double.NaN or float.NaN) continue;
            // The key goes first, as RawSet expects it under the value, with the table at -3; it
            // pops both. An entry whose value is null stores nil, so its key does not appear in
            // the table.
            PushAny(vm, lua, entry.Key, depth + 1);
            PushAny(vm, lua, entry.Value, depth + 1);
            lua.RawSet(-3);
        }
    }

    private static void CheckNesting(KeraLua.Lua lua, int depth)
    {
        // Runs before the table is created. A table, a key and a value take three slots at each
        // level, which the check for four covers.
        if (depth >= MaxNesting) throw new InvalidOperationException($"collections nested deeper than {MaxNesting} levels cannot be passed to Lua");
        if (!lua.CheckStack(4)) throw new InvalidOperationException("Lua stack overflow while building a table");
    }

    // ---------------------------------------------------------------- overloads and messages

    /// <summary>How well the Lua value at <paramref name="index"/> fits <paramref name="type"/>: 0 not at all, higher is closer.</summary>
    public static int Score(LuaVm vm, KeraLua.Lua lua, int index, Type type)
    {
        // Everything fits object, but with the lowest passing score, so any overload with a more
        // specific match is preferred.
        if (type == typeof(object)) return 1;
        Type? nullable = Nullable.GetUnderlyingType(type);
        Type target = nullable ?? type;
        switch (lua.Type(index))
        {
            case LuaType.Nil:
                // Tests the type itself, not the unwrapped target: int? takes nil and int does
                // not.
                return !type.IsValueType || nullable is not null ? 2 : 0;
            case LuaType.Boolean:
                return target == typeof(bool) ? 3 : 0;
            case LuaType.Number:
                // An integer 3 scores 3 for int and 2 for double; 3.0 scores 1 for int and 3 for
                // double; 3.5 scores 0 for int. The range is not looked at: 300 scores 3 for byte,
                // and only the reader refuses it.
                if (IsInteger(target) || target.IsEnum) return lua.IsInteger(index) ? 3 : lua.ToIntegerX(index).HasValue ? 1 : 0;
                if (target == typeof(double) || target == typeof(float) || target == typeof(decimal)) return lua.IsInteger(index) ? 2 : 3;
                return target == typeof(string) || target == typeof(char) ? 1 : 0;
            case LuaType.String:
                if (target == typeof(string)) return 3;
                // Number types score 0 for a string, even a numeric one that their readers would
                // convert.
                return target.IsEnum || target == typeof(char) || target == typeof(byte[]) ? 2 : 0;
            case LuaType.Table:
                if (target == typeof(LuaTableHandle)) return 3;
                return target == typeof(LuaHandle) || target.IsSZArray || ListElement(target) is not null ? 2 : 0;
            case LuaType.Function:
                if (target == typeof(LuaFunctionHandle)) return 3;
                return target == typeof(LuaHandle) || IsDelegate(target) ? 2 : 0;
            case LuaType.UserData:
                if (!vm.Objects.TryGet(lua, index, out object? value) || value is null) return 0;
                // The exact class outranks its base classes and interfaces, so an overload for the
                // derived type is chosen over one for the base.
                if (value.GetType() == target) return 4;
                return target.IsInstanceOfType(value) ? 3 : 0;
            case LuaType.LightUserData:
                return !type.IsValueType && lua.ToUserData(index) == IntPtr.Zero ? 1 : 0;
            default:
                return 0;
        }
    }

    /// <summary>The Lua type of a value for messages, or the .NET type of an object.</summary>
    public static string Describe(LuaVm vm, KeraLua.Lua lua, int index)
    {
        LuaType type = lua.Type(index);
        if (type == LuaType.None) return "no value";
        if (type == LuaType.UserData && vm.Objects.TryGet(lua, index, out object? value))
            return value is null ? "null" : TypeNames.Of(value.GetType());
        return lua.TypeName(type);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    public static ScriptArgumentException Mismatch(LuaVm vm, KeraLua.Lua lua, int index, int argument, string expected) =>
        new(argument, $"{expected} expected, got {Describe(vm, lua, index)}");

    /// <summary>An enum value, or an enum constant's raw value, as the integer scripts see; 64-bit unsigned values keep their bits.</summary>
    public static long EnumInteger(object value) =>
        Convert.GetTypeCode(value) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value);

    /// <summary>
    /// Compares exact types, so enums, char, nint and Int128 are not integers here and take other
    /// routes.
    /// </summary>
    public static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    /// <summary>
    /// Delegate and MulticastDelegate are left out because they have no signature to build a
    /// delegate for; ReaderFor sends them to ReadObject.
    /// </summary>
    public static bool IsDelegate(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

    /// <summary>T when <paramref name="type"/> is List&lt;T&gt; or a list interface that List&lt;T&gt; implements.</summary>
    public static Type? ListElement(Type type)
    {
        // Only the listed definitions match: a class derived from List<T> has its own type and is
        // read as an object, since a plain List<T> could not be assigned to it.
        if (!type.IsGenericType) return null;
        Type definition = type.GetGenericTypeDefinition();
        bool fits = definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>) ||
                    definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) ||
                    definition == typeof(IReadOnlyCollection<>);
        return fits ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// Finds public methods by name alone, so each name used by ReaderFor and PusherFor must have
    /// exactly one public method: GetMethod throws on a second one and returns null for a private
    /// one. The PushAny with a depth has to stay private for this reason.
    /// </summary>
    private static MethodInfo Method(string name) =>
        typeof(LuaValues).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// MakeGenericMethod checks the constraints and throws if the argument breaks them, so
    /// ReaderFor must test the type first, as it does with IsEnum before ReadEnum.
    /// </summary>
    private static MethodInfo Generic(string name, Type argument) => Method(name).MakeGenericMethod(argument);

    private static ParameterExpression Parameter<T>() => Expression.Parameter(typeof(T));
}
