/*
 * Drives the game's start on a headless engine and checks the order in which its stages run. Each
 * test loads the start scene, steps frames until the world is entered, then compares three
 * records: the engine's log, lists kept by the scripts inside the Lua VM, and the scene that is
 * active. The log spans a whole run, while the script lists belong to one VM, so after a restart
 * the two give different counts. Anything that changes the starting conditions, such as a blocked
 * folder or the develop scripts, has to be set up before the scene is loaded.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

/// <summary>The game's start from its first scene through the world, with the real content, bundles and scripts.</summary>
public sealed class GameStartTests : GameTest
{
    /// <summary>
    /// The steps of a full start, in order. They are compared both with the "[start] " lines of the
    /// log and with the scripts' own list; a restart runs the first and the last only.
    /// </summary>
    private static readonly string[] StartSteps = ["Common.Main", "HotfixMain.Start", "UpdateMgr.StartCheckUpdate", "GameMain.Start"];

    [Fact]
    public void The_start_runs_in_order_shows_the_loading_screen_and_reaches_the_world()
    {
        Scenes.LoadScene(Program.StartScene);
        // Waits for the start flag rather than for the world, so the loading screen can still be
        // looked at. A missing manager gives null, which counts as not started.
        RunUntil(() => Node.FindActiveComponent<LuaVmManager>()?.HasGameStart == true, "the start");

        // While the world loads the loading screen is up with its status text and bar.
        var launcher = UILauncher.Instance.UISceneNode;
        Assert.NotNull(launcher);
        Assert.True(launcher.ActiveInHierarchy, $"self {launcher.ActiveSelf} parent {launcher.Transform.Parent?.Node.Name} {launcher.Transform.Parent?.Node.ActiveInHierarchy} errors {string.Join(";", Errors)}");
        Assert.Equal(UILauncher.LoadingText, launcher.Transform.Find(UILauncher.StatusTextPath)!.Node.GetComponent<Text>()!.Value);
        var bar = launcher.Transform.Find(UILauncher.ProgressBarPath)!.Node.GetComponent<Image>()!;

        var fills = new List<float>();
        // The condition is evaluated before each step, so it samples the bar once a frame and adds
        // nothing once the screen is hidden.
        RunUntil(() =>
        {
            if (!launcher.ActiveInHierarchy) return true;
            fills.Add(bar.FillAmount);
            return false;
        }, "entering the world");
        Assert.True(WorldEntered());
        Assert.True(fills.Count > 3, "the loading screen was up for fewer than four frames");
        // Equal to its own sorted copy means the bar never moved back: 0.2, 0.2, 0.7 passes, 0.7,
        // 0.2 does not.
        Assert.Equal(fills.Order(), fills);
        Assert.Equal(1f, fills[^1]);

        // The log: the bundle manager's time, both script bundles, the script steps, the VM manager's time.
        var lines = Lines;
        // The first line that starts with the prefix, or carries it after " -- "; -1 when there is
        // none.
        int Index(string prefix) => Array.FindIndex(lines, l => l.StartsWith(prefix) || l.Contains(" -- " + prefix));
        int[] order =
        [
            Index("AssetBundleManager Initialize use "), Index("LoadLuaFilelua.ab, path = "), Index("LoadLuaFileconfig.ab, path = "),
            .. StartSteps.Select(step => Index("[start] " + step)), Index("LuaVmManager StartUp use "),
        ];
        // Has to be checked apart from the order: a missing first line would give -1, 4, 9, which
        // is still sorted.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Matches(@" -- LuaVmManager StartUp use \d+ms$", lines[order[^1]]);
        Assert.Equal(string.Join(",", StartSteps), LuaList("StartSteps"));

        Assert.Equal("World", Scenes.ActiveScene.Name);
        var unit = Node.Find("GameLuach/Unit");
        Assert.NotNull(unit);
        Assert.NotNull(unit.GetComponent<Engine.Animation.Animator>()!.Controller);
        Assert.Equal("OnLevelWasLoaded World", LuaList("GameMain.Events"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_first_start_whose_settings_cannot_be_written_still_reaches_the_world()
    {
        // The platform folder of the persistent folder is a file: the settings file can be neither made nor written.
        var platform = Define.persistentAssetsPath.TrimEnd('/', Path.DirectorySeparatorChar);
        // Only the parent is created, so that a file can take the folder's name. Without the trim
        // above, "/a/b/" would give "/a/b" as its parent instead of "/a".
        Directory.CreateDirectory(Path.GetDirectoryName(platform)!);
        File.WriteAllText(platform, "in the way");

        StartAndRunUntil(Program.StartScene, WorldEntered);

        Assert.Equal(StartSteps, LuaList("StartSteps").Split(','));
        // The start must go on and report the failure exactly once, with no other error.
        var error = Assert.Single(Errors);
        Assert.Contains("settings are kept in memory only", error);
    }

    [Fact]
    public void The_three_per_frame_globals_are_called_in_their_phases()
    {
        StartAndRunUntil(Program.StartScene, WorldEntered);
        long Calls(string name) => (long)Lua("FrameCalls." + name)!;
        // The counters have been running since the start, so only the differences count.
        var before = new[] { Calls("Update"), Calls("LateUpdate"), Calls("FixedUpdate") };

        // Ten frames of 1/50 s: ten updates, ten late updates and ten fixed steps of 0.02 s.
        Host.Run(10, 1.0 / 50.0);

        Assert.Equal(10, Calls("Update") - before[0]);
        Assert.Equal(10, Calls("LateUpdate") - before[1]);
        Assert.Equal(10, Calls("FixedUpdate") - before[2]);
    }

    [Fact]
    public void Scene_loads_focus_pause_and_quit_reach_the_game_script()
    {
        StartAndRunUntil(Program.StartScene, WorldEntered);

        Application.SetFocus(false);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Scenes.LoadScene("UiTest");
        // The step lets the load reach the script before the quit, as the expected order of events
        // requires.
        Host.Step();
        Application.Quit();

        Assert.Equal("OnLevelWasLoaded World,OnApplicationFocus false,OnApplicationPause true,OnApplicationPause false,OnLevelWasLoaded UiTest,OnApplicationQuit",
                     LuaList("GameMain.Events"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_restart_runs_the_game_script_again_in_a_new_vm_without_the_hot_fix_and_update_steps()
    {
        StartAndRunUntil(Program.StartScene, WorldEntered);
        var old = Manager.luaEnv!;

        Manager.Restart();
        // The world counts as entered in the old VM too, so the wait must first see that VM
        // replaced or it could end at once.
        RunUntil(() => Manager.luaEnv != old && WorldEntered(), "the restart");

        Assert.True(old.IsDisposed);
        Assert.Equal("Common.Main,GameMain.Start", LuaList("StartSteps"));
        // Matches whole lines over both VMs' output, which is why GameMain.Start is expected twice
        // here but once in the new VM's list.
        int Count(string line) => Lines.Count(l => l == line);
        Assert.Equal(1, Count("[start] HotfixMain.Stop"));
        Assert.Equal(1, Count("[start] HotfixMain.Start"));
        Assert.Equal(1, Count("[start] UpdateMgr.StartCheckUpdate"));
        Assert.Equal(2, Count("[start] GameMain.Start"));
        // The new VM's game script loads the world again through the re-initialised bundle manager.
        Assert.Equal("World", Scenes.ActiveScene.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_restart_finishes_while_the_old_vm_keeps_asking_for_loads_every_frame()
    {
        StartAndRunUntil(Program.StartScene, WorldEntered);
        var old = Manager.luaEnv!;
        // Asks for a bundle on each update and drops the loader at once, so new requests keep
        // coming while the restart cleans up.
        old.DoString("""
            AddUpdate('greedy', function()
                local loader = Host.AssetBundles.AssetBundleManager.Instance:LoadAssetBundleAsync('materials.assetbundle', false)
                loader:Dispose()
            end)
            """);
        Host.Run(3);

        Manager.Restart();
        RunUntil(() => Manager.luaEnv != old && WorldEntered(), "the restart");

        Assert.True(old.IsDisposed);
        // Shows that a request really fell into the clean-up; without it the test could pass with
        // no overlap.
        Assert.Contains(Log.OfType(LogType.Warning), w => w.Condition.Contains("was asked for while the bundles are being cleaned up"));
        Assert.Equal("Common.Main,GameMain.Start", LuaList("StartSteps"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Develop_mode_runs_the_scripts_folder_without_the_script_bundles()
    {
        GameContent.UseDevelopScripts();

        StartAndRunUntil(Program.StartScene, WorldEntered);

        Assert.DoesNotContain(Lines, l => l.StartsWith("LoadLuaFile"));
        Assert.Contains(Lines, l => l.StartsWith("DevelopScripts: ") && l.Contains(" scripts from "));
        Assert.Equal(string.Join(",", StartSteps), LuaList("StartSteps"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_script_bundles_are_packed_encrypted_and_run_decrypted()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(GameFiles.Packaged, "android", LuaVmManager.LuaAssetbundleName))!;
        var scripts = bundle.LoadAllAssets(typeof(TextAsset)).OfType<TextAsset>().ToList();
        // The assets are read after the bundle is unloaded, so false is passed to keep them.
        bundle.Unload(false);
        // Also guards the next check, which would pass on an empty list.
        Assert.Contains(scripts, s => s.Name == "GameMain.lua");
        Assert.All(scripts, s => Assert.Equal("Vanrok"u8.ToArray(), s.Bytes[..6]));

        // Entering the world needs GameMain to have run, so the start shows the packed scripts can
        // be read back.
        StartAndRunUntil(Program.StartScene, WorldEntered);
    }
}
