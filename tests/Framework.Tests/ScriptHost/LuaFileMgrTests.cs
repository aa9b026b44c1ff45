/*
 * Checks how LuaFileMgr indexes the scripts of a bundle; its dictionary is static, so it is
 * emptied around each test.
 */
using Engine.Assets;

namespace Framework.Tests.ScriptHost;

public class LuaFileMgrTests : ScriptHostTest
{
    public LuaFileMgrTests() => LuaFileMgr.dict.Clear();

    public override void Dispose()
    {
        LuaFileMgr.dict.Clear();
        base.Dispose();
    }

    [Fact]
    public void Scripts_are_keyed_by_lower_case_name_without_the_lua_suffix()
    {
        var path = Path.Combine(Folder("bundles"), "scripts.ab");
        WriteScriptBundle(Folder("bundles"), "scripts.ab", new Dictionary<string, byte[]>
        {
            ["Common_Main.lua"] = "return 1"u8.ToArray(),
        });
        var bundle = AssetBundle.LoadFromFile(path)!;
        LuaFileMgr.UpdateLuaFile(bundle);
        Assert.Equal("return 1", LuaFileMgr.GetLuaByName("common_main")!.Text);
        // Only the stored key is lower case. The lookup does not convert its argument, so the
        // original spelling finds nothing, returns null and logs an error.
        Assert.Null(LuaFileMgr.GetLuaByName("Common_Main"));
        Assert.Contains("LuaFileMgr.GetLuaByName: no script named 'Common_Main'", Errors);
        bundle.Unload(true);
    }
}
