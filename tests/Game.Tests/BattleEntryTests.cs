/*
 * Runs the Battle scene and reads two Lua lists back as comma-joined strings, so each equality
 * checks content and order at once. The second reading follows a scene change and a quit, whose
 * events must come after the attack's.
 */
using Engine.Core;

namespace Game.Tests;

/// <summary>The battle-test scene's own launcher: no update check, the battle script as the game script, the animator relays reaching it.</summary>
public sealed class BattleEntryTests : GameTest
{
    [Fact]
    public void The_battle_scene_starts_the_battle_test_which_sees_its_attack_and_the_engine_events()
    {
        // The Lua 'and' yields nil until BattleTest exists, and nil fails the 'is >= 2L' pattern,
        // so the wait goes on polling.
        StartAndRunUntil("Battle", () => Node.FindActiveComponent<LuaVmManager>()?.HasGameStart == true &&
                                          Lua("BattleTest and #BattleTest.Events") is >= 2L);

        Assert.Equal("Common.Main,HotfixMain.Start,BattleTest.Start", LuaList("StartSteps"));
        Assert.Equal("attack started,attack finished", LuaList("BattleTest.Events"));
        Assert.DoesNotContain(Lines, l => l.Contains("UpdateMgr"));
        Assert.True(AssetBundles.AssetBundleManager.Instance.IsAssetBundleResident(LuaVmManager.LuaAssetbundleName));

        Scenes.LoadScene("UiTest");
        Host.Step();
        Application.Quit();

        Assert.Equal("attack started,attack finished,OnLevelWasLoaded UiTest,OnApplicationQuit", LuaList("BattleTest.Events"));
        Assert.Empty(Errors);
    }
}
