/*
 * Tests the start sequence from a launcher component to the running game script, with small Lua
 * scripts in place of the real ones. Each test writes the bundles it needs, adds GameLaunch or
 * BattleLaunch to a node and steps the Host. The scripts note their calls in a Lua list called
 * order, which Order reads from the manager's current VM, so the sequence can be compared as one
 * string. The last test covers CheckScene and StartViewCtr, which need no bundles.
 */
using Engine.Core;

namespace Framework.Tests.ScriptHost;

public class LaunchTests : ScriptHostTest
{
    /// <summary>
    /// Prefixed to each script. The list is created by whichever script loads first and then
    /// shared, because order is a global of the VM.
    /// </summary>
    private const string Recording = "order = order or {} local function note(s) order[#order + 1] = s end ";

    /// <summary>
    /// Keys are file names inside the bundle, where the dot of a module name becomes an underscore:
    /// Common.Main is stored as Common_Main.lua. The UpdateMgr script calls StartGame itself, and
    /// without that call GameMain would not start.
    /// </summary>
    private static Dictionary<string, string> Scripts() => new()
    {
        ["Common_Main.lua"] = Recording + "note('Common.Main') frames = 0 function Update() frames = frames + 1 end",
        ["LuaVm_HotfixMain.lua"] = Recording + "HotfixMain = {} function HotfixMain.Start() note('HotfixMain.Start') end function HotfixMain.Stop() note('HotfixMain.Stop') print('HotfixMain.Stop ran') end",
        ["HotUpdate_UpdateMgr.lua"] = Recording + "UpdateMgr = {} function UpdateMgr.StartCheckUpdate() note('UpdateMgr.StartCheckUpdate') Host.LuaVmManager.Instance:StartGame() end",
        ["GameMain.lua"] = Recording + "GameMain = {} function GameMain.Start() note('GameMain.Start') end function GameMain.OnLevelWasLoaded() note('level') end function GameMain.OnApplicationQuit() note('quit') end",
        ["UnitTest_BattleTest.lua"] = Recording + "BattleTest = {} function BattleTest.Start() note('BattleTest.Start') end function BattleTest.OnLevelWasLoaded() note('battle level') end function BattleTest.OnApplicationQuit() note('battle quit') end",
    };

    private static string Order(LuaVmManager m) => (string)m.luaEnv!.DoString("return table.concat(order, ',')")[0]!;

    /// <summary>
    /// The start needs both bundles. The one for config may be empty, but it has to exist.
    /// </summary>
    private void WriteBundles()
    {
        WritePackagedScripts(Scripts());
        WritePackagedScripts(new Dictionary<string, string>(), "config.ab");
    }

