namespace Engine.Scripting.Internal;

/// <summary>
/// Work from C# on a VM's stack: entered on creation, and on disposal the stack is put back as it was
/// and the call is left, so a closing VM waits for it (<c>using var call = new CallScope(vm);</c>).
/// </summary>
internal readonly ref struct CallScope
{
    private readonly LuaVm _vm;
    private readonly int _top;

    public CallScope(LuaVm vm)
    {
        _vm = vm;
        Lua = vm.EnterCall();
        _top = Lua.GetTop();
    }

    /// <summary>The stack to use: the running coroutine's inside a callback, else the main one.</summary>
    public KeraLua.Lua Lua { get; }

    /// <summary>The stack height when the scope began; pushed values start above it.</summary>
    public int Top => _top;

    public void Dispose()
    {
        Lua.SetTop(_top);
        _vm.ExitCall();
    }
}
