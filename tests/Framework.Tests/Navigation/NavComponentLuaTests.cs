/*
 * Drives a NavComponent from a Lua script and then lets the host run until the unit arrives. The
 * constructor registers the bindings before any script runs, and the unit takes its first frame
 * before it is handed to Lua as a global.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Framework.Navigation;
using static Framework.Tests.Navigation.NavTestMeshes;

namespace Framework.Tests.Navigation;

/// <summary>The mover and the path queries as scripts drive them.</summary>
public sealed class NavComponentLuaTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    public NavComponentLuaTests()
    {
        ScriptBindings.RegisterAll(_vm);
    }

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Script_sends_a_unit_round_the_wall_and_queries_paths()
    {
        Surface(WallRoom());
        var unit = new Node("Unit");
        unit.Transform.Position = new Vector3(3, 0, 5);
        var mover = unit.AddComponent<NavComponent>();
        Host.Step(0.02);
        _vm.Globals["unit"] = mover;

        var results = _vm.DoString("""
            local V3 = Host.System.Numerics.Vector3
            unit.speed = 5
            unit:SetDestination(V3(17, 0, 5))
            local path = Host.Framework.Navigation.NavMeshUtil.GetPath(V3(5, 0, 5), V3(15, 0, 5), false)
            return unit.hasPath, #path, Host.Framework.Navigation.NavMeshUtil.CanMoveToPos(V3(5, 0, 5))
            """);
        // Lua integers may come back boxed as int or long, and a boxed 4 does not equal a boxed
        // 4L, so ints are widened first. The path length 4 is the start, two corners round the
        // wall and the end.
        Assert.Equal([true, 4L, true], results.Select(r => r is int i ? (long)i : r).ToArray());

        Host.RunUntil(() => !mover.hasPath, maxFrames: 2000, deltaSeconds: 0.02);
        Near(new Vector3(17, 0, 5), mover.Transform.Position, mover.aheadStop + 1e-3f);
        Assert.Empty(Log.OfType(LogType.Error).Select(e => e.Condition));
    }
}
