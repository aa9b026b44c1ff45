/*
 * Opens the whole debug library to scripts and checks that swapped upvalues, hand-run finalizers
 * and raw metamethods get them nowhere. The constructor registers two fixture classes and defines
 * the globals F and Marker, which the chunks below rely on. A chunk does the tampering in Lua, and
 * C# then checks the returned values or the LuaException. xUnit builds a new instance for each
 * test case, so the damage done to one VM does not reach the next case.
 */
using Engine.Scripting;
using Engine.Tests.Scripting.Fixtures;

namespace Engine.Tests.Scripting;

/// <summary>
/// The host's defences with the whole debug library open, as if a script had it: they must not rely on
/// the library set.
/// </summary>
public class HostDefenceTests : EngineTest
{
    private readonly LuaVm _vm = new(new LuaVmOptions { FullDebugLibrary = true });

    public HostDefenceTests()
    {
        Assert.True(_vm.Register(typeof(Gadget)));
        Assert.True(_vm.Register(typeof(Calculator)));
        _vm.DoString("""
            F = Host.Engine.Tests.Scripting.Fixtures
            -- The light userdata that marks the VM's own metatables: the VM's pointer.
            function Marker()
              for key in pairs(debug.getmetatable(F.Gadget('m'))) do
                if type(key) == 'userdata' then return key end
              end
            end
            """);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("'text'")]
    [InlineData("123456")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("select(2, debug.getupvalue(F.Calculator.Echo, 1)) + 2^40")]
    // A light userdata: the host's own VM pointer.
    [InlineData("Marker()")]
    public void A_native_function_whose_upvalue_was_swapped_refuses_to_run(string value)
    {
        // The row's text is pasted in as Lua source and evaluated after F and Marker exist. In the
        // row with 2^40, select(2, ...) drops the upvalue's name and keeps its value, so the
        // result is a number derived from the genuine one.
        var results = _vm.DoString($"""
            local echo = F.Calculator.Echo
            debug.setupvalue(echo, 1, {value})
            return pcall(echo, 'x')
            """);

        Assert.Equal(new object?[] { false, "this native function was not made by this Lua VM" }, results);
        // Only Echo was spoiled: Length on the same class must still answer 2 for 'yy', or the
        // chunk returns false instead of 'y'.
        Assert.Equal("y", _vm.DoString("return F.Calculator.Length('yy') == 2 and 'y'")[0]);
    }

    [Fact]
    public void A_second_finalizer_call_by_hand_does_nothing()
    {
        // Objects are created between the repeated calls, so a second release of first would show
        // up as damage to a newer one. In the return list a pcall that is not last gives one
        // value, so results[0] is just the success flag and select(2, ...) supplies just the
        // message.
        var results = _vm.DoString("""
            local first = F.Gadget('first')
            local collect = debug.getmetatable(first).__gc
            collect(first)
            local second = F.Gadget('second')
            collect(first)
            collect({})
            collect(second)
            local third = F.Gadget('third')
            return pcall(function() return first.Name end), select(2, pcall(function() return second.Name end)), third.Name
            """);

        Assert.Equal(false, results[0]);
        Assert.Contains("needs a Gadget as self", (string)results[1]!);
        Assert.Equal("third", results[2]);
    }

    [Fact]
    public void Even_the_raw_index_metamethod_gives_no_way_to_reflection()
    {
        _vm.Globals["g"] = new Gadget("g");

        // The metamethod is called directly, without the dot syntax, and no pcall surrounds it, so
        // the refusal reaches C# as a LuaException.
        Assert.Contains("has no member 'GetType'",
            Assert.Throws<LuaException>(() => _vm.DoString("return debug.getmetatable(g).__index(g, 'GetType')")).Message);
    }

    public override void Dispose()
    {
        // This class owns its VM instead of taking the one in LuaTest, so it has to release it
        // here, ahead of the base class.
        _vm.Dispose();
        base.Dispose();
    }
}
