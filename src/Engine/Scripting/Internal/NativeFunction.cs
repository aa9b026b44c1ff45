namespace Engine.Scripting.Internal;

/// <summary>
/// A C# function that Lua can call. Every one is reached through <see cref="NativeEntry"/>, the only
/// C function handed to Lua, so no binding can forget the exception guard.
/// </summary>
internal abstract class NativeFunction
{
    /// <summary>The name scripts see in error messages, e.g. "Node.SetActive".</summary>
    public abstract string Name { get; }

    /// <summary>The most parameters of a static method that is called without counting its arguments.</summary>
    public const int FixedArgumentCount = 4;

    /// <summary>Runs with the Lua arguments on <paramref name="lua"/>'s stack; returns how many results it pushed.</summary>
    public abstract int Invoke(LuaVm vm, KeraLua.Lua lua);
}
