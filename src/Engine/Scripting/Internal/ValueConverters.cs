namespace Engine.Scripting.Internal;

/// <summary>Reads the Lua value at <paramref name="index"/> as a T; <paramref name="argument"/> numbers it in error messages.</summary>
internal delegate T ValueRead<T>(LuaVm vm, KeraLua.Lua lua, int index, int argument);

/// <summary>Pushes a T onto <paramref name="lua"/>'s stack.</summary>
internal delegate void ValuePush<T>(LuaVm vm, KeraLua.Lua lua, T value);

/// <summary>The typed reader for T, built once: no boxing for numbers, enums and structs.</summary>
internal static class ValueReader<T>
{
    public static readonly ValueRead<T> Read = LuaValues.CompileReader<T>();
}

/// <summary>The typed pusher for T, built once.</summary>
internal static class ValuePusher<T>
{
    public static readonly ValuePush<T> Push = LuaValues.CompilePusher<T>();
}
