/*
 * Exercises the bridge between .NET classes and Lua: constructors, members, overload choice, value
 * conversion, error messages and the limits on what can be registered. The constructor registers
 * four fixture types, which scripts reach through F, and a test then places objects in Vm.Globals,
 * runs a chunk and compares the returned values or the LuaException text. Integers come back as
 * long and other numbers as double, so the expected arrays distinguish 3L from 3.0. Gadget and
 * Calculator keep static state, which is reset before each case.
 */
using Engine.Core;
using Engine.Scripting;
using Engine.Scripting.Internal;
using Engine.Tests.Scripting.Fixtures;

namespace Engine.Tests.Scripting;

public class HostClassesTests : LuaTest
{
    public HostClassesTests()
    {
        // These statics outlive a test instance. Without the reset, the count of created gadgets
        // and the values read from Last and Total would depend on which tests ran earlier.
        Gadget.Created = 0;
        Gadget.Last = null;
        Calculator.Total = 0;
        UseFixtures(typeof(Gadget), typeof(Calculator), typeof(Shade), typeof(Point));
    }

    [Theory]
    [InlineData("return F.Gadget.Kind", "gadget")]
    [InlineData("F.Gadget.Last = F.Gadget('written') return F.Gadget.Last.Name", "written")]
    [InlineData("return F.Gadget('called').Name", "called")]
    [InlineData("return held.Name", "held")]
    [InlineData("return F.Point(1, 2) + F.Point(3, 4) == F.Point(4, 6) and 'operators'", "operators")]
    public void A_class_is_complete_whichever_use_comes_first(string chunk, string expected)
    {
        // Registration leaves each class table empty until its first use; an object may also come first.
        Vm.Globals["held"] = new Gadget("held");

        // Every row begins with a different kind of use: a static read, a static write, a
        // constructor, an instance member or an operator. The static read that follows shows that
        // the class table was filled completely, not just for the member asked for first.
        Assert.Equal(expected, Eval(chunk));
        Assert.Equal("gadget", Eval("return F.Gadget.Kind"));
    }

    [Fact]
    public void Static_members_are_reached_by_namespace_and_class_name()
    {
        Assert.Equal(6.0, Eval("return F.Calculator.Add3(1, 2, 3)"));
        Assert.Equal("gadget", Eval("return F.Gadget.Kind"));

        Vm.DoString("F.Calculator.Total = 2.5 F.Gadget.Last = F.Gadget('last')");
        // Read from .NET as well as from Lua, since a write that merely stored a value in the Lua
        // class table would look right to the script alone.
        Assert.Equal(2.5, Calculator.Total);
        Assert.Equal("last", Gadget.Last!.Name);
        Assert.Equal("last", Eval("return F.Gadget.Last.Name"));
    }

    [Fact]
    public void Constructors_pick_the_overload_that_fits()
    {
        Vm.DoString("a = F.Gadget() b = F.Gadget('named') c = F.Gadget('levelled', 7)");

        Assert.Equal("unnamed", ((Gadget)Vm.Globals["a"]!).Name);
        Assert.Equal("named", ((Gadget)Vm.Globals["b"]!).Name);
        Assert.Equal(7, ((Gadget)Vm.Globals["c"]!).Level);
        // One object per constructor call: overload matching must not build trial instances.
        Assert.Equal(3, Gadget.Created);
    }

    [Fact]
    public void Instance_members_read_write_and_call()
    {
        var gadget = new Gadget("g");
        Vm.Globals["g"] = gadget;

        Vm.DoString("g.Name = 'renamed' g.Level = 4 g.Shade = F.Shade.Blue g:SetLabel('hi')");

        Assert.Equal(("renamed", 4, Shade.Blue, "hi!"), (gadget.Name, gadget.Level, gadget.Shade, gadget.Label));
        // The enum and int values reach Lua as integers, so Shade.Blue reads back as 2. The label
        // is 'hi!' because SetLabel was called without its optional second argument, whose default
        // adds the '!'.
        Assert.Equal(new object?[] { "renamed", 4L, 2L, "hi!" }, Vm.DoString("return g.Name, g.Level, g.Shade, g.Label"));
        Assert.Equal("x", Eval("return g:Rename('x').Name"));
    }

