/*
 * Covers the bridge that lets Lua functions listen and broadcast on the same message bus as host
 * code. A message name is first registered with a callback type; that type then decides how Lua
 * values are converted for listeners on both sides. The bus and the name map are static, so they
 * are cleared around every test, while each test gets its own VM. Refusals and script failures are
 * checked through the error log.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.ScriptHost;

public class LuaVmMessengerTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    public LuaVmMessengerTests()
    {
        // Both stores are static and could hold names from an earlier test, so they are emptied
        // before the VM is used.
        Messenger.Reset();
        LuaVmMessenger.MessageNameTypeMap.Clear();
        ScriptBindings.RegisterAll(_vm);
    }

    public override void Dispose()
    {
        // The bus drops its listeners, some of which are Lua functions, before the VM that owns
        // them is disposed.
        Messenger.Reset();
        LuaVmMessenger.MessageNameTypeMap.Clear();
        _vm.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Built from the log on each read, so it includes errors logged since the previous read.
    /// </summary>
    private string[] Errors => Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();

    [Fact]
    public void A_failing_lua_listener_does_not_skip_the_others_and_a_restart_drops_the_old_vms_listeners()
    {
        Assert.True(LuaVmMessenger.RegisterMessageType("tick", typeof(Callback<int>)));
        var hostSeen = new List<int>();
        Messenger.AddListener<int>("tick", hostSeen.Add);
        Messenger.MarkAsPermanent("tick");
        _vm.DoString("""
            local M = Host.LuaVmMessenger
            seen = {}
            M.AddListener('tick', function(n) error('script broke') end)
            M.AddListener('tick', function(n) seen[#seen + 1] = n end)
            """);

        // The first message enters through the host bus as an int, the second through the bridge
        // as a long, the way Lua integers arrive. The registered type turns the long into an int,
        // so the host list holds 1 and 2.
        Messenger.Broadcast("tick", 1);
        LuaVmMessenger.Broadcast("tick", 2L);

        Assert.Equal(2L, _vm.DoString("return #seen")[0]);
        Assert.Equal([1, 2], hostSeen);
        // One entry per broadcast: the failing listener stays registered and does not stop the one
        // added after it.
        Assert.Equal(2, Errors.Count(e => e.Contains("script broke")));

        // Removes the listeners that belong to this VM. Message 3 then reaches the host list,
        // while the Lua count stays at 2.
        LuaVmMessenger.DropListenersOf(_vm);
        Messenger.Broadcast("tick", 3);
        Assert.Equal(2L, _vm.DoString("return #seen")[0]);
        Assert.Equal([1, 2, 3], hostSeen);
    }

    [Fact]
    public void Lua_listeners_get_typed_arguments_and_share_the_bus_with_host_listeners()
    {
        Assert.True(LuaVmMessenger.RegisterMessageType("hp", typeof(Callback<int, string>)));
        var hostSeen = new List<(int, string)>();
        Messenger.AddListener<int, string>("hp", (amount, who) => hostSeen.Add((amount, who)));

        var results = _vm.DoString("""
            local M = Host.LuaVmMessenger
            seen = {}
            function onHp(amount, who) seen[#seen + 1] = math.type(amount) .. ':' .. amount .. ':' .. who end
            M.AddListener('hp', onHp)
            M.Broadcast('hp', 7.0, 'hero')
            M.RemoveListener('hp', onHp)
            M.Broadcast('hp', 3, 42)
            return #seen, seen[1]
            """);

        // The script sent 7.0, yet math.type reports an integer, because the registered int
        // converted it before delivery.
        Assert.Equal([1L, "integer:7:hero"], results);
        // The host also sees the second message, sent after the Lua listener was removed, with the
        // number 42 turned into text.
        Assert.Equal([(7, "hero"), (3, "42")], hostSeen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scripts_register_a_name_by_parameter_type_names()
    {
        var results = _vm.DoString("""
            local M = Host.LuaVmMessenger
            local ok = M.RegisterMessageType('moved', {'System.Single', 'Engine.Core.Node'})
            local bad = M.RegisterMessageType('hidden', {'System.IO.File'})
            M.AddListener('moved', function(dt, node) moved = node.Name .. ':' .. dt end)
            M.Broadcast('moved', 2, Host.Engine.Core.Node('Walker'))
            return ok, bad, moved
            """);
        // The 2 was sent as an integer and comes back as 2.0, since System.Single reaches Lua as a
        // float.
        Assert.Equal([true, false, "Walker:2.0"], results);
        Assert.Equal(2, Errors.Length);
        Assert.Equal(typeof(Callback<float, Node>), LuaVmMessenger.MessageNameTypeMap["moved"]);
    }

    [Fact]
    public void Removing_the_last_lua_listener_drops_the_name()
    {
        LuaVmMessenger.RegisterMessageType("tick", typeof(Callback<float>));
        // Removal needs the same function value that was added, so f is kept in a local and used
        // for both calls.
        _vm.DoString("""
            local function f(dt) end
            Host.LuaVmMessenger.AddListener('tick', f)
            Host.LuaVmMessenger.RemoveListener('tick', f)
            """);
        Assert.False(Messenger.eventTable.ContainsKey("tick"));
    }

    [Fact]
    public void A_name_without_a_registered_type_is_refused_with_the_message()
    {
        _vm.DoString("Host.LuaVmMessenger.AddListener('unknown', function() end)");
        Assert.Contains("You should register eventType : unknown first!", Errors);
        Assert.False(Messenger.eventTable.ContainsKey("unknown"));
    }

    [Fact]
    public void A_listener_of_another_signature_is_refused_and_logged()
    {
        // The host listener fixes this name's delegate type as Callback<string>. Registering
        // another type is not what fails; the clash appears when the Lua listener is added, and
        // the existing entry stays.
        Messenger.AddListener<string>("name", _ => { });
        LuaVmMessenger.RegisterMessageType("name", typeof(Callback<int>));
        _vm.DoString("Host.LuaVmMessenger.AddListener('name', function(n) end)");
        Assert.Contains(Errors, e => e.StartsWith("Attempting to add listener with inconsistent signature for event type name"));
        Assert.IsType<Callback<string>>(Messenger.eventTable["name"]);
    }

    [Fact]
    public void A_failing_listener_logs_the_arguments_and_the_signature_error()
    {
        LuaVmMessenger.RegisterMessageType("boom", typeof(Callback<int, string>));
        _vm.DoString("""
            Host.LuaVmMessenger.AddListener('boom', function(a, b) error('bad listener') end)
            Host.LuaVmMessenger.Broadcast('boom', 5, 'x')
            """);
        // The dump shows the values as Lua sent them: 5 is a System.Int64 although the name was
        // registered with int. The same failure also produces the signature message checked next.
        Assert.Contains(Errors, e => e.Contains("bad listener") && e.EndsWith(":arg1 = 5, typeof(arg1) = System.Int64, arg2 = x, typeof(arg2) = System.String"));
        Assert.Contains("Broadcasting message \"boom\" but listeners have a different signature than the broadcaster.", Errors);
    }

    /// <summary>
    /// Action&lt;int&gt; is refused for its delegate kind, since its int argument is allowed. The
    /// last row shows that one forbidden argument beside an allowed one is enough.
    /// </summary>
    [Theory]
    [InlineData(typeof(Callback<System.IO.FileInfo>))]
    [InlineData(typeof(Action<int>))]
    [InlineData(typeof(Callback<int, System.Diagnostics.Process>))]
    public void Callback_types_outside_the_binding_are_refused(Type type)
    {
        Assert.False(LuaVmMessenger.RegisterMessageType("x", type));
        Assert.False(LuaVmMessenger.MessageNameTypeMap.ContainsKey("x"));
        Assert.NotEmpty(Errors);
    }

    /// <summary>
    /// Rows hold the target type, the value given and the value expected. Node is no plain kind, so
    /// the string in the last row passes through unchanged.
    /// </summary>
    public static TheoryData<Type, object, object> Casts => new()
    {
        { typeof(int), 7L, 7 },
        { typeof(float), 2.5, 2.5f },
        { typeof(string), 3L, "3" },
        { typeof(double), "1.5", 1.5 },
        { typeof(Node), "kept", "kept" },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void CastType_converts_plain_kinds_in_the_invariant_culture(Type type, object value, object expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so "1.5" would parse as 15
        // under it; getting 1.5 proves the current culture is not used.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, LuaVmMessenger.CastType(type, value));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_failed_cast_is_logged_and_passes_the_value_unconverted()
    {
        // "yes" is no valid Boolean text, so the conversion fails and the caller gets the same
        // string back.
        Assert.Equal("yes", LuaVmMessenger.CastType(typeof(bool), "yes"));
        Assert.Contains(Errors, e => e.EndsWith(" : Unknow cast type : System.Boolean, valueObj type : System.String"));
    }
}
