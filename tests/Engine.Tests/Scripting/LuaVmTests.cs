/*
 * Covers the VM's everyday contract with C#: text and value conversion, error messages, table and
 * function handles, disposal, housekeeping, logging, modules and thread ownership. Most tests run
 * a chunk that sets up globals, reach them through Vm or a handle, and compare both sides.
 * Integers come back as long and floats as double, which is why the expected values carry L or a
 * decimal point. Several tests read LiveHandleCount or ObjectCount to see whether something was
 * released, and two of them call Tick to let the VM do so.
 */
using Engine.Core;
using Engine.Scripting;
using Engine.Tests.Scripting.Fixtures;

namespace Engine.Tests.Scripting;

public class LuaVmTests : LuaTest
{
    [Fact]
    public void Chinese_text_crosses_in_both_directions_as_utf8()
    {
        Vm.Register(typeof(Calculator));
        Vm.Globals["greeting"] = "资源加载中...";

        // Lua's # counts UTF-8 bytes: five Chinese characters of 3 bytes and three dots make 18.
        // The .NET Length below counts characters and gives 2 for '中文'.
        Assert.Equal(new object?[] { "资源加载中...", 18L, "中文" }, Vm.DoString("return greeting, #greeting, '中' .. '文'"));
        Assert.Equal(2L, Eval("return Host.Engine.Tests.Scripting.Fixtures.Calculator.Length('中文')"));
        Assert.Equal("中文!", Eval("return Host.Engine.Tests.Scripting.Fixtures.Calculator.Echo('中文') .. '!'"));
    }