    [Fact]
    public void The_same_object_is_the_same_lua_value()
    {
        var gadget = new Gadget("g");
        Vm.Globals["a"] = gadget;
        Vm.Globals["b"] = gadget;

        // Table lookup uses raw identity, so t[b] finds the entry stored under a only if both
        // globals hold the very same Lua value. An == metamethod would not be enough. The child is
        // a separate object and must differ.
        Assert.Equal(new object?[] { true, true, false }, Vm.DoString("local t = { [a] = 1 } return a == b, t[b] == 1, a == a:Child()"));
    }

    /// <summary>
    /// Overloads follow the Lua value's own type: 3 is an integer, 3.5 a float, and '3' stays a
    /// string although Lua could convert it to a number.
    /// </summary>
    [Theory]
    [InlineData("return g:Describe(3)", "int 3")]
    [InlineData("return g:Describe(3.5)", "double 3.5")]
    [InlineData("return g:Describe('3')", "string 3")]
    [InlineData("g:SetLabel('a') return g.Label", "a!")]
    [InlineData("g:SetLabel('a', '?') return g.Label", "a?")]
    [InlineData("return tostring(g)", "Gadget g")]
    public void Overloads_optional_parameters_and_tostring(string chunk, string expected)
    {
        Vm.Globals["g"] = new Gadget("g");

        Assert.Equal(expected, Eval(chunk));
    }

    /// <summary>
    /// Lua has no by-reference arguments, so out and ref values come back as results: 17 / 5
    /// returns 3 and then the remainder 2. ParamsSum adds the text's length to the numbers, 2 + 1 +
    /// 2 + 3 = 8, and with no numbers the params array is empty, leaving 2. Returned lists count
    /// from 1, so s[3] is 9.
    /// </summary>
    [Theory]
    [InlineData("return F.Calculator.Divide(17, 5)", new object[] { 3L, 2L })]
    [InlineData("local v = 4 return F.Calculator.Twice(v)", new object[] { 8L })]
    [InlineData("return F.Calculator.Sum({ 1, 2, 3 })", new object[] { 6L })]
    [InlineData("return F.Calculator.Join({ 'a', 'b', 'c' })", new object[] { "a+b+c" })]
    [InlineData("return F.Calculator.Average({ 1, 2 })", new object[] { 1.5 })]
    [InlineData("return F.Calculator.ParamsSum('ab', 1, 2, 3)", new object[] { 8L })]
    [InlineData("return F.Calculator.ParamsSum('ab')", new object[] { 2L })]
    [InlineData("return F.Calculator.Apply(function(x) return x + 1 end, 41)", new object[] { 42L })]
    [InlineData("local s = F.Calculator.Squares(3) return #s, s[1], s[3]", new object[] { 3L, 1L, 9L })]
    [InlineData("local a = F.Calculator.Ages() return a.ann, a.bob", new object[] { 30L, 41L })]
    [InlineData("return F.Calculator.Doubler()(21)", new object[] { 42L })]
    [InlineData("return F.Calculator.Big() == math.maxinteger", new object[] { true })]
    public void Out_ref_tables_lists_params_and_delegates_convert(string chunk, object[] expected)
    {
        Assert.Equal(expected, Vm.DoString(chunk));
    }

    [Theory]
    [InlineData("return F.Calculator.Divide(17, 5)", new object[] { 3L, 2L })]
    [InlineData("local v = 4 return F.Calculator.Twice(v)", new object[] { 8L })]
    [InlineData("local p = F.Point(1, 2) p:Scale(2) p.Y = p.Y + 1 return p.X, p.Y", new object[] { 2.0, 5.0 })]
    [InlineData("g:SetLabel('a') local first = g.Label g:SetLabel('b', '?') return first, g.Label", new object[] { "a!", "b?" })]
    [InlineData("local ok, e = pcall(F.Calculator.Add3, 1, 'x', 3) return ok, e:match('bad argument.*')",
        new object[] { false, "bad argument #2 to 'Calculator.Add3' (number expected, got string)" })]
    [InlineData("local ok, e = pcall(F.Calculator.Fail, 'thrown') return ok, e", new object[] { false, "thrown" })]
    public void Members_do_the_same_before_and_after_they_are_compiled(string chunk, object[] expected)
    {
        // A member's first calls are interpreted, the later ones compiled: both must give the same results and errors.
        Vm.Globals["g"] = new Gadget("g");
        // The bound is taken from the invoker's own constant, so the loop outlasts the interpreted
        // phase even if that constant changes. If it were 3, the chunk would run 8 times.
        for (int call = 0; call < 2 * WarmingInvoker<MethodInvoker>.InterpretedCalls + 2; call++)
            Assert.Equal(expected, Vm.DoString(chunk));
    }

