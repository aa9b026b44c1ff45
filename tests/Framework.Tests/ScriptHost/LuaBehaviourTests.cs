/*
 * Tests how LuaBehaviour binds a Lua table to a node. Attaching fills the table with the standard
 * keys and then the injections, and calls its OnEnable, which copies what it sees into Lua globals
 * that the tests read back. After that the table is reached only through the luaBehaviour view.
 * Handle counts taken before and after show that detaching, or destroying the node, lets go of the
 * table.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.ScriptHost;

public class LuaBehaviourTests : FrameworkTest
{
    /// <summary>
    /// Results go into globals so they can be read after the table is released. Without a weapon
    /// injection, weaponName stays nil instead of raising an error.
    /// </summary>
    private const string Script = """
        t = {}
        function t:OnEnable()
            enables = (enables or 0) + 1
            sawSelf = self == t
            nodeName = self.sceneNode.Name
            hasUiRect = self.uiRect ~= nil
            weaponName = self.weapon and self.weapon.Name
            transformName = self.transform.Name
        end
        """;

    private readonly LuaVm _vm = new();

    public LuaBehaviourTests()
    {
        ScriptBindings.RegisterAll(_vm);
        _vm.DoString(Script);
    }

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The injections must be set before the attach, which is when they are copied into the table.
    /// The call goes through Lua, as a game script would make it, and leaves the behaviour in a
    /// global for later script lines.
    /// </summary>
    private LuaBehaviour Attach(Node node, params Injection[] injections)
    {
        var behaviour = node.AddComponent<LuaBehaviour>();
        behaviour.injections = injections;
        _vm.Globals["behaviour"] = behaviour;
        _vm.DoString("behaviour:AttachLuaScript(t)");
        return behaviour;
    }

    private object? Global(string name) => _vm.Globals[name];

    [Fact]
    public void Attaching_fills_the_table_and_calls_its_OnEnable_once_with_the_table_as_self()
    {
        var node = new Node("Hero");
        var behaviour = Attach(node, new Injection { name = "weapon", value = new Node("Sword") });
        Assert.Equal([1L, true, "Hero", false, "Sword", "Hero"],
            new[] { "enables", "sawSelf", "nodeName", "hasUiRect", "weaponName", "transformName" }.Select(Global));
        Assert.Same(behaviour, _vm.DoString("return t.this")[0]);
        Assert.NotNull(behaviour.luaBehaviour);

        // The component's own enable and disable do not reach the table.
        behaviour.Enabled = false;
        behaviour.Enabled = true;
        Host.Step();
        Assert.Equal(1L, Global("enables"));
    }

    /// <summary>
    /// One enable comes from the attach and one from the view, giving 2. OnDisable is added to the
    /// table after the attach and is still found.
    /// </summary>
    [Fact]
    public void Scripts_call_the_table_through_the_behaviour_view()
    {
        Attach(new Node("Hero"));
        _vm.DoString("""
            function t:OnDisable() disabledBy = self.sceneNode.Name end
            behaviour.luaBehaviour:OnEnable()
            behaviour.luaBehaviour:OnDisable()
            """);
        Assert.Equal((2L, "Hero"), (Global("enables"), Global("disabledBy")));
    }

    /// <summary>
    /// Injections are written in array order after the standard keys, and the last write wins: New
    /// replaces Old, and Injected replaces the node's own sceneNode.
    /// </summary>
    [Fact]
    public void A_UI_node_gets_its_rectangle_and_a_later_injection_replaces_an_earlier_one_and_a_standard_key()
    {
        var node = Node.CreateUI("Panel");
        Attach(node,
            new Injection { name = "weapon", value = new Node("Old") },
            new Injection { name = "weapon", value = new Node("New") },
            new Injection { name = "sceneNode", value = new Node("Injected") });
        Assert.Equal([true, "New", "Injected"], new[] { "hasUiRect", "weaponName", "nodeName" }.Select(Global));
        Assert.Same(node.RectTransform, _vm.DoString("return t.uiRect")[0]);
    }

    /// <summary>
    /// The node reference in the template is resolved within the clone, so weapon is the clone's
    /// own Sword child.
    /// </summary>
    [Fact]
    public void A_template_sets_the_injections_that_the_clone_hands_to_its_table()
    {
        var template = NodeTemplate.Parse("""
            { "name": "Hero",
              "components": [ { "type": "LuaBehaviour", "fields": { "injections": [ { "name": "weapon", "value": { "node": "Sword" } } ] } } ],
              "children": [ { "name": "Sword" } ] }
            """, "Hero");
        var clone = Node.Instantiate(template);
        var behaviour = clone.GetComponent<LuaBehaviour>()!;
        _vm.Globals["behaviour"] = behaviour;
        _vm.DoString("behaviour:AttachLuaScript(t)");
        Assert.Same(clone.Transform.Find("Sword")!.Node, _vm.DoString("return t.weapon")[0]);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Destroying_the_node_releases_the_table_and_nil_detaches()
    {
        // An attached table costs one live handle, so the count must go to baseline + 1 and return
        // to baseline.
        int baseline = _vm.LiveHandleCount;
        var node = new Node("Hero");
        var behaviour = Attach(node);
        var view = behaviour.luaBehaviour!;
        Assert.Equal(baseline + 1, _vm.LiveHandleCount);
        EngineObject.DestroyImmediate(node);
        // A view kept past the node's end does nothing when called: enables stays at 1.
        view.OnEnable();
        Assert.Equal(1L, Global("enables"));
        Assert.Null(behaviour.scriptEnv);
        Assert.Null(behaviour.luaBehaviour);
        Assert.Equal(baseline, _vm.LiveHandleCount);

        var other = Attach(new Node("Other"));
        // Attach has pointed the behaviour global at the second component, so nil detaches that
        // one.
        _vm.DoString("behaviour:AttachLuaScript(nil)");
        Assert.Null(other.scriptEnv);
        Assert.Equal(baseline, _vm.LiveHandleCount);
    }

    [Fact]
    public void A_destroyed_component_does_not_call_the_table()
    {
        var node = new Node("Gone");
        var behaviour = node.AddComponent<LuaBehaviour>();
        EngineObject.DestroyImmediate(node);
        // Passing the table from Lua may take a handle even though the bind is refused, so the
        // count shows that none is left behind. The refusal is logged, not thrown.
        int baseline = _vm.LiveHandleCount;
        _vm.Globals["behaviour"] = behaviour;
        _vm.DoString("behaviour:AttachLuaScript(t)");
        Assert.Null(Global("enables"));
        Assert.Null(behaviour.scriptEnv);
        Assert.Equal(baseline, _vm.LiveHandleCount);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("is destroyed; the script table is not bound"));
    }

    /// <summary>
    /// The error is not swallowed or just logged: it surfaces as a LuaException that carries the
    /// script's message.
    /// </summary>
    [Fact]
    public void A_script_error_in_OnEnable_reaches_the_caller()
    {
        _vm.DoString("function t:OnEnable() error('broken enable') end");
        var behaviour = new Node("Hero").AddComponent<LuaBehaviour>();
        var error = Assert.Throws<LuaException>(() => behaviour.AttachLuaScript(_vm.GetTable("t")));
        Assert.Contains("broken enable", error.Message);
    }
}
