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
        Assert.Equal(["lua.ab", false, "脚本", "GameMain"], results);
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
        manager.luaEnv!.DoString("""
            Host.LuaVmManager.gameMainScriptName = 'UnitTest.BattleTest'
            Host.LuaVmManager.mainLuaScriteFunc = 'BattleTest.Start()'
            Host.LuaVmManager.Instance:StartGame()
            """);
        Assert.True(manager.HasGameStart);
        Assert.Equal(true, Global(manager, "battle"));
    }
}
