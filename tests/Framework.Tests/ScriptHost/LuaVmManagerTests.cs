/*
 * Drives the script manager through its life: creation, guarded chunks, game start, forwarded
 * engine events, hot-fix steps, restart and disposal. The scripts leave traces in Lua globals,
 * such as the calls list or the steps string, and the tests read them back from the manager's
 * current VM. Engine events reach the game's main table after StartGame has run. Guarded
 * operations log their failures, while direct calls and broadcasts throw to the caller.
 */
using Engine.Core;

namespace Framework.Tests.ScriptHost;

public class LuaVmManagerTests : ScriptHostTest
{
    /// <summary>
    /// Each handler appends one word to the global calls table, so the list keeps the order of
    /// calls. Common_Main.lua has to create that table before a handler runs.
    /// </summary>
    private const string GameMain = """
        GameMain = {}
        local function note(s) calls[#calls + 1] = s end
        function GameMain.Start() note('start') end
        function GameMain.OnLevelWasLoaded() note('level') end
        function GameMain.OnApplicationQuit() note('quit') end
        function GameMain.UpdateFightState() note('fight') end
        function GameMain.OnApplicationFocus(f) note('focus ' .. tostring(f)) end
        function GameMain.OnApplicationPause(p) note('pause ' .. tostring(p)) end
        return GameMain
        """;

    /// <summary>
    /// Joins the notes with commas; an empty table gives "", which the tests read as nothing
    /// forwarded.
    /// </summary>
    private static string Calls(LuaVmManager m) =>
        (string)m.luaEnv!.DoString("return table.concat(calls, ',')")[0]!;

