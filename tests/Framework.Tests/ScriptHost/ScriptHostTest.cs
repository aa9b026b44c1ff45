using Engine.Assets;
using Engine.Core;

namespace Framework.Tests.ScriptHost;

/// <summary>Script bundles written into the packaged or persistent platform folder, and a fresh VM manager.</summary>
public abstract class ScriptHostTest : FrameworkTest
{
    protected ScriptHostTest()
    {
        LuaVmManager.ResetEntryNames();
        LuaVmManager._textAssetMap.Clear();
    }

    /// <summary>Writes a script bundle; each key is a loader key ("Common_Main.lua"), each value the script bytes.</summary>
    protected static void WriteScriptBundle(string folder, string bundleName, IReadOnlyDictionary<string, byte[]> scripts)
    {
        Directory.CreateDirectory(folder);
        var writer = new BundleWriter(bundleName);
        // A text asset is named after its file without the last extension: "X.lua.bytes" is "X.lua".
        foreach (var (key, bytes) in scripts) writer.AddBytes(key + ".bytes", bytes);
        writer.WriteFile(Path.Combine(folder, bundleName));
    }

    protected static void WritePackagedScripts(IReadOnlyDictionary<string, string> scripts, string bundle = LuaVmManager.LuaAssetbundleName) =>
        WriteScriptBundle(Define.streamingAssetsPath, bundle, scripts.ToDictionary(p => p.Key, p => System.Text.Encoding.UTF8.GetBytes(p.Value)));

    /// <summary>Creates the manager, loads the packaged script bundles and requires "Common.Main".</summary>
    protected LuaVmManager StartManager(IReadOnlyDictionary<string, string> scripts)
    {
        WritePackagedScripts(scripts);
        WritePackagedScripts(new Dictionary<string, string>(), "config.ab");
        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        return manager;
    }

    protected static object? Global(LuaVmManager manager, string name) => manager.luaEnv!.Globals[name];

    protected string[] Errors => Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();

    public override void Dispose()
    {
        if (EngineObject.Alive(FindManager())) LuaVmManager.Instance.DestroySelf();
        base.Dispose();
    }

    private static LuaVmManager? FindManager() => Node.FindActiveComponent<LuaVmManager>();
}