    [Fact]
    public void The_launch_runs_the_start_sequence_in_order_and_logs_its_times()
    {
        WriteBundles();
        var launch = new Node("GameLuach").AddComponent<GameLaunch>();
        Assert.Same(launch, GameLaunch.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Host.Run(3);
        var manager = LuaVmManager.Instance;
        Assert.Equal("Common.Main,HotfixMain.Start,UpdateMgr.StartCheckUpdate,GameMain.Start", Order(manager));
        Assert.True(manager.HasGameStart);
        Assert.Contains(Log.Messages, m => m.Contains(" -- AssetBundleManager Initialize use ") && m.EndsWith("ms"));
        Assert.Contains(Log.Messages, m => m.Contains(" -- LuaVmManager StartUp use ") && m.EndsWith("ms"));
        Assert.Contains(Log.Messages, m => m.StartsWith("LoadLuaFilelua.ab, path = "));
        // The Update function defined by Common.Main counts frames, so a value of 1 or more shows
        // that the manager calls it.
        Assert.True((long)Global(manager, "frames")! >= 1);
        Assert.NotNull(Node.FindActiveComponent<CustomDataStruct.CustomDataStructHelper>());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// One step is enough here because no bundle is opened. Each failed require is logged and the
    /// sequence goes on, so the StartUp time is still written.
    /// </summary>
    [Fact]
    public void Develop_mode_runs_the_entry_steps_in_the_first_frame_without_the_bundles()
    {
        Define.isDevelopMode = true;
        new Node("GameLuach").AddComponent<GameLaunch>();
        Host.Step();
        Assert.DoesNotContain(Log.Messages, m => m.StartsWith("LoadLuaFile"));
        // Without bundles the requires fail (logged) but the sequence still reaches its end.
        Assert.Contains(Errors, e => e.StartsWith("Load lua script failed : Common.Main"));
        Assert.Contains(Errors, e => e.StartsWith("Load lua script failed : LuaVm.HotfixMain"));
        Assert.Contains(Errors, e => e.StartsWith("Load lua script failed : HotUpdate.UpdateMgr"));
        Assert.Contains(Log.Messages, m => m.Contains(" -- LuaVmManager StartUp use "));
    }

    /// <summary>
    /// No bundle is written, so opening fails: the error is logged, the StartUp time is not, and
    /// HasGameStart stays false.
    /// </summary>
    [Fact]
    public void A_missing_or_duplicated_script_bundle_stops_the_start_with_an_error()
    {
        new Node("GameLuach").AddComponent<GameLaunch>();
        Host.Run(3);
        Assert.Contains(Errors, e => e.Contains("the script bundles could not be opened"));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("LuaVmManager StartUp use"));
        Assert.False(LuaVmManager.Instance.HasGameStart);
    }

    /// <summary>
    /// This route has no UpdateMgr step: BattleTest follows HotfixMain directly. The scene load and
    /// the quit then reach the BattleTest functions, not those of GameMain.
    /// </summary>
    [Fact]
    public void The_battle_launcher_starts_the_battle_test_and_forwards_its_events()
    {
        WriteBundles();
        new Node("Battle").AddComponent<BattleLaunch>();
        Host.Run(3);
        var manager = LuaVmManager.Instance;
        Assert.True(manager.HasGameStart, string.Join("\n", Errors));
        Scenes.Register("Arena", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Arena");
        Host.Step();
        Application.Quit();
        Assert.Equal("Common.Main,HotfixMain.Start,BattleTest.Start,battle level,battle quit", Order(manager));
    }

    [Fact]
    public void A_restart_swaps_the_vm_and_starts_only_the_game_script()
    {
        WriteBundles();
        new Node("GameLuach").AddComponent<GameLaunch>();
        Host.Run(3);
        var manager = LuaVmManager.Instance;
        // Kept before the restart, since luaEnv refers to the new VM afterwards.
        var old = manager.luaEnv!;
        manager.Restart();
        Host.Run(3);
        Assert.True(old.IsDisposed);
        // The new VM begins with an empty list, so these two entries are all it ran;
        // HotfixMain.Start is not repeated. The old VM's Stop shows up once in the log.
        Assert.Equal("Common.Main,GameMain.Start", Order(manager));
        Assert.Single(Log.Messages, m => m.Contains("HotfixMain.Stop ran"));
        Assert.True(manager.HasGameStart);
    }

    [Fact]
    public void Check_scene_loads_the_stored_test_scene_and_start_view_toggles_its_layout()
    {
        KeyValueSettings.SetString(CheckScene.TestSceneKey, "Arena");
        Scenes.Register("Arena", () => """{ "nodes": [ { "name": "ArenaRoot" } ] }""");
        var keep = new Node("Keep");
        var check = new Node("Check").AddComponent<CheckScene>();
        check.DonDestroyNode = keep;
        var layout = new Node("Layout");
        layout.SetActive(false);
        var view = new Node("View").AddComponent<StartViewCtr>();
        view.layoutGo = layout;
        // The scene load would destroy the view and its layout before the last check. The Keep
        // node is not registered here, as CheckScene preserves it through DonDestroyNode.
        Scenes.KeepAcrossLoads(view.Node);
        Scenes.KeepAcrossLoads(layout);
        Host.Step();
        Assert.True(layout.ActiveSelf);
        // The scene file is read on a worker thread: give it real time, not only frames.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        // The sleep gives the worker time to read and the step lets the engine take in the result.
        // After a minute the loop gives up and the assertion below fails instead of hanging.
        while (Node.Find("ArenaRoot") is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            Host.Step();
        }
        Assert.NotNull(Node.Find("ArenaRoot"));
        Assert.True(keep.IsAlive);
        view.Enabled = false;
        Assert.False(layout.ActiveSelf);
    }
}
