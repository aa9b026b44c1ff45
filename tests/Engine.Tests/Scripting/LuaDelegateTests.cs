/*
 * Turns Lua functions into .NET delegates and checks how arguments, results, by-reference
 * parameters, errors and lifetimes carry across. A test takes a function handle from Function or
 * Vm.GetFunction, has a delegate made from it and calls that like a normal .NET delegate. The
 * effect is read from the return value, from the by-reference arguments or from Lua globals. The
 * caller owns the handle and disposes it, while the delegate keeps the function usable by itself.
 */
using Engine.Scripting;
using Engine.Tests.Scripting.Fixtures;

namespace Engine.Tests.Scripting;

public class LuaDelegateTests : LuaTest
{
    private LuaFunctionHandle Function(string source) => (LuaFunctionHandle)Eval("return " + source)!;

    [Fact]
    public void Lua_functions_become_delegates_of_known_types()
    {
        using var add = Function("function(a, b) return a + b end");
        using var shout = Function("function(text) last = text:upper() end");
        using var ping = Function("function() pings = (pings or 0) + 1 return 'ignored' end");

        // One Lua function serves both signatures: the delegate type decides how arguments and
        // results convert, so 2 + 3 arrives as the int 5 and 2 + 0.5 as the double 2.5.
        Assert.Equal(5, add.CreateDelegate<Func<int, int, int>>()(2, 3));
        Assert.Equal(2.5, add.CreateDelegate<Func<double, float, double>>()(2, 0.5f));
        // upper() changes the ASCII letters and leaves the UTF-8 bytes of the Chinese text alone,
        // so the global also shows that the argument arrived intact.
        shout.CreateDelegate<Action<string>>()("中文 ok");
        Assert.Equal("中文 OK", Vm.Globals["last"]);
        // The function returns 'ignored', but an Action has no place for a result, so it must be
        // dropped without an error.
        var action = ping.CreateDelegate<Action>();
        action();
        action();
        Assert.Equal(2L, Vm.Globals["pings"]);
    }

    [Fact]
    public void Delegate_types_known_only_at_run_time_work_too()
    {
        using var handler = Function("function(name, count) seen = name .. count return true end");
        // The type is built by reflection, so the generic CreateDelegate cannot be used; the VM's
        // overload takes a Type, and DynamicInvoke passes the arguments boxed.
        Type delegateType = typeof(Func<,,>).MakeGenericType(typeof(string), typeof(int), typeof(bool));

        Delegate created = Vm.CreateDelegate(handler, delegateType);

        Assert.IsType(delegateType, created);
        Assert.Equal(true, created.DynamicInvoke("hits", 3));
        Assert.Equal("hits3", Vm.Globals["seen"]);
    }

    [Fact]
    public void Out_and_ref_parameters_are_the_results_after_the_return_value()
    {
        using var parse = Function("function(text) local n = tonumber(text) return n ~= nil, n or 0 end");
        using var report = Function("function(text, counter) return counter + #text end");

        // The first Lua result becomes the bool and the second fills the out parameter: "42" gives
        // true and 42, "x" gives false and 0.
        var tryParse = parse.CreateDelegate<TryParseInt>();
        Assert.True(tryParse("42", out int parsed));
        Assert.False(tryParse("x", out int failed));
        int counter = 10;
        // A ref parameter goes in as an argument and comes back as a result: 10 plus the 4 bytes
        // of "four" leaves 14 in counter.
        report.CreateDelegate<Report>()("four", ref counter);

        Assert.Equal((42, 0, 14), (parsed, failed, counter));
    }

    [Fact]
    public void Missing_results_are_defaults_and_wrong_ones_are_errors()
    {
        using var nothing = Function("function() end");
        using var text = Function("function() return 'text' end");

        // An absent result becomes the type's default, 0 or null. A result that is present but of
        // the wrong type is an error.
        Assert.Equal(0, nothing.CreateDelegate<Func<int>>()());
        Assert.Null(nothing.CreateDelegate<Func<string>>()());
        var error = Assert.Throws<LuaException>(() => text.CreateDelegate<Func<int>>()());
        Assert.Equal("bad result #1 from a Lua function (number expected, got string)", error.Message);
    }

    [Fact]
    public void A_script_error_inside_a_delegate_reaches_the_caller()
    {
        using var failing = Function("function() error('inside') end");

        var error = Assert.Throws<LuaException>(() => failing.CreateDelegate<Action>()());

        Assert.Equal("[string \"chunk\"]:1: inside", error.Message);
    }

    [Fact]
    public void The_same_function_gives_the_same_delegate_and_goes_back_as_itself()
    {
        UseFixtures(typeof(Calculator));
        Vm.DoString("f = function(x) return x * 3 end");
        using var first = Vm.GetFunction("f")!;
        using var second = Vm.GetFunction("f")!;

        // The two handles are separate objects for one Lua function, yet the same delegate type
        // must give one shared instance.
        var a = first.CreateDelegate<Func<int, int>>();
        var b = second.CreateDelegate<Func<int, int>>();
        Vm.Globals["d"] = a;

        Assert.Same(a, b);
        // Lua compares functions by identity, so this holds only if the delegate goes back as the
        // original function and not as a wrapper around it.
        Assert.Equal(true, Eval("return d == f and F.Calculator.Identity(f) == f"));
    }

    [Fact]
    public void Only_delegate_types_are_accepted_and_nothing_leaks_on_refusal()
    {
        using var function = Function("function() end");

        Assert.Throws<ArgumentException>(() => Vm.CreateDelegate(function, typeof(string)));
        // The one live handle is function itself, which is disposed when the method ends; a
        // refused request must not leave another behind.
        Assert.Equal(1, Vm.LiveHandleCount);
    }

    [Fact]
    public void A_delegate_keeps_its_function_after_the_caller_disposes_its_handle()
    {
        var handle = Function("function(x) return x + 1 end");
        var increment = handle.CreateDelegate<Func<int, int>>();

        // The delegate must hold the Lua function independently of this handle, or the call below
        // would have nothing to run.
        handle.Dispose();

        Assert.Equal(8, increment(7));
    }
}
