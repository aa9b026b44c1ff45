/*
 * Runs Lua snippets against the registered engine bindings and then inspects the resulting nodes
 * from C#. Each test gets its own LuaVm, but DrawTool keeps its handles, pool and solid node in
 * static fields, so the constructor clears them first. The scripts act at once, and the host
 * frames that follow let the components do their per-frame drawing before the asserts read it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Tests.Combat;

/// <summary>The indicators and the shape tool as the battle scripts drive them through the real VM.</summary>
public sealed class CombatScriptTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    public CombatScriptTests()
    {
        ScriptBindings.RegisterAll(_vm);
        // Handles are numbered from this static counter, so without the reset the expected 1, 2, 3
        // would depend on which tests ran earlier.
        DrawTool.useID = 0;
        DrawTool.useDict.Clear();
        DrawTool.freeList.Clear();
        DrawTool.go = null;
    }

    public override void Dispose()
    {
        // The VM is released while the host it is bound to still exists; the base class is
        // disposed after it.
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_sets_an_indicator_and_resets_it_with_or_without_the_flags()
    {
        var node = new Node("Telegraph");
        // The decals are looked up by these names, so they are in place before the component is
        // added.
        foreach (var name in new[] { "RectOuter", "RectInter" }) new Node(name).Transform.SetParent(node.Transform, keepWorldPose: false);
        node.AddComponent<BossRect>();
        new Node("Boss");
        new Node("Target").Transform.Position = new Vector3(0, 0, 20);

        _vm.DoString("""
            local Node = Host.Engine.Core.Node
            rect = Node.Find("Telegraph"):GetComponent("BossRect")
            rect.length, rect.width, rect.fillTime = 12, 2, 0.5
            rect.bindEntity = Node.Find("Boss").Transform
            rect.target = Node.Find("Target").Transform
            rect:Reset()
            plain = rect.isFollowTarget
            rect:Reset(true, true)
            """);
        Host.Run(60);

        // plain was read between the two Reset calls, which shows that omitted flags mean false.
        // Floats are widened to double because boxed values of different types do not compare
        // equal.
        Assert.Equal([false, true, 12.0], _vm.DoString("return plain, rect.isFollowTarget, rect.fixeLength").Select(v => v is float f ? (double)f : v));
        // The target is 20 away, so the length stays at its limit of 12, and the frames run are
        // enough to fill the inner decal completely.
        Assert.Equal(new Vector3(2, 12, 5), node.Transform.Find("RectInter")!.LocalScale);
    }

    [Fact]
    public void A_script_takes_and_frees_handles_and_reads_the_solid_node()
    {
        _vm.DoString("""
            local DrawTool = Host.DrawTool
            first = DrawTool.Circle(2, 0, 0, 0)
            second = DrawTool.Rect(1, 3, 0, 0, 1, 0, 0, 0)
            DrawTool.Free(first)
            third = DrawTool.Sector(60, 3, 1, 0, 0, 5, 0, 0)
            DrawTool.DrawCircleSolid(DrawTool.useDict[third].Transform, Host.System.Numerics.Vector3(0, 0, 0), 1)
            solid = DrawTool.go
            """);
        Host.Step();

        // Freeing the first handle does not release its number: the sector gets 3.
        Assert.Equal([1L, 2L, 3L], _vm.DoString("return first, second, third"));
        Assert.Equal("mesh", ((Node)_vm.DoString("return solid")[0]!).Name);
        Assert.Equal(101, DrawTool.mf!.Mesh!.VertexCount);
        // The line is filled during the frame, so this count needs the Step above.
        Assert.Equal(DrawTool.SectorPointCount, DrawTool.useDict[3].GetComponent<LineRenderer>()!.PositionCount);
    }
}