    [Fact]
    public void Structs_live_in_their_box_and_use_their_operators()
    {
        // The sum p is (4, 6), and scaling by 2.5 changes it in place to (10, 15); dividing gives
        // 4 and 6 again. The last value, 10, shows that Scale worked on the stored struct and not
        // on a temporary copy. The separately built q equals F.Point(4, 6) by value.
        Assert.Equal(new object?[] { 4.0, 6.0, true, 10.0 },
            Vm.DoString("local p = F.Point(1, 2) + F.Point(3, 4) local q = F.Point() q.X = 4 q.Y = 6 p:Scale(2.5) return p.X / 2.5, p.Y / 2.5, q == F.Point(4, 6), p.X"));
    }

    [Theory]
    [InlineData("F.Calculator.Add3(1, 2)", "bad argument #3 to 'Calculator.Add3' (number expected, got no value)")]
    [InlineData("F.Calculator.Add3(1, 'x', 3)", "bad argument #2 to 'Calculator.Add3' (number expected, got string)")]
    [InlineData("F.Calculator.ToByte(2.5)", "bad argument #1 to 'Calculator.ToByte' (number has no integer representation)")]
    [InlineData("F.Calculator.Sum({ 1, 'two' })", "bad argument #1 to 'Calculator.Sum' (element [2]: number expected, got string)")]
    [InlineData("g.Level = 'high'", "bad value for 'Gadget.Level' (number expected, got string)")]
    [InlineData("g.Label = 'x'", "'Gadget.Label' is read-only")]
    [InlineData("return g.Nmae", "'Engine.Tests.Scripting.Fixtures.Gadget' has no member 'Nmae'")]
    [InlineData("g.SetLabel('x')", "'Gadget.SetLabel' needs a Gadget as self, got string (call it with ':')")]
    [InlineData("g:Describe(true)", "no overload of 'Gadget.Describe' takes (boolean)")]
    [InlineData("F.Gadget('a', 'b')", "no overload of 'Gadget' takes (string, string)")]
    public void Bad_calls_raise_lua_errors_at_the_calling_line(string chunk, string message)
    {
        Vm.Globals["g"] = new Gadget("g");

        var error = Assert.Throws<LuaException>(() => Vm.DoString("\n" + chunk));

        Assert.Equal("[string \"chunk\"]:2: " + message, error.Message);
    }

    [Fact]
    public void Objects_of_an_unregistered_subclass_show_the_registered_base()
    {
        // SpecialGadget is not registered, so the object is shown through its nearest registered
        // base, Gadget. Name works, while Extra, declared on the subclass, is unknown to the
        // script.
        Vm.Globals["s"] = new SpecialGadget();

        Assert.Equal("special", Eval("return s.Name"));
        Assert.Contains("has no member 'Extra'", Assert.Throws<LuaException>(() => Vm.DoString("return s.Extra")).Message);
    }

    [Fact]
    public void Objects_of_unregistered_classes_have_no_members_but_travel_back_to_dotnet()
    {
        Vm.Globals["g"] = new Gadget("g");

        var error = Assert.Throws<LuaException>(() => Vm.DoString("local h = g:MakeHidden() return h:Reveal()"));
        Assert.Contains("'Engine.Tests.Scripting.Fixtures.Hidden' is not registered for scripts, so it has no members", error.Message);
        // The script can still hold such an object and pass it on; it returns to .NET as a Hidden,
        // not as a wrapper or a copy of another type.
        Assert.IsType<Hidden>(Eval("return F.Calculator.Identity(g:MakeHidden())"));
    }

    /// <summary>
    /// Reading an unknown global or field gives nil in Lua, so a null result means that the name is
    /// absent. Host.System is nil because none of the fixture types registered here lives under
    /// System.
    /// </summary>
    [Theory]
    [InlineData("return import")]
    [InlineData("return luanet")]
    [InlineData("return load_assembly")]
    [InlineData("return import_type")]
    [InlineData("return package.loaded.luanet")]
    [InlineData("return Host.System")]
    public void Loader_and_import_entry_points_do_not_exist(string chunk)
    {
        Assert.Null(Eval(chunk));
    }