    /// <summary>
    /// Lua shows a name that starts with @ or = without that mark, and wraps any other name as
    /// [string "..."]. The error sits on the third line of the chunk.
    /// </summary>
    [Theory]
    [InlineData("chunk", "[string \"chunk\"]:3: boom")]
    [InlineData("@Common.Main", "Common.Main:3: boom")]
    [InlineData("=scene", "scene:3: boom")]
    public void Errors_name_the_chunk_and_line(string chunkName, string message)
    {
        var error = Assert.Throws<LuaException>(() => Vm.DoString("local a = 1\nlocal b = 2\nerror('boom')", chunkName));

        Assert.Equal(message, error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        // The exception's own StackTrace starts with the Lua part, so code that prints only
        // StackTrace still shows the script's frames.
        Assert.StartsWith(error.LuaTraceback, error.StackTrace);
    }

    [Fact]
    public void A_syntax_error_names_the_chunk()
    {
        var error = Assert.Throws<LuaException>(() => Vm.DoString("x = = 1", "broken"));

        Assert.StartsWith("[string \"broken\"]:1:", error.Message);
        // The chunk failed to compile, so no Lua call was running and there is no traceback to
        // report.
        Assert.Equal("", error.LuaTraceback);
    }

    [Fact]
    public void Results_and_globals_convert_to_natural_dotnet_values()
    {
        var results = Vm.DoString("t = { n = 1 } function f() end return 42, 1.5, 'x', true, nil, t, f");

        Assert.Equal(42L, results[0]);
        Assert.Equal(1.5, results[1]);
        Assert.Equal("x", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        using var table = Assert.IsType<LuaTableHandle>(results[5]);
        using var function = Assert.IsType<LuaFunctionHandle>(results[6]);
        Assert.Equal(1L, table["n"]);
        // Asking for a global as the wrong kind gives null and no exception, so callers have to
        // check for it.
        Assert.Null(Vm.GetFunction("t"));
        Assert.Null(Vm.GetTable("f"));
    }

    [Fact]
    public void Table_handles_read_and_write_raw_values()
    {
        // The __index function raises an error, so a read of a missing key that honoured
        // metamethods would fail; the handle has to read raw.
        Vm.DoString("GameMain = setmetatable({ [1] = 'first' }, { __index = function() error('no') end })");
        using var game = Vm.GetTable("GameMain")!;

        game["Level"] = 3;
        game[2] = "second";
        Assert.Null(game["Missing"]);
        Assert.Equal(3, game.Get<int>("Level"));
        // Length covers the sequence at 1 and 2, while Pairs also includes "Level". Reading
        // "Missing" above added no entry.
        Assert.Equal(2, game.Length);
        Assert.Equal(3, game.Pairs().Count);
        Assert.Contains(new KeyValuePair<object, object?>("Level", 3L), game.Pairs());
        Assert.Throws<InvalidCastException>(() => game.Get<bool>("Level"));
        Vm.DoString("GameMain[3] = coroutine.create(print)");
        // A coroutine has no .NET counterpart here, so reading one throws. Returning null would
        // make it look like a missing key.
        Assert.Throws<InvalidCastException>(() => game[3]);
        Assert.Equal(true, Eval("return GameMain.Level == 3 and GameMain[2] == 'second'"));
    }

    [Fact]
    public void Function_handles_call_with_argument_lists_and_typed_arguments()
    {
        Vm.DoString("calls = {} function Update(dt, unscaled) calls[#calls + 1] = dt + unscaled return dt * 2, 'done' end");
        using var update = Vm.GetFunction("Update")!;

        // Update returns 1.5 * 2 = 3.0 and 'done', and stores the sum 3.5 as calls[1]. The Invoke
        // below therefore writes its 0.25 + 0.5 = 0.75 to calls[2].
        Assert.Equal(new object?[] { 3.0, "done" }, update.Call(1.5, 2));
        update.Invoke(0.25f, 0.5);
        Assert.Equal(0.75, Eval("return calls[2]"));
    }

    [Fact]
    public void Handles_fail_clearly_once_their_vm_is_gone()
    {
        Vm.DoString("GameMain = {} function Update() end");
        var table = Vm.GetTable("GameMain")!;
        var function = Vm.GetFunction("Update")!;
        // The delegate and the globals table are fetched while the VM is alive, so the checks
        // below test use after disposal and not creation.
        var action = function.CreateDelegate<Action>();
        var globals = Vm.Globals;

        Vm.Dispose();

        Assert.False(table.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        Assert.Throws<ObjectDisposedException>(() => action());
        Assert.Throws<ObjectDisposedException>(() => globals["x"] = 1);
        Assert.Throws<ObjectDisposedException>(() => Vm.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => Vm.Tick());
        // Disposing a handle after its VM, or the VM a second time, must do nothing.
        // LuaTest.Dispose relies on this, as it disposes the VM once more after the test.
        table.Dispose();
        Vm.Dispose();
    }

    [Fact]
    public void Every_handle_is_counted_until_released()
    {
        Vm.DoString("GameMain = {} function Update() end");
        Assert.Equal(0, Vm.LiveHandleCount);

        var table = Vm.GetTable("GameMain")!;
        var function = Vm.GetFunction("Update")!;
        Assert.Equal(2, Vm.LiveHandleCount);
        Assert.Contains("handles 2", Vm.ToString());

        table.Dispose();
        // The repeated Dispose must not count twice: with two handles released, one extra
        // decrement would leave the total at -1 instead of 0.
        table.Dispose();
        function.Dispose();
        Assert.Equal(0, Vm.LiveHandleCount);
    }

    [Fact]
    public void Housekeeping_releases_handles_that_dotnet_dropped()
    {
        Vm.DoString("function Update() end");
        DropHandles(Vm, 10);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers have run, yet the count is still 10: they run on a thread of their own,
        // while the VM may be used only on its owner's thread. The release therefore waits for
        // Tick.
        Assert.Equal(10, Vm.LiveHandleCount);

        Vm.Tick();

        Assert.Equal(0, Vm.LiveHandleCount);
    }

    /// <summary>
    /// Creates the handles in a frame of its own. Made directly in the test method, one could stay
    /// reachable until that method ends, and the collection would miss it.
    /// </summary>
    private static void DropHandles(LuaVm vm, int count)
    {
        for (int i = 0; i < count; i++) vm.GetFunction("Update");
    }

    [Fact]
    public void Housekeeping_lets_lua_collect_objects_it_no_longer_holds()
    {
        Vm.Register(typeof(Gadget));
        // Once the chunk ends, the local list is garbage and only the first gadget stays
        // reachable, through the global keep.
        Vm.DoString("local list = {} for i = 1, 50 do list[i] = Host.Engine.Tests.Scripting.Fixtures.Gadget('g' .. i) end keep = list[1]");
        Assert.Equal(50, Vm.ObjectCount);

        // A single Tick need not finish a collection, so the loop repeats it until one object is
        // left. The limit makes a leak fail the assertion below instead of hanging the run.
        for (int i = 0; i < 10_000 && Vm.ObjectCount > 1; i++) Vm.Tick();

        Assert.Equal(1, Vm.ObjectCount);
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        Vm.DoString("print('hello', 1, nil, true)");

        Assert.Contains("hello\t1\tnil\ttrue", Log.Messages);
    }

    [Fact]
    public void Lua_warnings_reach_the_engine_log()
    {
        Vm.DoString("warn('@on') warn('low ', 'fuel')");

        Assert.True(Log.Contains("Lua warning: low fuel", LogType.Warning));
        Assert.False(Log.Contains("@on"));
    }

    [Fact]
    public void Require_takes_the_module_name_as_a_value_and_unload_forgets_it()
    {
        // Holds both kinds of quote and the end of a long string, so it would break any Lua source
        // it was pasted into.
        const string name = "Odd'Name\"]]";
        int loaderCalls = 0;
        Vm.AddModuleLoader(path =>
        {
            if (path != name) return null;
            loaderCalls++;
            return "loads = (loads or 0) + 1"u8.ToArray();
        });

        Vm.Require(name);
        Vm.Require(name);
        // The second Require finds the module already loaded, so neither the loader nor the script
        // runs again. Both counts reach 2 only after UnloadModule.
        Assert.Equal((1, 1L), (loaderCalls, Vm.Globals["loads"]));

        Vm.UnloadModule(name);
        Vm.Require(name);
        Assert.Equal((2, 2L), (loaderCalls, Vm.Globals["loads"]));
    }

    [Fact]
    public void A_vm_is_used_only_on_its_own_thread()
    {
        Exception? error = null;
        // The exception is caught inside the thread, because an unhandled one there would end the
        // process. Join makes sure error is set before it is read.
        var thread = new Thread(() => error = Record.Exception(() => Vm.DoString("return 1")));
        thread.Start();
        thread.Join();

        // IsType wants the exact class, so an ObjectDisposedException, which derives from
        // InvalidOperationException, would not pass.
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Native_libraries_and_process_exit_are_not_available()
    {
        // Merely reading either field raises the error, without a call, so each read is wrapped in
        // a function for pcall to catch. The final 1 counts the searchers on a VM with no module
        // loader added.
        Assert.Equal(new object?[] { false, "[string \"chunk\"]:1: package.loadlib is not available to scripts", false,
                "[string \"chunk\"]:2: os.exit is not available to scripts", 1L },
            Vm.DoString("""
                local a, b = pcall(function() return package.loadlib end)
                local c, d = pcall(function() return os.exit end)
                return a, b, c, d, #package.searchers
                """));
    }
}
