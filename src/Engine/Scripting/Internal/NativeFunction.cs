namespace Engine.Scripting.Internal;

/// <summary>
/// A C# function that Lua can call. Every one is reached through <see cref="NativeEntry"/>, the only
/// raw callback handed to Lua, so no binding can forget the exception guard.
/// </summary>
internal abstract class NativeFunction
{
    /// <summary>The name scripts see in error messages, e.g. "Node.SetActive".</summary>
    public abstract string Name { get; }

    /// <summary>How many results every call returns, when that is always 0 or 1: scripts then call it through a cheaper wrapper.</summary>
    public virtual int? FixedResults => null;

    /// <summary>
    /// True when scripts call it through a wrapper without varargs, which always passes exactly
    /// <see cref="FixedArgumentCount"/> arguments (nil for those not given).
    /// </summary>
    public virtual bool FixedArguments => false;

    public const int FixedArgumentCount = 4;

    /// <summary>Runs with the Lua arguments on <paramref name="lua"/>'s stack; returns how many results it pushed.</summary>
    public abstract int Invoke(LuaVm vm, KeraLua.Lua lua);
}
