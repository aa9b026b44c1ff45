/*
 * Checks how SDKCallBack handles JSON messages: it calls the function named by `Method` in the
 * script table, then carries out its own steps for initialisation and language. Most tests queue
 * messages with Deliver, where one engine step hands them over, while direct calls to SDKCall show
 * what the caller itself would see. The script side records what it heard in the Lua table
 * `heard`, and the language choice is read back from UserData. SetTarget has to come before a
 * message if the script is meant to receive it.
 */
using Engine.Core;
using Engine.Device.JavaBridge;
using Engine.Scripting;

namespace Framework.Tests.Platform;

/// <summary>The SDK's JSON messages relayed into a script table, as the Android side delivers them to the node carrying the component.</summary>
public class SdkCallBackTests : FrameworkTest
{
    /// <summary>
    /// Serves as the address for JavaMessages.Send and must equal the name that the script passes
    /// to Node.Find in the first test.
    /// </summary>
    private const string Node = "SDK";
    private readonly LuaVm _vm = new();
    private readonly SDKCallBack _callBack;

    public SdkCallBackTests()
    {
        ScriptBindings.RegisterAll(_vm);
        // SetLanguage records whether `self` is the table itself, which proves that functions are
        // called in method style with the table as first argument. Fail is only used where a test
        // puts it in place of another function.
        _vm.DoString("""
            heard = {}
            Sdk = {}
            function Sdk.SetLanguage(self, json) heard[#heard + 1] = (self == Sdk and "self " or "?? ") .. json end
            function Sdk.OnSDKInitSuc(self, json) heard[#heard + 1] = "init" end
            function Sdk.Fail(self, json) error("script broke") end
            """);
        // The first `Node` is the engine type and the one in parentheses is the constant above.
        _callBack = new Node(Node).AddComponent<SDKCallBack>();
    }

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    private List<string> Heard()
    {
        // Lua arrays start at 1, hence the range. ToList reads all entries before the table handle
        // is disposed; a lazy sequence would read from it too late.
        using var heard = _vm.Globals.GetTable("heard")!;
        return Enumerable.Range(1, heard.Length).Select(i => (string)heard[i]!).ToList();
    }

    private void Deliver(params string?[] messages)
    {
        // Everything is queued first and a single step delivers it, so the messages of one call
        // arrive in the order given.
        foreach (var m in messages) JavaMessages.Send(Node, "SDKCall", m);
        Host.Step();
    }

    [Fact]
    public void A_message_reaches_the_script_function_named_by_its_Method_with_the_table_and_the_text()
    {
        _vm.DoString("Host.Engine.Core.Node.Find('SDK'):GetComponent('SDKCallBack'):SetTarget(Sdk)");
        // The table has no function called Unknown, so that message is passed over without an
        // error and the one after it still arrives.
        Deliver("{\"Method\":\"SetLanguage\",\"Lan\":\"en\"}", "{\"Method\":\"Unknown\"}", "{\"Method\":\"OnSDKInitSuc\"}");
        Assert.Equal(["self {\"Method\":\"SetLanguage\",\"Lan\":\"en\"}", "init"], Heard());
        Assert.True(_callBack.IsInited());
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void OnSDKInitSuc_without_a_script_table_marks_the_SDK_initialised_and_calls_nothing()
    {
        Assert.False(_callBack.IsInited());
        Deliver("{\"Method\":\"OnSDKInitSuc\"}");
        Assert.True(_callBack.IsInited());
        Assert.Empty(Heard());
    }

    [Fact]
    public void Malformed_messages_count_as_having_no_method_and_stop_there()
    {
        _callBack.SetTarget(_vm.Globals.GetTable("Sdk"));
        // Valid JSON is not enough: the root must be an object and `Method` a string. The last
        // text does not parse at all, and the direct call below covers null. The error count
        // depends on this list, so changing an input means checking the count again.
        Deliver("[\"SetLanguage\"]", "{\"Method\":5}", "{\"Lan\":\"zh\"}", "\"SetLanguage\"", "{\"Method\":null}", "{ not json");
        _callBack.SDKCall(null!);
        Assert.Equal(6, Log.OfType(LogType.Error).Count(e => e.Condition == "没有方法名"));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.StartsWith("SDKCallBack: the SDK message is not JSON"));
        Assert.Empty(Heard());
        Assert.False(UserData.HasKey("Lan"));
    }

