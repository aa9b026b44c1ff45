using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>
/// One protected call from C# into a Lua function: push the function, push arguments, call, read
/// results, end. Used by function handles and by delegates made from Lua functions; typed pushes and
/// reads, so calls with numbers and strings allocate nothing.
/// </summary>
internal struct LuaCallFrame
{
    private readonly LuaVm _vm;
    private readonly KeraLua.Lua _lua;
    private readonly int _base;
    private int _results;

    private LuaCallFrame(LuaVm vm, KeraLua.Lua lua, int stackBase)
    {
        _vm = vm;
        _lua = lua;
        _base = stackBase;
        _results = 0;
    }

    public static LuaCallFrame Begin(LuaFunctionHandle function, int arguments)
    {
        LuaVm vm = function.Vm;
        var lua = vm.EnterCall();
        int stackBase = lua.GetTop();
        // Lua keeps 20 free slots (LUA_MINSTACK) for C; only long argument lists need more.
        if (arguments > 8 && !lua.CheckStack(arguments + 3))
        {
            vm.ExitCall();
            throw new InvalidOperationException("Lua stack overflow: too many arguments");
        }
        try
        {
            function.Push(lua);
        }
        catch
        {
            vm.ExitCall();
            throw;
        }
        return new LuaCallFrame(vm, lua, stackBase);
    }

    public readonly void Push<T>(T value) => ValuePusher<T>.Push(_vm, _lua, value);

    /// <summary>Runs the call; throws <see cref="LuaException"/> on a script error. Returns the number of results.</summary>
    public int Call(int arguments, int results = -1)
    {
        _results = _vm.ProtectedCall(_lua, _base + 1, arguments, results);
        return _results;
    }

    /// <summary>Result <paramref name="position"/> (0-based) as a T; default when the function returned fewer.</summary>
    public readonly T Result<T>(int position)
    {
        if (position >= _results) return default!;
        try
        {
            return ValueReader<T>.Read(_vm, _lua, _base + 1 + position, position + 1);
        }
        catch (ScriptArgumentException e)
        {
            throw new LuaException($"bad result #{position + 1} from a Lua function ({e.Detail})", "");
        }
    }

    public readonly void End()
    {
        _lua.SetTop(_base);
        _vm.ExitCall();
    }
}
