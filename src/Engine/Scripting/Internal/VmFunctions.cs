using Engine.Core;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>print's sink: the text that the bridge's print built, as a line of the engine log.</summary>
internal sealed class PrintFunction : NativeFunction
{
    public override string Name => "print";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        EngineLog.Log(lua.ToString(1, false));
        return 0;
    }
}

/// <summary>A searcher in package.searchers around a C# loader: module path in, chunk bytes or null out.</summary>
internal sealed class LoaderSearcher(Func<string, byte[]?> loader) : NativeFunction
{
    public override string Name => "module loader";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        string module = LuaValues.ReadString(vm, lua, 1, 1) ?? "";
        byte[]? chunk;
        try
        {
            chunk = loader(module);
        }
        catch (Exception e) when (e is not LuaException)
        {
            throw new LuaException($"error loading module '{module}' from the module loader:\n\t{e.Message}", "", e);
        }
        if (chunk is null)
        {
            // Searchers explain a miss with a string; require joins them into its "not found" message.
            lua.PushString($"no module '{module}' in the module loader");
            return 1;
        }
        string chunkName = "@" + module;
        if (vm.LoadChunk(lua, chunk, chunkName) != LuaStatus.OK)
            throw new LuaException($"error loading module '{module}' from the module loader:\n\t{lua.ToString(-1, false)}", "");
        lua.PushString(chunkName);
        return 2;
    }
}

/// <summary>A module written in C#: pushes its table when a script first requires it.</summary>
internal abstract class NativeModule
{
    public abstract void Open(LuaVm vm, KeraLua.Lua lua);

    /// <summary>Sets field <paramref name="name"/> of the table on top of the stack to a native function.</summary>
    protected static void AddFunction(LuaVm vm, KeraLua.Lua lua, string name, NativeFunction function)
    {
        lua.PushString(name);
        vm.Bridge.PushFunction(lua, function);
        lua.RawSet(-3);
    }
}

/// <summary>The package.preload entry of a native module.</summary>
internal sealed class ModuleOpener(string name, NativeModule module) : NativeFunction
{
    public override string Name => name;

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        module.Open(vm, lua);
        return 1;
    }
}
