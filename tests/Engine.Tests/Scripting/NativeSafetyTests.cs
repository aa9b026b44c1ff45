/*
 * Drives failing and re-entrant calls between Lua and C# and checks that they end as ordinary Lua
 * errors with the VM still usable. The constructor registers the fixtures under F: Calculator.Fail
 * and Faulty raise exceptions, VmControl.CallBack calls a Lua function from C#, and
 * VmControl.DisposeTarget disposes the VM held in VmControl.Target. Chunks combine these into
 * nested calls, and C# checks the message, the inner exception, the stack height or the disposed
 * state. Target is shared static state, so a test that uses DisposeTarget has to set it first.
 */
using Engine.Scripting;
using Engine.Scripting.Internal;
using Engine.Tests.Scripting.Fixtures;

namespace Engine.Tests.Scripting;

/// <summary>
/// The ways a .NET binding of Lua is known to abort the process: a failing call raised as a Lua error
/// from inside a native callback (a longjmp across .NET frames), an exception escaping a callback,
/// an enum argument of another kind after a good call, and closing the VM under a running call. Each
/// runs here in the test host; any of them going wrong takes the whole test run down.
/// </summary>
public class NativeSafetyTests : LuaTest
{
    public NativeSafetyTests()
    {
        UseFixtures(typeof(Calculator), typeof(Faulty), typeof(VmControl), typeof(Shade), typeof(Sides));
    }

    [Fact]
    public void An_enum_parameter_takes_a_value_then_a_number_then_a_name()
    {
        // try turns a failure into text with 'error: ' in front, so a refused argument does not
        // end the chunk. Green is asked for again after the refusals to show that they left the
        // conversion working.
        var results = Vm.DoString("""
            local C = F.Calculator
            local function try(...) local ok, r = pcall(C.Describe, ...) return ok and r or ('error: ' .. r) end
            return C.Describe(F.Shade.Green), try(2), try('Red'), try(7), try('Purple'), try(1.5), try(true),
                   C.Describe(F.Shade.Green), C.Combine(F.Sides.Left | F.Sides.Right), pcall(C.Combine, 4)
            """);

        Assert.Equal("Green", results[0]);
        Assert.Equal("Blue", results[1]);
        Assert.Equal("Red", results[2]);
        Assert.EndsWith("(Shade expected, got 7, which is none of its values)", (string)results[3]!);
        Assert.EndsWith("(Shade expected, got 'Purple')", (string)results[4]!);
        Assert.EndsWith("(number has no integer representation)", (string)results[5]!);
        Assert.EndsWith("(Shade expected, got boolean)", (string)results[6]!);
        Assert.Equal("Green", results[7]);
        // Left and Right combine to 3, which Combine accepts, while the 4 passed in the last call
        // is refused.
        Assert.Equal(3L, results[8]);
        Assert.Equal(false, results[9]);
    }

    [Fact]
    public void Exceptions_in_native_callbacks_become_lua_errors_over_and_over()
    {
        const string loop = """
            local failures = 0
            for i = 1, 5000 do
              if not pcall(F.Calculator.Fail, 'x') then failures = failures + 1 end
              if not pcall(function() return F.Faulty(false).Broken end) then failures = failures + 1 end
            end
            return failures
            """;

        // Each of the 5000 rounds fails twice, once in a method and once in a property getter,
        // which makes 10,000. A call that wrongly succeeded would lower the count.
        Assert.Equal(10_000L, Eval(loop));
        // Lets the finalizers of whatever the first run dropped finish before the same VM goes
        // through the loop again.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(10_000L, Eval(loop));
    }

    [Theory]
    [InlineData("F.Calculator.Fail('plain')", "[string \"chunk\"]:2: plain", typeof(InvalidOperationException))]
    // A tail call still names the line that made it, not the line that called the function making it.
    [InlineData("local function f() return F.Calculator.Fail('tail') end\nf()", "[string \"chunk\"]:2: tail", typeof(InvalidOperationException))]
    [InlineData("F.Faulty(true)", "[string \"chunk\"]:2: constructor refused", typeof(ArgumentException))]
    [InlineData("local x = F.Faulty(false).Broken", "[string \"chunk\"]:2: getter broke", typeof(NotSupportedException))]
    [InlineData("F.Faulty(false).Settable = 1", "[string \"chunk\"]:2: setter broke", typeof(NotSupportedException))]
    // Lua's tostring calls __tostring from C, so there is no script line to name.
    [InlineData("tostring(F.Faulty(false))", "tostring broke", typeof(InvalidOperationException))]
    public void Every_kind_of_native_entry_turns_exceptions_into_errors(string chunk, string message, Type exceptionType)
    {
        var error = Assert.Throws<LuaException>(() => Vm.DoString("\n" + chunk));

        Assert.Equal(message, error.Message);
        // The original exception is kept directly inside the Lua error, so C# callers can still
        // tell the causes apart.
        Assert.IsType(exceptionType, error.InnerException);
    }