    /// <summary>
    /// A fixture method can return a Type object, but its class is not registered, so the script
    /// holds a value without members. The remaining rows look for GetType on an instance, on the
    /// class table and through the metatable, and none of them finds it.
    /// </summary>
    [Theory]
    [InlineData("return Host.System.IO.File.ReadAllText('/etc/hostname')", "attempt to index a nil value (field 'System')")]
    [InlineData("return g:GetType()", "has no member 'GetType'")]
    [InlineData("return g:Secret().Assembly", "'System.RuntimeType' is not registered for scripts")]
    [InlineData("return g:Secret():GetMethod('ReadAllText')", "'System.RuntimeType' is not registered for scripts")]
    [InlineData("return F.Gadget.GetType", "has no member 'GetType'")]
    [InlineData("return getmetatable(g).__index(g, 'GetType')", "attempt to call a nil value")]
    public void Nothing_reachable_from_a_script_leads_to_the_file_system(string chunk, string fragment)
    {
        Vm.Globals["g"] = new Gadget("g");

        Assert.Contains(fragment, Assert.Throws<LuaException>(() => Vm.DoString(chunk)).Message);
    }

    [Theory]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(System.Reflection.MethodInfo))]
    [InlineData(typeof(Activator))]
    [InlineData(typeof(System.Runtime.InteropServices.Marshal))]
    [InlineData(typeof(List<int>))]
    [InlineData(typeof(TryParseInt))]
    public void Reflection_generic_and_delegate_types_are_refused(Type type)
    {
        // Refusal is reported by a false result and a logged error, not an exception, so both are
        // checked.
        Assert.False(Vm.Register(type));

        Assert.True(Log.Contains($"{type.FullName} cannot be registered", LogType.Error));
    }

    /// <summary>
    /// Backed by ulong because Top is beyond the range of Lua's signed 64-bit integers.
    /// </summary>
    public enum Wide : ulong
    {
        Low = 1,
        Top = ulong.MaxValue,
    }

    [Fact]
    public void Unsigned_64_bit_enum_values_keep_their_bits_as_constants_and_as_pushed_values()
    {
        Assert.True(Vm.Register(typeof(Wide)));
        Vm.Globals["top"] = Wide.Top;

        // All 64 bits set read as -1 in a signed integer. The constant in the class table and the
        // value pushed through a global must agree, or comparing them in a script would fail.
        Assert.Equal(new object?[] { -1L, 1L, -1L }, Vm.DoString(
            "local W = Host.Engine.Tests.Scripting.HostClassesTests.Wide return W.Top, W.Low, top"));
    }

    [Fact]
    public void A_namespace_registers_its_usable_types_only()
    {
        // A fresh VM is used so that the count is not affected by the types the constructor has
        // already registered in the shared one.
        using var vm = new LuaVm();

        int count = vm.RegisterNamespace(typeof(Gadget).Assembly, "Engine.Tests.Scripting.Fixtures");

        // An exact count, so adding or removing a registrable public type in the fixtures
        // namespace means updating this number.
        Assert.Equal(9, count);
        Assert.Equal(new object?[] { "revealed", 3L, 2L }, vm.DoString(
            "local F = Host.Engine.Tests.Scripting.Fixtures return F.Hidden():Reveal(), F.Sides.Left + F.Sides.Right, F.Shade.Blue"));
        // An unknown namespace registers nothing and logs a warning, which makes a misspelled name
        // visible without stopping the host.
        Assert.Equal(0, vm.RegisterNamespace(typeof(Gadget).Assembly, "No.Such.Namespace"));
        Assert.True(Log.Contains("no public types to register in namespace 'No.Such.Namespace'", LogType.Warning));
    }

    [Fact]
    public void Registered_classes_work_from_inside_coroutines()
    {
        // The first resume yields 1 + 2 + 3 = 6. The second passes through a .NET exception caught
        // by pcall inside the coroutine and still yields 4 + 5 + 6 = 15, so the error has not
        // damaged the coroutine.
        Assert.Equal(new object?[] { 6.0, 15.0 }, Vm.DoString("""
            local co = coroutine.wrap(function()
              coroutine.yield(F.Calculator.Add3(1, 2, 3))
              local ok, err = pcall(F.Calculator.Fail, 'inside')
              coroutine.yield(F.Calculator.Add3(4, 5, 6))
            end)
            return co(), co()
            """));
    }
}
