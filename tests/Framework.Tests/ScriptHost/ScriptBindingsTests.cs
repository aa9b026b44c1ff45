/*
 * Runs Lua text in the VM of a started manager and checks which .NET types and members it reaches
 * through the global Host table. StartManager comes first, because it loads the script bundles and
 * requires Common.Main, so each test packs at least a Common_Main.lua, often an empty one. Results
 * return as the values of DoString, as Lua globals or as changes to engine objects. Work that the
 * engine spreads over frames is checked after stepping the host.
 */
namespace Framework.Tests.ScriptHost;

public class ScriptBindingsTests : ScriptHostTest
{
    [Fact]
    public void Scripts_reach_the_manager_settings_and_logger_helper_through_the_host_table()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        var results = manager.luaEnv!.DoString("""
            local m = Host.LuaVmManager.Instance
            Host.UserData.SetString('fromLua', '脚本')
            Host.LoggerHelper.Instance:LogToMainThread(Host.LoggerHelper.LOG_TYPE.LOG, 'queued from lua')
            return m.AssetbundleName, m.HasGameStart, Host.UserData.GetString('fromLua', ''), Host.LuaVmManager.gameMainScriptName
            """);
        // HasGameStart is still false because StartManager loads and initialises but does not call
        // StartGame.
        Assert.Equal(["lua.ab", false, "脚本", "GameMain"], results);
        // The helper queues the message for the main thread, so the log is searched after a step
        // has let the queue drain.
        Host.Step();
        Assert.Contains(Log.Messages, m => m.EndsWith(" -- queued from lua"));
    }

    [Fact]
    public void Scripts_can_rename_the_main_script_and_start_the_game()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "",
            ["UnitTest_BattleTest.lua"] = "BattleTest = {} function BattleTest.Start() battle = true end",
        });
        // Both names must be set before StartGame, which requires the first and then runs the
        // second as Lua text. The dot in 'UnitTest.BattleTest' becomes an underscore, giving the
        // key UnitTest_BattleTest.lua packed above.
        manager.luaEnv!.DoString("""
            Host.LuaVmManager.gameMainScriptName = 'UnitTest.BattleTest'
            Host.LuaVmManager.mainLuaScriteFunc = 'BattleTest.Start()'
            Host.LuaVmManager.Instance:StartGame()
            """);
        Assert.True(manager.HasGameStart);
        Assert.Equal(true, Global(manager, "battle"));
    }
}

public class ScriptBindingsSubsystemTests : ScriptHostTest
{
    [Fact]
    public void Scripts_cast_rays_search_the_grid_and_tween_a_node()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        var box = new Engine.Core.Node("Wall").AddComponent<Engine.Physics.BoxCollider>();
        box.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        var mover = new Engine.Core.Node("Mover");
        // The transform is handed over as a global, so the script can tween an object that the
        // test still holds.
        manager.luaEnv!.Globals["mover"] = mover.Transform;
        var results = manager.luaEnv.DoString("""
            local V3 = Host.System.Numerics.Vector3
            local hitSomething, hit = Host.Engine.Physics.Physics.Raycast(V3(0, 0, 0), V3(0, 0, 1))
            local key = Host.Framework.Navigation.AStar.Instance:GetKey(3, 7)
            local tween = Host.Engine.Packages.Tweens.Tweens.Position(mover, V3(10, 0, 0), 1)
            tween.Ease = Host.Engine.Packages.Tweens.Ease.Linear
            return hitSomething, hit.Distance, key
            """);
        Assert.Equal(true, results[0]);
        // The box is centred at z = 5 and the ray starts at 0, so a distance of 4.5 means the hit
        // is on the near face, half a unit before the centre.
        Assert.Equal(4.5, Convert.ToDouble(results[1]), 3);
        // The cell (3, 7) gives 3 * 1000 + 7 = 3007.
        Assert.Equal(3007L, Convert.ToInt64(results[2]));
        // Thirty frames of 1/60 play half of the one-second tween, and linear easing puts X near
        // 5. A frame moves it about 0.17, so the range allows roughly three frames of slack either
        // way.
        Host.Run(30, 1.0 / 60.0);
        Assert.InRange(mover.Transform.Position.X, 4.5f, 5.5f);
    }
}

public class ScriptBindingsUiTests : ScriptHostTest
{
    [Fact]
    public void Scripts_build_ui_nodes_and_press_buttons()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        var results = manager.luaEnv!.DoString("""
            local node = Host.Engine.Core.Node.CreateUI('Panel')
            local text = node:AddComponent('Text')
            text.Value = '资源加载中...'
            local button = Host.Engine.Core.Node.CreateUI('Ok'):AddComponent('Button')
            local pressed = 0
            button.OnClick:AddListener(function() pressed = pressed + 1 end)
            button.OnClick:Invoke()
            return text.Value, pressed, Host.Engine.Core.Node.Find('Panel') ~= nil
            """);
        // Invoke runs the Lua listener before it returns, so the count is already 1 in the same
        // chunk. A Lua integer arrives as a long, hence 1L.
        Assert.Equal(["资源加载中...", 1L, true], results);
        Assert.Empty(Errors);
    }
}

/// <summary>A type declared script-facing by its mark alone.</summary>
[Engine.Scripting.ScriptFacing]
public static class MarkedForScripts
{
    public static int Answer() => 42;
}

/// <summary>A public type without the mark.</summary>
public static class NotMarkedForScripts
{
    public static int Answer() => 7;
}

/// <summary>
/// The two types above share a namespace and a shape and differ in the attribute, so a difference
/// in reach comes from the mark.
/// </summary>
public class ScriptFacingMarkTests : ScriptHostTest
{
    [Fact]
    public void A_marked_type_is_reachable_and_an_unmarked_one_is_not()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        var results = manager.luaEnv!.DoString("""
            return Host.Framework.Tests.ScriptHost.MarkedForScripts.Answer(),
                   Host.Framework.Tests.ScriptHost.NotMarkedForScripts == nil
            """);
        Assert.Equal(42L, Convert.ToInt64(results[0]));
        // Looking up the unmarked type yields nil rather than raising an error, so a script can
        // test for it.
        Assert.Equal(true, results[1]);
        Assert.Contains(typeof(MarkedForScripts), ScriptBindings.Types);
    }
}
