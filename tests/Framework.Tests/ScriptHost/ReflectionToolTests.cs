/*
 * Checks the reflection helpers that look up types by name and read or write members by name.
 * Lookup and member access are both limited to types the script binding knows, including those
 * registered with the running VM. A refusal gives null or leaves the object unchanged, and logs an
 * error that the tests find in Errors.
 */
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.ScriptHost;

public class ReflectionToolTests : ScriptHostTest
{
    [Theory]
    [InlineData("Engine.Core.Node", typeof(Node))]
    [InlineData("LuaVmMessenger", typeof(LuaVmMessenger))]
    [InlineData("System.Numerics.Vector3", typeof(System.Numerics.Vector3))]
    [InlineData("Camera", typeof(Camera))]
    public void Finds_allowed_types_by_full_or_simple_name(string name, Type expected)
    {
        Assert.Equal(expected, ReflectionTool.FindTypeInCurrentDomain(name));
    }

    /// <summary>
    /// These types exist but are not bound, so the lookup logs an error. A name that matches no
    /// type gives null without one.
    /// </summary>
    [Theory]
    [InlineData("System.IO.File")]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("Engine.Scripting.LuaVm")]
    public void Types_outside_the_binding_are_not_reached(string name)
    {
        Assert.Null(ReflectionTool.FindTypeInCurrentDomain(name));
        Assert.Contains(Errors, e => e.Contains("is not reachable from scripts"));
    }

    [Fact]
    public void A_name_nobody_has_gives_none_quietly()
    {
        Assert.Null(ReflectionTool.FindTypeInCurrentDomain("No.Such.TypeAnywhere"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Types_registered_with_the_running_vm_are_reached()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        // The same lookup runs before and after Register, so the registration alone accounts for
        // the different answer.
        Assert.Null(ReflectionTool.FindTypeInCurrentDomain(typeof(ScriptOnlyRecord).FullName!));
        manager.luaEnv!.Register(typeof(ScriptOnlyRecord));
        Assert.Equal(typeof(ScriptOnlyRecord), ReflectionTool.FindTypeInCurrentDomain(typeof(ScriptOnlyRecord).FullName!));
    }

    [Fact]
    public void Reads_and_sets_members_converting_to_their_type()
    {
        var node = new Node("Before");
        Assert.Same(node, ReflectionTool.SetPropertyValue(node, "Name", "After"));
        Assert.Equal("After", ReflectionTool.GetPropertyValue(node, "Name"));
        // The long is converted to the property's own type on writing, and reading gives the value
        // back as text, "5".
        ReflectionTool.SetPropertyValue(node, "Layer", 5L);
        Assert.Equal("5", ReflectionTool.GetPropertyValue(node, "Layer"));
        // A null value leaves the member as it was instead of clearing it.
        ReflectionTool.SetPropertyValue(node, "Name", null);
        Assert.Equal("After", node.Name);
    }

    [Fact]
    public void Members_of_objects_outside_the_binding_and_bad_values_are_refused_with_an_error()
    {
        var secret = new ScriptOnlyRecord { Value = 3 };
        Assert.Null(ReflectionTool.GetPropertyValue(secret, "Value"));
        ReflectionTool.SetPropertyValue(secret, "Value", 9);
        Assert.Equal(3, secret.Value);

        var node = new Node("N");
        ReflectionTool.SetPropertyValue(node, "Layer", "not a number");
        Assert.Null(ReflectionTool.GetPropertyValue(node, "NoSuchMember"));
        // One error each for the refused read, the refused write, the text that is no number and
        // the missing member.
        Assert.Equal(4, Errors.Length);
    }

    public class ScriptOnlyRecord
    {
        /// <summary>
        /// A public field, so a refusal stems from its type being unbound and not from the member's
        /// visibility.
        /// </summary>
        public int Value;
    }
}
