using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting.Internal;

/// <summary>
/// The one C function that Lua ever calls for a native function, and the one place where .NET exceptions
/// become Lua errors.
/// <para>
/// .NET does not survive a long jump across its frames, so C# never raises a Lua error itself. Every native
/// closure is made of <c>luaentry_call</c> from the engine's small native library (Native/luaentry.c), which
/// reads the closure's upvalue and calls <see cref="Enter"/>. A failing call pushes its message (with the
/// script's position) and returns -1; the C function then raises it with <c>lua_error</c>, after the managed
/// frame has returned. The message handler of every protected call adds the script's traceback.
/// </para>
/// The one upvalue of each closure is the number under which its VM handed the function out. The entry
/// finds the VM from the calling state and uses the upvalue only when it is such a number, so a script
/// that could swap upvalues (a debug library) still reaches nothing but the VM's own functions. While the
/// function runs, the memory limit is off (C# code must never meet a Lua memory error).
/// </summary>
internal static unsafe class NativeEntry
{
    private const string LibraryName = "luaentry";

    /// <summary>What the managed entry returns for a fault: the C function raises the message on top of the stack.</summary>
    private const int RaiseError = -1;

    private static readonly IntPtr s_call;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> s_pushCClosure;

    static NativeEntry()
    {
        // The same Lua library KeraLua binds to, so the functions taken from it act on its states.
        IntPtr lua = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        IntPtr entry = NativeLibrary.TryLoad(LibraryName, typeof(NativeEntry).Assembly, null, out var loaded)
            ? loaded
            : throw new DllNotFoundException($"the scripting binding's native entry (lib{LibraryName}) is missing beside {typeof(NativeEntry).Assembly.Location}");
        var init = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, long, int, int>, IntPtr, IntPtr, int, void>)
            NativeLibrary.GetExport(entry, "luaentry_init");
        init(&Enter, NativeLibrary.GetExport(lua, "lua_error"), NativeLibrary.GetExport(lua, "lua_tointegerx"), KeraLua.Lua.UpValueIndex(1));
        s_call = NativeLibrary.GetExport(entry, "luaentry_call");
        s_pushCClosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_pushcclosure");
    }

    /// <summary>Pushes the closure of native function number <paramref name="function"/> of the VM that owns <paramref name="lua"/>.</summary>
    public static void PushClosure(KeraLua.Lua lua, int function)
    {
        lua.PushInteger(function);
        s_pushCClosure(lua.Handle, s_call, 1);
    }

    /// <summary>Called with the closure's upvalue as the C function read it (<paramref name="isNumber"/> 0: not an integer).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(IntPtr state, long number, int isNumber)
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
            function = (isNumber != 0 ? vm.FunctionAt(number) : null)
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
            var (message, atScriptLine) = Describe(error, function);
            vm.RememberFault(message, error);
            lua.SetTop(0);
            if (!atScriptLine)
            {
                lua.PushString(message);
                return RaiseError;
            }
            lua.Where(CallerLevel(lua));
            lua.PushString(message);
            lua.Concat(2);
            return RaiseError;
        }
        catch
        {
            // Nothing may leave the managed entry; with no memory left for a message the call just returns nothing.
            return 0;
        }
    }

    /// <summary>
    /// The stack level of the code that made the call, whose "chunk:line: " goes in front of the message: the
    /// nearest caller that is not one of the bridge's closures (a member access or a first use of a class
    /// runs through one), so the error names the script's line.
    /// </summary>
    private static int CallerLevel(KeraLua.Lua lua)
    {
        var frame = new KeraLua.LuaDebug();
        int level = 1;
        while (lua.GetStack(level, ref frame) != 0 && lua.GetInfo("S", ref frame) && frame.Source == LuaBridge.ChunkName) level++;
        return level;
    }

    /// <summary>The Lua error text for an exception, and whether it is put at the script's line (else it stands as it is).</summary>
    private static (string Message, bool AtScriptLine) Describe(Exception error, NativeFunction? function)
    {
        while (error is TargetInvocationException { InnerException: { } inner }) error = inner;
        return error switch
        {
            ScriptArgumentException argument => (argument.Describe(function?.Name ?? "?"), true),
            // Already positioned and carrying its own chunk name.
            LuaException lua => (lua.Message, false),
            _ => (error.Message, true),
        };
    }
}
