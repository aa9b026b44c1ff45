using Engine.Scripting.Internal;

namespace Engine.Scripting;

/// <summary>
/// A Lua function kept by C#. Every call is protected: a script error comes back as a
/// <see cref="LuaException"/> with the Lua message and traceback. The typed <c>Invoke</c> overloads
/// allocate nothing for numbers, booleans and strings; <see cref="Call"/> takes and returns objects.
/// </summary>
public sealed class LuaFunctionHandle : LuaHandle
{
    internal LuaFunctionHandle(LuaVm vm, int reference)
        : base(vm, reference)
    {
    }

    /// <summary>Calls with any arguments and returns every result (see <see cref="LuaTableHandle"/> for how values convert).</summary>
    public object?[] Call(params object?[] args)
    {
        var frame = LuaCallFrame.Begin(this, args.Length);
        try
        {
            foreach (object? arg in args) frame.Push(arg);
            int count = frame.Call(args.Length);
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = frame.Result<object?>(i);
            return results;
        }
        finally
        {
            frame.End();
        }
    }

    public void Invoke()
    {
        var frame = LuaCallFrame.Begin(this, 0);
        try
        {
            frame.Call(0, 0);
        }
        finally
        {
            frame.End();
        }
    }

    public void Invoke<T1>(T1 arg1)
    {
        var frame = LuaCallFrame.Begin(this, 1);
        try
        {
            frame.Push(arg1);
            frame.Call(1, 0);
        }
        finally
        {
            frame.End();
        }
    }

    public void Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        var frame = LuaCallFrame.Begin(this, 2);
        try
        {
            frame.Push(arg1);
            frame.Push(arg2);
            frame.Call(2, 0);
        }
        finally
        {
            frame.End();
        }
    }

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        var frame = LuaCallFrame.Begin(this, 3);
        try
        {
            frame.Push(arg1);
            frame.Push(arg2);
            frame.Push(arg3);
            frame.Call(3, 0);
        }
        finally
        {
            frame.End();
        }
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function (see <see cref="LuaVm.CreateDelegate"/>).</summary>
    public Delegate CreateDelegate(Type delegateType) => Vm.CreateDelegate(this, delegateType);

    public TDelegate CreateDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)Vm.CreateDelegate(this, typeof(TDelegate));
}
