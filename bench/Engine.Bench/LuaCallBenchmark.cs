using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Core;
using Engine.Scripting;
using KeraLua;

namespace Engine.Bench;

/// <summary>Script-facing target of the Lua-to-C# call: a static method taking three numbers.</summary>
public static class BenchTarget
{
    public static float X, Y, Z;

    public static void Move(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }
}

/// <summary>
/// The binding's two hot calls beside the same calls through raw KeraLua, the floor: C# calling the Lua
/// global "Update(dt, unscaledDt)" every frame, and a script calling a static C# method with three numbers.
/// The raw floor has no exception guard and no argument checks; the difference is their price. A third
/// Lua-to-C# row puts the raw function inside a fault check on the Lua side, the way the binding raised
/// errors before its native entry did. Lua-to-C# calls run 1,000 to a loop inside Lua; times are per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmark
{
    private const int Calls = 1000;
    private const string Script = """
        local total = 0
        function Update(dt, unscaledDt) total = total + dt + unscaledDt end
        function MoveLoop(count) for i = 1, count do Move(i, 2, 3) end end
        """;

    // A fault check on the Lua side around the raw function: what a Lua wrapper that raises errors costs.
    private const string WrappedScript = """
        local raw, FAULT = RawMove, {}
        local function Wrapped(a, b, c, d)
          local first, message, level = raw(a, b, c, d)
          if first == FAULT then error(message, level) end
        end
        function WrappedMoveLoop(count) for i = 1, count do Wrapped(i, 2, 3) end end
        """;

    private static readonly LuaFunction s_rawMove = RawMove;

    private LuaVm _vm = null!;
    private LuaFunctionHandle _update = null!;
    private LuaFunctionHandle _moveLoop = null!;
    private KeraLua.Lua _raw = null!;
    private int _rawUpdate, _rawMoveLoop, _rawWrappedMoveLoop;
    private readonly float _dt = 1f / 60f;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _vm = new LuaVm();
        _vm.Register(typeof(BenchTarget));
        _vm.DoString("Move = Host.Engine.Bench.BenchTarget.Move\n" + Script);
        _update = _vm.GetFunction("Update")!;
        _moveLoop = _vm.GetFunction("MoveLoop")!;

        _raw = new KeraLua.Lua(openLibs: true);
        _raw.Register("Move", s_rawMove);
        _raw.Register("RawMove", s_rawMove);
        _raw.DoString(Script);
        _raw.DoString(WrappedScript);
        _raw.GetGlobal("WrappedMoveLoop");
        _rawWrappedMoveLoop = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("Update");
        _rawUpdate = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("MoveLoop");
        _rawMoveLoop = _raw.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _update.Dispose();
        _moveLoop.Dispose();
        _vm.Dispose();
        _raw.Close();
    }

    [Benchmark(Baseline = true, Description = "floor: raw KeraLua pcall Update(dt, unscaledDt)")]
    [BenchmarkCategory("C# to Lua")]
    public void RawUpdate()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawUpdate);
        _raw.PushNumber(_dt);
        _raw.PushNumber(_dt);
        if (_raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1, false));
    }

    [Benchmark(Description = "LuaFunctionHandle.Invoke(dt, unscaledDt)")]
    [BenchmarkCategory("C# to Lua")]
    public void Update() => _update.Invoke(_dt, _dt);

    [Benchmark(Description = "LuaFunctionHandle.Call(params object[])")]
    [BenchmarkCategory("C# to Lua")]
    public object?[] UpdateWithObjects() => _update.Call(_dt, _dt);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "floor: raw KeraLua function Move(x, y, z)")]
    [BenchmarkCategory("Lua to C#")]
    public void RawMoveCall()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawMoveLoop);
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1, false));
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua Move(x, y, z) inside a Lua fault check")]
    [BenchmarkCategory("Lua to C#")]
    public void RawWrappedMoveCall()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawWrappedMoveLoop);
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1, false));
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Host...BenchTarget.Move(x, y, z)")]
    [BenchmarkCategory("Lua to C#")]
    public void MoveCall() => _moveLoop.Invoke(Calls);

    private static int RawMove(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        BenchTarget.Move((float)lua.ToNumber(1), (float)lua.ToNumber(2), (float)lua.ToNumber(3));
        return 0;
    }
}