    [Fact]
    public void The_language_chosen_first_is_stored_and_kept()
    {
        Deliver("{\"Method\":\"SetLanguage\",\"Lan\":\"en\"}");
        Assert.Equal((2, "en"), (UserData.GetInt("Lan", 0), UserData.GetString("LanStr", null)));
        Assert.True(Log.Contains("Set Lan: en", LogType.Log));
        Log.Clear();
        Deliver("{\"Method\":\"SetLanguage\",\"Lan\":\"zh\"}");
        Assert.Equal((2, "en"), (UserData.GetInt("Lan", 0), UserData.GetString("LanStr", null)));
        Assert.False(Log.Contains("Set Lan"));

        // Removing `Lan` alone reopens the choice, even though `LanStr` is still stored. Then "zh"
        // gives 1, while a missing or non-string `Lan` falls back to 2 and "en", overwriting the
        // "zh" left by the round before.
        foreach (var (message, lan, text) in new[]
                 {
                     ("{\"Method\":\"SetLanguage\",\"Lan\":\"zh\"}", 1, "zh"),
                     ("{\"Method\":\"SetLanguage\"}", 2, "en"),
                     ("{\"Method\":\"SetLanguage\",\"Lan\":1}", 2, "en"),
                 })
        {
            UserData.DeleteKey("Lan");
            _callBack.SDKCall(message);
            Assert.Equal((lan, text), (UserData.GetInt("Lan", 0), UserData.GetString("LanStr", null)));
        }
    }

    [Fact]
    public void A_failing_script_function_raises_to_the_caller_and_skips_the_language_step()
    {
        _vm.DoString("Sdk.SetLanguage = Sdk.Fail");
        _callBack.SetTarget(_vm.Globals.GetTable("Sdk"));
        // The script function runs before the language step, so its exception leaves `Lan` unset.
        // A direct call lets the exception through to the caller.
        var e = Assert.Throws<LuaException>(() => _callBack.SDKCall("{\"Method\":\"SetLanguage\",\"Lan\":\"zh\"}"));
        Assert.Contains("script broke", e.Message);
        Assert.False(UserData.HasKey("Lan"));
        // Delivered by the engine, the failure is logged and the next message still arrives.
        Deliver("{\"Method\":\"SetLanguage\",\"Lan\":\"zh\"}", "{\"Method\":\"OnSDKInitSuc\"}");
        Assert.Contains("script broke", Log.OfType(LogType.Exception).Single().Condition);
        Assert.Equal(["init"], Heard());
    }

    [Fact]
    public void A_table_of_a_VM_that_restarted_is_forgotten_with_a_warning()
    {
        var old = new LuaVm();
        old.DoString("Sdk = { OnSDKInitSuc = function() end }");
        _callBack.SetTarget(old.Globals.GetTable("Sdk"));
        old.Dispose();
        // The first message finds the dead table, warns and clears m_SdkInstance, so the second
        // has nothing left to warn about. The component's own steps run regardless: it becomes
        // initialised and "zh" is stored as 1.
        Deliver("{\"Method\":\"OnSDKInitSuc\"}", "{\"Method\":\"SetLanguage\",\"Lan\":\"zh\"}");
        Assert.Single(Log.OfType(LogType.Warning), w => w.Condition.Contains("belongs to a VM that is gone"));
        Assert.Null(_callBack.m_SdkInstance);
        Assert.True(_callBack.IsInited());
        Assert.Equal(1, UserData.GetInt("Lan", 0));

        _callBack.SetTarget(_vm.Globals.GetTable("Sdk")); // the new VM's table takes over
        Deliver("{\"Method\":\"OnSDKInitSuc\"}");
        Assert.Equal(["init"], Heard());
    }
}