    [Fact]
    public void A_dotnet_exception_reaches_csharp_as_a_lua_error_with_the_script_traceback()
    {
        var error = Assert.Throws<LuaException>(() => Vm.DoString("""
            local function inner() F.Calculator.Fail('deep') end
            local function outer() inner() end
            outer()
            """, "@Battle.Main"));

        Assert.Equal("Battle.Main:1: deep", error.Message);
        Assert.Contains("Battle.Main:1: in ", error.LuaTraceback);
        Assert.Contains("Battle.Main:2: in ", error.LuaTraceback);
        Assert.Contains("Battle.Main:3: in main chunk", error.LuaTraceback);
        Assert.Equal("deep", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
        // A script that catches the error with pcall gets the same text that C# sees in Message.
        Assert.Equal("Battle.Main:1: deep", Eval("""
            local ok, message = pcall(load("F.Calculator.Fail('deep')", '@Battle.Main'))
            return message
            """));
    }

    [Theory]
    // Lua, C#, Lua, C#: the inner fault leaves the outer call unchanged.
    [InlineData("F.VmControl.CallBack(function() F.Calculator.Fail('deep') return 1 end)",
        "[string \"chunk\"]:2: deep", typeof(InvalidOperationException))]
    // Three calls down, through a member read.
    [InlineData("F.VmControl.CallBack(function() return F.VmControl.CallBack(function() return F.Faulty(false).Broken end) end)",
        "[string \"chunk\"]:2: getter broke", typeof(NotSupportedException))]
    // Inside a coroutine, whose resume hands the error back.
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() F.VmControl.CallBack(function() F.Calculator.Fail('in a coroutine') return 1 end) end)) error(e, 0)",
        "[string \"chunk\"]:2: in a coroutine", typeof(InvalidOperationException))]
    // Caught by pcall two calls up and raised again.
    [InlineData("local ok, e = pcall(F.VmControl.CallBack, function() return F.VmControl.CallBack(function() F.Calculator.Fail('caught') return 1 end) end) error('again: ' .. e, 0)",
        "again: [string \"chunk\"]:2: caught", typeof(InvalidOperationException))]
    public void A_fault_deep_inside_nested_calls_unwinds_every_level_and_leaves_the_stack_as_it_was(string chunk, string message, Type thrown)
    {
        // Taken before any failure, as the height the stack must return to after each round.
        int top = StackTop();

        // Repeating the fault on one VM makes even a single stack slot left behind by a round show
        // up.
        for (int i = 0; i < 200; i++)
        {
            var error = Assert.Throws<LuaException>(() => Vm.DoString("\n" + chunk));

            Assert.Equal(message, error.Message);
            // The rows nest to different depths, so the chain is followed to its end, where the
            // exception first thrown must be.
            Exception root = error;
            while (root.InnerException is { } inner) root = inner;
            Assert.IsType(thrown, root);
            Assert.Equal(top, StackTop());
        }
        // After 200 faults a good nested call must still work: 1 + 2 + 3 comes back through the
        // callback as the integer 6.
        Assert.Equal(6L, Eval("return F.VmControl.CallBack(function() return F.Calculator.Add3(1, 2, 3) end)"));
    }

    /// <summary>
    /// Opens a scope on the VM just to read the height. Both readings are taken in the same way, so
    /// a difference between them comes from the calls made in between.
    /// </summary>
    private int StackTop()
    {
        using var call = new CallScope(Vm);
        return call.Top;
    }

    [Fact]
    public void A_lua_error_inside_a_delegate_called_from_csharp_called_from_lua_passes_through_unchanged()
    {
        var error = Assert.Throws<LuaException>(() => Vm.DoString("\nF.VmControl.CallBack(function() error('from the callback') end)"));

        // The error crosses from Lua into C# and back into Lua, yet its position appears once: a
        // level that added its own would change the text.
        Assert.Equal("[string \"chunk\"]:2: from the callback", error.Message);
    }

    [Fact]
    public void A_script_that_disposes_its_vm_finishes_its_call_first()
    {
        // DisposeTarget acts on this static field, so it must hold the VM before the script runs.
        VmControl.Target = Vm;

        var results = Vm.DoString("""
            F.VmControl.DisposeTarget()
            local after = F.Calculator.Add3(1, 2, 3)
            return 'still running', after
            """);

        // Disposal asked for by a running script is put off: Add3 still works after it, and the VM
        // is gone only once DoString has returned.
        Assert.Equal(new object?[] { "still running", 6.0 }, results);
        Assert.True(Vm.IsDisposed);
        Assert.Equal("LuaVm (disposed)", Vm.ToString());
        Assert.Throws<ObjectDisposedException>(() => Vm.DoString("return 1"));
    }

    [Fact]
    public void Disposing_deep_inside_nested_calls_waits_for_the_outermost()
    {
        VmControl.Target = Vm;
        // The inner function asks for disposal and then returns 5 through C# to the outer
        // function, which adds 1. The result 6 shows that both levels finished on a VM already due
        // to close.
        Vm.DoString("function nested() return F.VmControl.CallBack(function() F.VmControl.DisposeTarget() return 5 end) + 1 end");
        using var nested = Vm.GetFunction("nested")!;

        Assert.Equal(new object?[] { 6L }, nested.Call());
        Assert.True(Vm.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => nested.Call());
    }

    [Fact]
    public void New_work_started_after_a_deferred_dispose_is_refused_inside_the_script()
    {
        VmControl.Target = Vm;

        // CallBack would have to start a new call into Lua, and that is refused once disposal has
        // been asked for. The refusal is a Lua error that pcall catches, so the chunk already
        // running still returns its results.
        var results = Vm.DoString("""
            F.VmControl.DisposeTarget()
            return pcall(F.VmControl.CallBack, function() return 1 end)
            """);

        Assert.Equal(false, results[0]);
        Assert.Contains("the Lua VM has been disposed", (string)results[1]!);
    }
}
