using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting.Internal;

/// <summary>
/// Opens single standard libraries into a VM. Only these are ever opened: base, package (for require),
/// coroutine, table, string, math, utf8, os and debug; io never is. What scripts may keep of package,
/// os, debug, string and base is settled by the bridge script right after.
/// </summary>
internal static unsafe class LuaLibraries
{
    private static readonly string[] s_opened = ["_G", "package", "coroutine", "table", "string", "math", "utf8", "os", "debug"];

    private static readonly IntPtr s_library = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int, void> s_requireF =
        (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int, void>)NativeLibrary.GetExport(s_library, "luaL_requiref");

    private static readonly (byte[] Name, IntPtr Open)[] s_openers = s_opened
        .Select(name => (Encoding.ASCII.GetBytes(name + "\0"), NativeLibrary.GetExport(s_library, "luaopen_" + (name == "_G" ? "base" : name))))
        .ToArray();

    /// <summary>Opens the libraries as globals (and in package.loaded), as luaL_openlibs does for its full set.</summary>
    public static void Open(KeraLua.Lua lua)
    {
        foreach (var (name, open) in s_openers)
        {
            fixed (byte* text = name) s_requireF(lua.Handle, text, open, 1);
            lua.Pop(1);
        }
    }
}
