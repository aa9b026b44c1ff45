/*
 * Calls EngineFuncHelper from Lua to check how values cross the binding: out parameters as extra
 * results, a Lua function as a tween's callback, and the returned tween as an object the script
 * can set up, read and kill. The constructor registers the bindings on a new LuaVm before any
 * script runs. Script globals keep the state between DoString calls, while the C# side advances
 * the frames with Host.Run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scripting;

namespace Framework.Tests.UI.Helpers;

/// <summary>The helpers as scripts call them: out-parameters come back as extra results.</summary>
public sealed class EngineFuncHelperLuaTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    public EngineFuncHelperLuaTests()
    {
        ScriptBindings.RegisterAll(_vm);
    }

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void GetHitY_gives_the_script_the_flag_and_the_height()
    {
        // The ground starts at its node and is 10 wide and deep, so (5, 5) lies on it and (50, 50)
        // beside it. The miss hands back the 7 that was passed in.
        var field = new HeightField(2, 2, 10, 10);
        var ground = new Node("Ground") { Layer = Layers.NameToLayer("Terrain") };
        ground.Transform.Position = new Vector3(0, 2.5f, 0);
        ground.AddComponent<TerrainCollider>().HeightField = field;

        var results = _vm.DoString("""
            local found, y = Host.EngineFuncHelper.GetHitY(5, 0, 5)
            local missed, keptY = Host.EngineFuncHelper.GetHitY(50, 7, 50)
            return found, y, missed, keptY
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal(2.5, Convert.ToDouble(results[1]), 3);
        Assert.Equal(false, results[2]);
        Assert.Equal(7.0, Convert.ToDouble(results[3]), 3);
    }

    [Fact]
    public void TweenTo_feeds_every_new_value_to_the_script_function_until_it_ends()
    {
        _vm.DoString("""
            values = {}
            tween = Host.EngineFuncHelper.TweenTo(2, 4, 0.5, function(v) values[#values + 1] = v end)
            tween.Ease = Host.Engine.Packages.Tweens.Ease.Linear
            """);

        // Runs 0.75 s for a tween of 0.5 s: ten frames bring a value, and the other five show that
        // none follows the end.
        Host.Run(15, 0.05);

        var values = ((object?[])_vm.DoString("return table.unpack(values)")).Select(Convert.ToDouble).ToArray();
        Assert.Equal(10, values.Length);
        // The change of 2 over 0.5 s is 4 per second, so the first value is 2.2 and the tenth is
        // 4.
        for (int i = 0; i < values.Length; i++) Assert.Equal(2 + 4 * 0.05 * (i + 1), values[i], 3);
        Assert.Equal(true, _vm.DoString("return tween.IsKilled")[0]);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_script_can_kill_its_tween_and_the_values_stop()
    {
        _vm.DoString("""
            last = nil
            tween = Host.EngineFuncHelper.TweenTo(0, 10, 1, function(v) last = v end)
            """);
        Host.Run(3);
        var before = _vm.Globals["last"];
        _vm.DoString("tween:Kill()");
        Host.Run(3);

        // Without this check the comparison below would also pass if no value had ever arrived, as
        // nil before and after.
        Assert.NotNull(before);
        Assert.Equal(before, _vm.Globals["last"]);
    }
}