    /// <summary>
    /// Offers two main scripts with the same handlers. The second is made by text replacement, so
    /// its global table is OtherMain, and the module name Other.Main reaches it as Other_Main.lua.
    /// </summary>
    private LuaVmManager Started(string? mainName = null)
    {
        var scripts = new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "calls = {}",
            ["GameMain.lua"] = GameMain,
            ["Other_Main.lua"] = GameMain.Replace("GameMain", "OtherMain"),
        };
        var manager = StartManager(scripts);
        // The name is a static read at the time of use, so changing it after the manager has
        // started still takes effect.
        if (mainName is not null) LuaVmManager.gameMainScriptName = mainName;
        return manager;
    }

    [Fact]
    public void Creation_names_the_bundles_and_readies_a_vm_with_the_native_modules()
    {
        var manager = LuaVmManager.Instance;
        Assert.Equal("LuaVmManager", manager.Node.Name);
        Assert.Equal("lua.ab", manager.AssetbundleName);
        Assert.Equal("config.ab", manager.ConfigAssetbundleName);
        Assert.Equal("hotupdate.assetbundle", manager.HotUpdateAssetbundleName);
        Assert.False(manager.HasGameStart);
        // DoString returns one entry per Lua return value, hence the two indexes checked below.
        var result = manager.luaEnv!.DoString("return require('rapidjson').encode({1,2}), type(require('lpack'))");
        Assert.Equal("[1,2]", result[0]);
        Assert.Equal("table", result[1]);
    }

    [Fact]
    public void The_language_suffix_names_the_configuration_bundle()
    {
        UserData.Init();
        // The language is stored before the manager is asked for; the bundle name then becomes
        // config.ab, an underscore and the value.
        UserData.SetString("LanStr", "en");
        Assert.Equal("config.ab_en", LuaVmManager.Instance.ConfigAssetbundleName);
    }

    [Fact]
    public void Guarded_calls_log_the_exception_text_and_go_on()
    {
        var manager = Started();
        manager.SafeDoString("error('boom')");
        manager.SafeDoString("after = 1");
        var line = Assert.Single(Errors, e => e.StartsWith("luaVm exception : "));
        Assert.StartsWith("luaVm exception : [string \"chunk\"]:1: boom\n ", line);
        Assert.Contains("stack traceback", line);
        Assert.Equal(1L, Global(manager, "after"));
    }

    [Fact]
    public void Focus_and_pause_reach_the_game_only_after_start_game()
    {
        var manager = Started();
        Runtime.BroadcastFocus(false);
        Runtime.BroadcastPause(true);
        // Both events above came before StartGame and left no note, nor are they replayed later:
        // the final list holds one focus and one pause.
        Assert.Equal("", Calls(manager));
        manager.StartGame();
        Runtime.BroadcastFocus(false);
        Runtime.BroadcastPause(true);
        Assert.Equal("start,focus false,pause true", Calls(manager));
    }

    [Fact]
    public void A_renamed_main_script_receives_start_focus_and_pause()
    {
        var manager = Started(mainName: "Other.Main");
        // Two settings work together: the script name selects the module to load, and this chunk
        // is what starts it. Changing the name alone would leave the start call pointing at the
        // other table.
        LuaVmManager.mainLuaScriteFunc = "OtherMain.Start()";
        manager.StartGame();
        // Focus goes to the global table of the new name; the module defines "OtherMain", so the
        // forwarding fails loudly (not guarded) until the table name matches.
        Runtime.BroadcastFocus(true);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Condition.Contains("'Other.Main'"));
        LuaVmManager.gameMainScriptName = "OtherMain";
        Runtime.BroadcastFocus(true);
        // The failed broadcast left no note, so a single focus follows the start.
        Assert.Equal("start,focus true", Calls(manager));
    }

    [Fact]
    public void Start_game_marks_the_game_started_even_when_the_script_fails()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "",
            ["GameMain.lua"] = "error('broken main')",
        });
        manager.StartGame();
        Assert.True(manager.HasGameStart);
        // The first error comes from loading the broken script; the second comes from the start
        // call on the GameMain table that script failed to create.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("luaVm exception : ")));
    }

    [Fact]
    public void Scene_load_quit_and_fight_state_forward_once_started()
    {
        var manager = Started();
        // The scene has no nodes, so loading it does nothing beyond raising the load event.
        Scenes.Register("Next", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Next");
        Host.Step();
        manager.UpdateFightState(null, null, 0, "idle");
        // A loaded scene and a changed fight state leave no note before StartGame; the same two
        // steps are repeated after it and do.
        Assert.Equal("", Calls(manager));
        manager.StartGame();
        Scenes.LoadScene("Next");
        Host.Step();
        manager.UpdateFightState(null, null, 0, "idle");
        Application.Quit();
        Assert.Equal("start,level,fight,quit", Calls(manager));
    }

    [Fact]
    public void Call_and_broadcast_are_not_guarded()
    {
        var manager = Started();
        // Broadcasting calls this global with the event name followed by the arguments, so the
        // name and 3 join to E_DRAG_SCREEN3.
        manager.luaEnv!.DoString("function CSBrocastEventFunc(name, v) got = name .. v end");
        manager.BrocastLuaEvent("E_DRAG_SCREEN", 3);
        Assert.Equal("E_DRAG_SCREEN3", Global(manager, "got"));
        // A missing function and an error raised inside one both throw to the C# caller, unlike
        // SafeDoString, which logs and returns.
        Assert.Throws<InvalidOperationException>(() => manager.CallLuaFunction("NoSuchFunction"));
        manager.luaEnv.DoString("function Fails() error('inside') end");
        Assert.ThrowsAny<Exception>(() => manager.CallLuaFunction("Fails"));
    }

    [Fact]
    public void Hotfix_and_hot_update_steps_run_their_chunks()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "steps = ''",
            ["LuaVm_HotfixMain.lua"] = "HotfixMain = {} loads = (loads or 0) + 1 function HotfixMain.Start() steps = steps .. 'S' end function HotfixMain.Stop() steps = steps .. 'X' end",
            ["HotUpdate_UpdateMgr.lua"] = "UpdateMgr = {} function UpdateMgr.StartCheckUpdate() steps = steps .. 'U' end",
        });
        // Without a restart the hot-fix loads and starts (S), and the update check adds U. With
        // true, the running hot-fix is stopped (X), loaded again and started (S), giving SUXS. The
        // loads count of 2 proves the file ran again instead of coming from the require cache.
        manager.StartHotfix(false);
        manager.StartHotUpdate();
        manager.StartHotfix(true);
        Assert.Equal("SUXS", Global(manager, "steps"));
        Assert.Equal(2L, Global(manager, "loads"));
        Assert.True(manager.isHotUpdate);
    }

    [Fact]
    public void Dispose_drops_the_vm_and_every_operation_then_returns_quietly()
    {
        var manager = Started();
        // Kept because the manager's reference is null after Dispose, and the VM's own state still
        // has to be checked.
        var vm = manager.luaEnv!;
        manager.Dispose();
        Assert.Null(manager.luaEnv);
        Assert.True(vm.IsDisposed);
        // With no VM these calls return without throwing. StartGame leaves the started flag false
        // here, unlike the case where a script fails. The broadcast at the end is not guarded and
        // throws.
        manager.SafeDoString("x = 1");
        manager.StartGame();
        manager.OnInit();
        Host.Step();
        Assert.False(manager.HasGameStart);
        Assert.Throws<InvalidOperationException>(() => manager.BrocastLuaEvent("x"));
    }

    [Fact]
    public void Restart_replaces_the_vm_and_starts_the_game_without_hotfix_or_update()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "",
            ["GameMain.lua"] = "GameMain = {} function GameMain.Start() started = (started or 0) + 1 end",
            ["LuaVm_HotfixMain.lua"] = "HotfixMain = {} function HotfixMain.Start() hotfix = true end function HotfixMain.Stop() error('stopped on ' .. vmName) end",
        });
        // Written into the first VM alone, so the text raised by HotfixMain.Stop shows which VM it
        // ran on.
        manager.SafeDoString("vmName = 'old'");
        manager.StartHotfix(false);
        manager.StartGame();
        var old = manager.luaEnv!;
        manager.Restart();
        Host.Step();
        Assert.True(old.IsDisposed);
        Assert.NotSame(old, manager.luaEnv);
        // Globals live in the VM, so the count of 1 is the new VM's own start; the earlier
        // StartGame counted in the old one. The missing hotfix global shows that the hot-fix was
        // not started again.
        Assert.Equal(1L, Global(manager, "started"));
        Assert.Null(Global(manager, "hotfix"));
        Assert.True(manager.HasGameStart);
        Assert.NotNull(manager.luaUpdater);
        // The hot-fix stop ran once, on the old VM (on the new one the hot-fix module was never required).
        Assert.Single(Errors, e => e.Contains("stopped on old"));
    }

    [Fact]
    public void A_restart_that_a_script_asks_for_swaps_the_vm_once_the_script_has_returned()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "",
            ["GameMain.lua"] = "GameMain = {} function GameMain.Start() started = true end",
        });
        var old = manager.luaEnv!;

        // The script restarts the very VM it is running on. Replacing it at once would pull the
        // state from under the running chunk, so the swap has to wait; stillHere records that the
        // lines after Restart still ran with a VM present.
        manager.SafeDoString("Host.LuaVmManager.Instance:Restart() stillHere = Host.LuaVmManager.Instance:GetLuaEnv() ~= nil");

        // Read through the kept reference, since globals of the old VM do not carry over to its
        // replacement.
        Assert.Equal(true, old.Globals["stillHere"]);
        Assert.True(Host.RunUntil(() => manager.luaEnv != old, maxFrames: 30));
        Assert.True(old.IsDisposed);
        Assert.Equal(true, Global(manager, "started"));
        Assert.DoesNotContain(Errors, e => e.Contains("cannot run while"));
    }

    [Fact]
    public void Scripts_past_the_memory_limit_get_a_logged_error_and_the_game_goes_on()
    {
        // The limit is static and shared with other tests, so it is restored in the finally block
        // even when an assertion fails.
        long saved = LuaVmManager.LuaMemoryLimit;
        // Set before the manager starts, because the VM takes its limit from here when it is
        // created.
        LuaVmManager.LuaMemoryLimit = 32L * 1024 * 1024;
        try
        {
            var manager = StartManager(new Dictionary<string, string>
            {
                ["Common_Main.lua"] = """
                    hog = {}
                    function Update() for i = 1, 1e9 do hog[#hog + 1] = string.rep('x', 65536) .. i end end
                    """,
            });
            Assert.Equal(32L * 1024 * 1024, manager.luaEnv!.MemoryLimitBytes);

            // Each string is a little over 64 KiB and made distinct by the appended index, so
            // about 512 of them reach 32 MiB. The table is local and can be collected after the
            // failure, while hog is global and stays.
            manager.SafeDoString("local t = {} for i = 1, 1e9 do t[i] = string.rep('y', 65536) .. i end");
            Host.Step();
            // Dropping hog frees the memory, and clearing Update stops the filling function; the
            // sum then shows the VM still works.
            manager.SafeDoString("hog = nil Update = nil collectgarbage() ok = 1 + 1");

            Assert.Contains(Errors, e => e.StartsWith("luaVm exception : not enough memory", StringComparison.Ordinal));
            Assert.Contains(Errors, e => e.StartsWith("luaUpdate err : not enough memory", StringComparison.Ordinal));
            Assert.Equal(2L, Global(manager, "ok"));
        }
        finally
        {
            LuaVmManager.LuaMemoryLimit = saved;
        }
    }
}
