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
/// Upvalue 1 of each closure is the VM (a light userdata that doubles as the fault marker), upvalue 2
/// the index of its <see cref="NativeFunction"/> in the VM.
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
        bool entered = false;
        try
        {
            lua = KeraLua.Lua.FromIntPtr(state);
            vm = LuaVm.FromPointer(lua.ToUserData(KeraLua.Lua.UpValueIndex(1)));
            function = vm.Function((int)lua.ToInteger(KeraLua.Lua.UpValueIndex(2)));
            previous = vm.EnterCallback(lua);
            entered = true;
            return function.Invoke(vm, lua);
        }
        catch (Exception e)
        {
            return lua is null ? 0 : Fault(lua, vm, function, e);
        }
        finally
        {
            if (entered) vm!.ExitCallback(previous);
        }
    }

    private static int Fault(KeraLua.Lua lua, LuaVm? vm, NativeFunction? function, Exception error)
    {
        try
        {
            var (message, level) = Describe(error, function);
            vm?.RememberFault(message, error);
            lua.SetTop(0);
            lua.PushLightUserData(lua.ToUserData(KeraLua.Lua.UpValueIndex(1)));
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
