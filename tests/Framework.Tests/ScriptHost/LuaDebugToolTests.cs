/*
 * Tests the records LuaDebugTool.getUserDataInfo builds to describe a host object, with name,
 * type, text and a plain-value flag, and the IsNull helper for engine objects.
 */
using Engine.Core;

namespace Framework.Tests.ScriptHost;

public class LuaDebugToolTests : ScriptHostTest
{
    /// <summary>
    /// Elements are named by index from [0]. A null element still gets a record, with the text Null
    /// and isValue false, so indexes stay aligned.
    /// </summary>
    [Fact]
    public void Arrays_and_lists_give_one_record_per_element()
    {
        var fromArray = LuaDebugTool.getUserDataInfo(new object?[] { 3, null, "x" });
        Assert.Equal(["[0]", "[1]", "[2]"], fromArray.Select(i => i.name));
        Assert.Equal(["3", "Null", "x"], fromArray.Select(i => i.valueStr));
        Assert.Equal([true, false, true], fromArray.Select(i => i.isValue));

        var fromList = LuaDebugTool.getUserDataInfo(new List<double> { 1.5 });
        Assert.Equal("Double", Assert.Single(fromList).valueType);
        Assert.Equal("1.5", fromList[0].valueStr);
    }

    [Fact]
    public void Objects_give_fields_then_properties_and_mark_plain_values()
    {
        var info = new LuaValueInfo { name = "n", valueStr = "v" };
        var records = LuaDebugTool.getUserDataInfo(info);
        Assert.Equal(["name", "valueType", "valueStr", "isValue"], records.Select(r => r.name));
        Assert.All(records, r => Assert.True(r.isValue));

        var node = new Node("Inspected");
        var nodeRecords = LuaDebugTool.getUserDataInfo(node);
        Assert.Contains(nodeRecords, r => r.name == "Name" && r.valueStr == "Inspected" && r.isValue);
        Assert.Contains(nodeRecords, r => r.name == "Transform" && !r.isValue);
    }

    /// <summary>
    /// A type that is not bound for scripts gives an empty list and a logged error, not an
    /// exception. The path need not exist, as FileInfo does not open it.
    /// </summary>
    [Fact]
    public void Objects_outside_the_binding_are_not_inspected()
    {
        Assert.Empty(LuaDebugTool.getUserDataInfo(new System.IO.FileInfo("/tmp/x")));
        Assert.Contains(Errors, e => e.Contains("is not reachable from scripts"));
    }

    [Fact]
    public void IsNull_is_true_for_absent_and_destroyed_objects()
    {
        var node = new Node("Doomed");
        Assert.False(node.IsNull());
        EngineObject.DestroyImmediate(node);
        Assert.True(node.IsNull());
        // IsNull is an extension method, so calling it on a null reference is allowed.
        Assert.True(((Node?)null).IsNull());
    }
}
