using System.Reflection;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>
/// The one raw C callback that Lua ever calls, and the one place where .NET exceptions become Lua errors.
/// <para>
/// .NET does not survive a longjmp across its frames on Linux, so C# never raises a Lua error itself.
/// A failing call returns the VM's fault marker, the message and an error level instead, and the Lua
/// wrapper around every native function (the bridge's <c>pass</c>) raises the error from Lua. The message
/// handler of every protected call then adds the script's traceback.
/// </para>
/// The one upvalue of each closure is the number under which its VM handed the function out. The entry
/// finds the VM from the calling state and uses the upvalue only when it is such a number, so a script
/// that could swap upvalues (a debug library) still reaches nothing but the VM's own functions. The fault
/// marker is the VM's <see cref="LuaVm.Pointer"/>. While the function runs, the memory limit is off (C#
/// code must never meet a Lua memory error).
/// </summary>
internal static class NativeEntry
{
    /// <summary>Held for the process lifetime: Lua keeps the marshalled pointer to it.</summary>
    public static readonly LuaFunction Callback = Enter;

    private static int Enter(IntPtr state)
    {
        KeraLua.Lua? lua = null;
        LuaVm? vm = null;
        NativeFunction? function = null;
        KeraLua.Lua? previous = null;
        bool entered = false, enforced = false;
        try
        {
            lua = KeraLua.Lua.FromIntPtr(state);
            vm = LuaVm.Owning(lua.MainThread);
            if (vm is null) return 0;
            enforced = vm.EnforceMemoryLimit(false);
            function = vm.FunctionAt(lua.ToIntegerX(KeraLua.Lua.UpValueIndex(1)))
                       ?? throw new InvalidOperationException("this native function was not made by this Lua VM");
            previous = vm.EnterCallback(lua);
            entered = true;
            return function.Invoke(vm, lua);
        }
        catch (Exception e)
        {
            return lua is null || vm is null ? 0 : Fault(lua, vm, function, e);
        }
        finally
        {
            if (entered) vm!.ExitCallback(previous);
            vm?.EnforceMemoryLimit(enforced);
        }
    }

    private static int Fault(KeraLua.Lua lua, LuaVm vm, NativeFunction? function, Exception error)
    {
        try
        {
            var (message, level) = Describe(error, function);
            vm.RememberFault(message, error);
            lua.SetTop(0);
            lua.PushLightUserData(vm.Pointer);
            lua.PushString(message);
            lua.PushInteger(level);
            return 3;
        }
        catch
        {
            // Nothing may leave a raw callback; with no memory left for a message the call just returns nothing.
            return 0;
        }
    }

    /// <summary>The Lua error text for an exception, and the level that <c>error</c> gets (2: the script's line, 0: none).</summary>
    private static (string Message, int Level) Describe(Exception error, NativeFunction? function)
    {
        while (error is TargetInvocationException { InnerException: { } inner }) error = inner;
        return error switch
        {
            ScriptArgumentException argument => (argument.Describe(function?.Name ?? "?"), 2),
            // Already positioned and carrying its own chunk name.
            LuaException lua => (lua.Message, 0),
            _ => (error.Message, 2),
        };
    }
}
