using Engine.Scripting.Internal;
using KeraLua;

namespace Engine.Scripting;

/// <summary>
/// A Lua table or function that C# keeps: a registry reference that keeps the value alive in its VM.
/// Every handle is tracked (<see cref="LuaVm.LiveHandleCount"/>). <see cref="Dispose"/> releases it at once;
/// a handle that is dropped instead is released by the VM's <see cref="LuaVm.Tick"/> after .NET collected it.
/// Once the VM is disposed every use throws <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private readonly bool _tracked;
    private int _reference;

    private protected LuaHandle(LuaVm vm, int reference, bool tracked = true)
    {
        Vm = vm;
        _reference = reference;
        _tracked = tracked;
        if (tracked) vm.HandleCreated();
    }

    ~LuaHandle()
    {
        if (_tracked && _reference != 0) Vm.QueueRelease(_reference);
    }

    /// <summary>The VM the value lives in.</summary>
    public LuaVm Vm { get; }

    /// <summary>False once the handle was disposed or its VM is gone.</summary>
    public bool IsAlive => _reference != 0 && !Vm.IsDisposed;

    public void Dispose()
    {
        if (_reference == 0 || !_tracked) return;
        int reference = _reference;
        _reference = 0;
        GC.SuppressFinalize(this);
        Vm.Release(reference);
    }

    /// <summary>Pushes the value onto <paramref name="lua"/>, a stack of <paramref name="vm"/>.</summary>
    internal void Push(LuaVm vm, KeraLua.Lua lua)
    {
        if (vm != Vm) throw new InvalidOperationException("this Lua handle belongs to another VM");
        Push(lua);
    }

    internal void Push(KeraLua.Lua lua)
    {
        if (Vm.IsDisposed) throw Vm.Disposed();
        if (_reference == 0) throw new ObjectDisposedException(GetType().Name, "this Lua handle has been disposed");
        lua.RawGetInteger(LuaRegistry.Index, _reference);
    }

    /// <summary>Runs <paramref name="body"/> with the value pushed on the VM's current stack, restoring the stack afterwards.</summary>
    private protected T WithValue<T>(Func<KeraLua.Lua, int, T> body)
    {
        using var call = new CallScope(Vm);
        Push(call.Lua);
        return body(call.Lua, call.Top + 1);
    }
}
