using System.Collections;
using System.Diagnostics;
using AssetBundles;
using CustomDataStruct;
using Engine.Assets;
using Engine.Core;

/// <summary>
/// The launcher of battle-test scenes: it keeps the script bundle resident in the asset-bundle
/// manager, points the VM manager's entry names at <see cref="entryModule"/> ("UnitTest.BattleTest" unless the
/// scene names another module, whose global table is named after its last part) and starts the game script
/// directly, without the hot-update step. It reaches its scripts through <see cref="LuaVmManager.LoadLuaFile"/>
/// (the same script map the main launcher fills), run before the bundle is loaded through the asset-bundle
/// manager, which feeds only the asset cache.
/// </summary>
public class BattleLaunch : Behaviour
{
    public string entryModule = "UnitTest.BattleTest";

    protected override void Awake()
    {
        Scenes.KeepAcrossLoads(Node);
        Application.TargetFrameRate = 60;
    }

    protected override void Start() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        var watch = Stopwatch.StartNew();
        LuaVmManager.Instance.Startup();
        yield return StartGame();
        Logger.Log("LuaVmManager StartUp use {0}ms", (long)watch.Elapsed.TotalMilliseconds);
    }

    private IEnumerator StartGame()
    {
        var manager = LuaVmManager.Instance;
        // The script map is filled first, from the files, because the bundle loaded below feeds only the
        // manager's asset cache; reading the files later would find the bundle already open.
        if (LuaVmManager._textAssetMap.Count == 0) yield return manager.LoadLuaFile();
        var name = manager.AssetbundleName;
        var bundles = AssetBundleManager.Instance;
        // A bundle load completes only with a path map installed; a test scene may start without one.
        if (bundles.curAssetsPathMapping is not null || bundles.InstallFromFiles())
        {
            bundles.SetAssetBundleResident(name, true);
            var loader = bundles.LoadAssetBundleAsync(name, typeof(TextAsset), false);
            yield return loader;
            loader.Dispose();
        }
        else
        {
            EngineLog.LogWarning("BattleLaunch: no path map is installed; the script bundle is not kept resident");
        }

        var table = entryModule[(entryModule.LastIndexOf('.') + 1)..];
        LuaVmManager.gameMainScriptName = entryModule;
        LuaVmManager.mainLuaScriteFunc = table + ".Start()";
        LuaVmManager.OnLevelWasLoadedFunc = table + ".OnLevelWasLoaded()";
        LuaVmManager.OnApplicationQuitFunc = table + ".OnApplicationQuit()";
        manager.OnInit();
        manager.StartHotfix(false);
        manager.StartGame();
        Helper.Startup();
    }
}
