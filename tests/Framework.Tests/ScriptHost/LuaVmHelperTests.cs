/*
 * Checks LuaVmHelper, which adds components, creates containers and builds delegate types and
 * delegates from runtime types. Types and members the script binding allows give a real object;
 * others give null plus a logged error. The tests therefore pair null results with the contents of
 * the inherited Errors.
 */
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.ScriptHost;

public class LuaVmHelperTests : ScriptHostTest
{
    [Fact]
    public void AddMissingComponent_adds_once_then_returns_the_same_component()
    {
        var node = new Node("Host");
        var first = LuaVmHelper.AddMissingComponent(node, typeof(Camera));
        Assert.IsType<Camera>(first);
        Assert.Same(first, LuaVmHelper.AddMissingComponent(node, typeof(Camera)));
        // A string is no component, so the call answers null and logs instead of throwing.
        Assert.Null(LuaVmHelper.AddMissingComponent(node, typeof(string)));
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void Containers_are_made_for_script_visible_element_types()
    {
        Assert.IsType<Node[]>(LuaVmHelper.CreateArrayInstance(typeof(Node), 3));
        Assert.Equal(3, LuaVmHelper.CreateArrayInstance(typeof(int), 3)!.Length);
        Assert.IsType<List<string>>(LuaVmHelper.CreateListInstance(typeof(string)));
        Assert.IsType<Dictionary<int, Node>>(LuaVmHelper.CreateDictionaryInstance(typeof(int), typeof(Node)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Containers_of_types_outside_the_binding_are_refused()
    {
        Assert.Null(LuaVmHelper.CreateArrayInstance(typeof(System.IO.FileInfo), 1));
        Assert.Null(LuaVmHelper.CreateListInstance(typeof(System.Diagnostics.Process)));
        Assert.Null(LuaVmHelper.CreateDictionaryInstance(typeof(int), typeof(System.IO.FileInfo)));
        // The element type is allowed here; the negative length alone is refused, and supplies the
        // fourth error counted below.
        Assert.Null(LuaVmHelper.CreateArrayInstance(typeof(int), -1));
        Assert.Equal(4, Errors.Length);
    }

    /// <summary>
    /// Rows hold the parameter types, the expected Action and the expected Callback. Null and an
    /// empty array both mean no parameters. Three parameters still give a type and four give null;
    /// FileInfo gives null although its count fits.
    /// </summary>
    public static TheoryData<Type[]?, Type?, Type?> Shapes => new()
    {
        { null, typeof(Action), typeof(Callback) },
        { [], typeof(Action), typeof(Callback) },
        { [typeof(int)], typeof(Action<int>), typeof(Callback<int>) },
        { [typeof(int), typeof(string), typeof(Node)], typeof(Action<int, string, Node>), typeof(Callback<int, string, Node>) },
        { [typeof(int), typeof(int), typeof(int), typeof(int)], null, null },
        { [typeof(System.IO.FileInfo)], null, null },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Callback_shapes_by_parameter_types(Type[]? paramTypes, Type? action, Type? callback)
    {
        Assert.Equal(action, LuaVmHelper.MakeGenericActionType(paramTypes));
        Assert.Equal(callback, LuaVmHelper.MakeGenericCallbackType(paramTypes));
    }

    [Fact]
    public void Delegates_bind_to_named_operations_of_allowed_types_and_objects()
    {
        var node = new Node("N");
        // The node is passed as the target instance, and the cast to Action<bool> succeeds because
        // the parameter list is exactly one bool.
        var setActive = (Action<bool>)LuaVmHelper.CreateActionDelegate((object)node, nameof(Node.SetActive), [typeof(bool)])!;
        setActive(false);
        Assert.False(node.ActiveInHierarchy);

        // GC is a type outside the binding, while the next line names a missing operation on an
        // allowed object. Both end in null with one error.
        Assert.Null(LuaVmHelper.CreateCallbackDelegate(typeof(GC), nameof(GC.Collect), []));
        Assert.Null(LuaVmHelper.CreateActionDelegate((object)node, "NoSuchOperation", []));
        Assert.Equal(2, Errors.Length);
    }
}
