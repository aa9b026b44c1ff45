using Engine.Scripting.Internal;
using KeraLua;

namespace Engine.Scripting;

/// <summary>
/// A Lua table kept by C#. Reads and writes are raw: they never run the table's metamethods, so C#
/// sees exactly what is stored and a script's __index cannot fail inside C#. Values read as
/// <see cref="object"/> follow the binding's conversions: integers as long, floats as double, tables
/// and functions as new handles (dispose them), .NET objects as themselves.
/// </summary>
public sealed class LuaTableHandle : LuaHandle
{
    internal LuaTableHandle(LuaVm vm, int reference, bool tracked = true)
        : base(vm, reference, tracked)
    {
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => WithValue((lua, table) =>
        {
            lua.RawGetInteger(table, index);
            return Read<object>(lua, -1, $"element [{index}]");
        });
        set => WithValue((lua, table) =>
        {
            LuaValues.PushAny(Vm, lua, value);
            lua.RawSetInteger(table, index);
            return 0;
        });
    }

    /// <summary>The raw length (# without __len).</summary>
    public int Length => WithValue((lua, table) => lua.RawLen(table));

    /// <summary>Reads <paramref name="key"/> as a T. Here and in the indexers, a value that does not convert throws <see cref="InvalidCastException"/>.</summary>
    public T? Get<T>(string key) => WithValue((lua, table) =>
    {
        lua.PushString(key);
        lua.RawGet(table);
        return Read<T>(lua, -1, $"field '{key}'");
    });

    public void Set(string key, object? value) => WithValue((lua, table) =>
    {
        lua.PushString(key);
        LuaValues.PushAny(Vm, lua, value);
        lua.RawSet(table);
        return 0;
    });

    /// <summary>The function stored at <paramref name="key"/>, or null when there is none.</summary>
    public LuaFunctionHandle? GetFunction(string key) => Field(key, LuaType.Function) as LuaFunctionHandle;

    /// <summary>The table stored at <paramref name="key"/>, or null when there is none.</summary>
    public LuaTableHandle? GetTable(string key) => Field(key, LuaType.Table) as LuaTableHandle;

    /// <summary>Every key and value, in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => WithValue((lua, table) =>
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        lua.PushNil();
        while (lua.Next(table))
        {
            object key = Read<object>(lua, -2, "a key")!;
            pairs.Add(new KeyValuePair<object, object?>(key, Read<object>(lua, -1, "a value")));
            lua.Pop(1);
        }
        return pairs;
    });

    private T? Read<T>(KeraLua.Lua lua, int index, string what)
    {
        try
        {
            return ValueReader<T>.Read(Vm, lua, index, 0);
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidCastException($"{what}: {e.Detail}");
        }
    }

    private LuaHandle? Field(string key, LuaType wanted) => WithValue<LuaHandle?>((lua, table) =>
    {
        lua.PushString(key);
        if (lua.RawGet(table) != wanted) return null;
        return wanted == LuaType.Table ? LuaValues.ReadTable(Vm, lua, -1, 0) : LuaValues.ReadFunction(Vm, lua, -1, 0);
    });
}
