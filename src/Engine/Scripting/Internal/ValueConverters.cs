namespace Engine.Scripting.Internal;

/// <summary>Reads the Lua value at <paramref name="index"/> as a T; <paramref name="argument"/> numbers it in error messages.</summary>
internal delegate T ValueRead<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument);

/// <summary>Pushes a T onto <paramref name="lua"/>'s stack.</summary>
internal delegate void ValuePush<T>(LuaVm vm, KeraLua.Lua lua, T value);

/// <summary>
/// The typed reader for T, built on first use and kept: no boxing for numbers, enums and structs. A build
/// that fails (out of memory, say) is not kept, so the next use tries again.
/// </summary>
internal static class ValueReader<T>
{
    private static ValueRead<T>? s_read;

    public static ValueRead<T> Read => s_read ??= LuaValues.CompileReader<T>();
}

/// <summary>The typed pusher for T, built on first use and kept; a failed build is tried again.</summary>
internal static class ValuePusher<T>
{
    private static ValuePush<T>? s_push;

    public static ValuePush<T> Push => s_push ??= LuaValues.CompilePusher<T>();
}
