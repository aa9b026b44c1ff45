using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Scripting;
using GameEngine;

/// <summary>
/// Hosts the game's Lua VM: creates it with the script loader and the native modules "rapidjson"
/// and "lpack", runs the entry, hot-fix, hot-update and game scripts, forwards engine events to the
/// game's main script once it has started, and lets components call script functions by name.
/// <para>
/// Guarded calls (requires, entry chunks, scene-load, quit and fight-state forwarding) log
/// "luaVm exception : {0}\n {1}" and let the caller go on. <see cref="CallLuaFunction"/>,
/// <see cref="BrocastLuaEvent"/> and the focus and pause forwarding are not guarded: a missing
/// function or a script error reaches the caller as an exception.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public class LuaVmManager : ComponentSingleton<LuaVmManager>
{
    public const string LuaAssetbundleName = "lua.ab";
    public const string ConfigAssetbundleStem = "config.ab";
    public const string CommonMainScriptName = "Common.Main";
    public const string HotfixScriptName = "LuaVm.HotfixMain";
    public const string HotfixStartFunc = "HotfixMain.Start()";
    public const string HotfixStopFunc = "HotfixMain.Stop()";
    public const string HotUpdateScriptName = "HotUpdate.UpdateMgr";
    public const string HotUpdateStartFunc = "UpdateMgr.StartCheckUpdate()";

    public static string gameMainScriptName = "";
    public static string mainLuaScriteFunc = "";
    public static string OnLevelWasLoadedFunc = "";
    public static string OnApplicationQuitFunc = "";
    public static string OnUpdateFightStateFunc = "";
    public static string CSBrocastEventFuncName = "";
    public static string OnApplicationFocusFuncName = "";
    public static string OnApplicationPauseFuncName = "";

    static LuaVmManager() => ResetEntryNames();

    /// <summary>The script entry names as at the start of a run (scripts and the battle launcher overwrite them).</summary>
    internal static void ResetEntryNames()
    {
        gameMainScriptName = "GameMain";
        mainLuaScriteFunc = "GameMain.Start()";
        OnLevelWasLoadedFunc = "GameMain.OnLevelWasLoaded()";
        OnApplicationQuitFunc = "GameMain.OnApplicationQuit()";
        OnUpdateFightStateFunc = "GameMain.UpdateFightState()";
        CSBrocastEventFuncName = "CSBrocastEventFunc";
        OnApplicationFocusFuncName = "OnApplicationFocus";
        OnApplicationPauseFuncName = "OnApplicationPause";
    }

    /// <summary>Script text assets by loader key; filled by <see cref="LoadLuaFile"/>, kept across VM restarts.</summary>
    internal static readonly Dictionary<string, TextAsset> _textAssetMap = new(StringComparer.Ordinal);

    public LuaVm? luaEnv;
    internal LuaUpdater? luaUpdater;
    public bool isHotUpdate;

    public bool HasGameStart { get; protected set; }

    /// <summary>True when the last <see cref="LoadLuaFile"/> could not open one of the script bundles, or refused the entry script.</summary>
    public bool ScriptBundlesMissing { get; private set; }
    public string AssetbundleName { get; private set; } = "";
    public string ConfigAssetbundleName { get; private set; } = "";
    public string HotUpdateAssetbundleName { get; private set; } = "";

    protected override void Init()
    {
        // The settings only pick the language: whatever goes wrong with them, the VM is still made.
        try
        {
            UserData.Init();
        }
        catch (Exception e)
        {
            Logger.LogError("LuaVmManager.Init: the stored settings could not be read: " + e.Message);
        }
        AssetbundleName = LuaAssetbundleName;
        ConfigAssetbundleName = ConfigAssetbundleStem + Define.lan;
        HotUpdateAssetbundleName = AssetBundles.AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundles.AssetBundleUtility.PackagePathToAssetsPath("HotUpdate")) ?? "";
        Scenes.SceneLoaded += OnSceneLoaded;
        InitLuaEnv();
    }

    /// <summary>The most memory the game's scripts may use; the game's <c>--lua-memory-mb</c> option sets it before start-up.</summary>
    [ScriptReadOnly]
    public static long LuaMemoryLimit = LuaVmOptions.DefaultMemoryLimit;

    /// <summary>
    /// Creates a new VM (the game not started) with the script loader and the native modules. Refused, with
    /// a logged error, while the current VM is running a script: the running VM would be lost undisposed.
    /// </summary>
    public void InitLuaEnv()
    {
        if (RefusedWhileRunning(nameof(InitLuaEnv))) return;
        HasGameStart = false;
        try
        {
            luaEnv = new LuaVm(new LuaVmOptions { MemoryLimitBytes = LuaMemoryLimit });
        }
        catch (Exception e)
        {
            luaEnv = null;
            Logger.LogError("InitLuaEnv null!!!");
            EngineLog.LogException(e);
            return;
        }
        ScriptBindings.RegisterAll(luaEnv);
        luaEnv.AddModuleLoader(path => CustomLoader(ref path));
        luaEnv.PreloadNativeModule("rapidjson");
        luaEnv.PreloadNativeModule("lpack");
    }

    public LuaVm? GetLuaEnv() => luaEnv;

    /// <summary>Requires "Common.Main" and binds the per-frame updater to the VM.</summary>
    public void OnInit()
    {
        if (luaEnv is null) return;
        LoadScript(CommonMainScriptName);
        luaUpdater = Node.GetOrAddComponent<LuaUpdater>();
        luaUpdater.Restart(luaEnv);
    }

    /// <summary>
    /// Fills the script map from "lua.ab" and the configuration bundle, each from the persistent
    /// platform folder when a copy is there whose digest the installed manifest lists, else from the packaged one. Completes in its first step.
    /// A duplicate script name ends it with an error; a bundle that cannot be opened is logged and skipped,
    /// and so is a script that is refused (<see cref="PackedScripts"/>).
    /// </summary>
    public IEnumerator LoadLuaFile()
    {
        if (!Define.useLuaAB) yield break;
        _textAssetMap.Clear();
        ScriptBundlesMissing = false;
        var installed = AssetBundles.InstalledBundleSet.Read();
        foreach (var name in new[] { LuaAssetbundleName, ConfigAssetbundleStem + Define.lan })
        {
            // A downloaded copy counts only when the installed (signed) manifest lists its digest.
            var downloaded = AssetBundles.InstalledBundleSet.VerifiedPersistentCopy(name, installed.Manifest);
            var path = downloaded is not null ? AssetBundles.InstalledBundleSet.PersistentPath(name) : Define.streamingAssetsPath + name;
            EngineLog.Log("LoadLuaFile" + name + ", path = " + path);
            var bundle = downloaded is not null ? AssetBundle.LoadFromMemory(downloaded) : AssetBundle.LoadFromFile(path);
            if (bundle is null)
            {
                Logger.LogError("LoadLuaFile: cannot open the script bundle " + name + " at " + path);
                ScriptBundlesMissing = true;
                continue;
            }
            try
            {
                foreach (var asset in bundle.LoadAllAssets(typeof(TextAsset)))
                {
                    var text = (TextAsset)asset;
                    if (!_textAssetMap.TryAdd(text.Name, text))
                        throw new InvalidOperationException($"LoadLuaFile: the script {text.Name} is in the script bundles twice (found again in {name})");
                }
            }
            finally
            {
                bundle.Unload(false);
            }
        }
        // A wrong script key refuses every script: the launcher then shows its notice, not a blank game.
        if (PackedScripts.RefuseUnusable(_textAssetMap) > 0 && !_textAssetMap.ContainsKey(ScriptKeys.LoaderKey(CommonMainScriptName)))
            ScriptBundlesMissing = true;
    }

    /// <summary>Runs <paramref name="text"/> as a chunk named "chunk"; an error is logged and the caller goes on.</summary>
    public void SafeDoString(string text)
    {
        if (luaEnv is null) return;
        Guarded(() => luaEnv.DoString(text, "chunk"));
    }

    private void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Logger.LogError("luaVm exception : {0}\n {1}", e.Message, e.StackTrace);
        }
    }

    // The module name reaches require as a value, never spliced into script text.
    private void LoadScript(string scriptName)
    {
        var env = luaEnv;
        if (env is null) return;
        Guarded(() => env.Require(scriptName));
    }

    public void StartHotfix(bool restart)
    {
        if (luaEnv is null) return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(HotfixScriptName);
        }
        else
        {
            LoadScript(HotfixScriptName);
        }
        SafeDoString(HotfixStartFunc);
    }

    public void StopHotfix() => SafeDoString(HotfixStopFunc);

    public void StartHotUpdate()
    {
        if (luaEnv is null) return;
        LoadScript(HotUpdateScriptName);
        SafeDoString(HotUpdateStartFunc);
        isHotUpdate = true;
    }

    /// <summary>Requires the game's main script and runs its start; the game counts as started even when they fail.</summary>
    public void StartGame()
    {
        if (luaEnv is null) return;
        LoadScript(gameMainScriptName);
        SafeDoString(mainLuaScriteFunc);
        HasGameStart = true;
    }

    /// <summary>Forgets a loaded module and requires it again.</summary>
    public void ReloadScript(string scriptName)
    {
        var env = luaEnv;
        if (env is null) return;
        Guarded(() => env.UnloadModule(scriptName));
        LoadScript(scriptName);
    }

    /// <summary>Calls the global function <paramref name="FuncName"/> with <paramref name="args"/>; not guarded.</summary>
    public void CallLuaFunction(string FuncName, params object?[] args)
    {
        var env = luaEnv ?? throw new InvalidOperationException($"CallLuaFunction({FuncName}): there is no Lua VM");
        using var function = env.GetFunction(FuncName)
                             ?? throw new InvalidOperationException($"CallLuaFunction: the Lua global '{FuncName}' is not a function");
        function.Call(args);
    }

    /// <summary>Raises a script event through the global "CSBrocastEventFunc"; not guarded.</summary>
    public void BrocastLuaEvent(params object?[] args) => CallLuaFunction(CSBrocastEventFuncName, args);

    /// <summary>
    /// The module loader: "UI/Login.LoginView" looks up UI_Login_LoginView.lua; a key beginning with
    /// "Config_" has every "Config_" removed. Returns the (decrypted) script, or null with a logged error.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        var key = ScriptKeys.LoaderKey(filepath);
        if (_textAssetMap.TryGetValue(key, out var asset) && EngineObject.Alive(asset))
        {
            if (PackedScripts.TryDecrypt(asset.Bytes) is { } script) return script;
            Logger.LogError("Load lua script failed : " + filepath + " does not decrypt with the script key");
            return null;
        }
        Logger.LogError("Load lua script failed : " + filepath + ", You should preload lua assetbundle first!!!");
        return null;
    }

    /// <summary>Runs the fight-state chunk once the game has started; the arguments are the animator's and are not used.</summary>
    public void UpdateFightState(object? animator, object? stateInfo, int layerIndex, string state)
    {
        if (luaEnv is null || !HasGameStart) return;
        SafeDoString(OnUpdateFightStateFunc);
    }

    /// <summary>
    /// Starts the restart routine on this component: waits for the asset-bundle manager's clean-up and
    /// initialisation, reloads the script bundles, then in one step
    /// stops the hot-fix script on the old VM, disposes it, creates a new one, requires "Common.Main"
    /// (rebinding the updater) and starts the game script, without the hot-fix and hot-update steps.
    /// </summary>
    public void Restart() => StartRoutine(RestartRoutine());

    private IEnumerator RestartRoutine()
    {
        // Until the swap the old VM keeps its per-frame calls; loads it asks for meanwhile are refused by the clean-up.
        var bundles = AssetBundles.AssetBundleManager.Instance;
        yield return bundles.Cleanup();
        yield return bundles.Initialize();
        yield return LoadLuaFile();
        // Started by a script, the steps so far may all finish inside its call: the swap waits for it to return.
        while (luaEnv is { IsRunning: true }) yield return null;
        StopHotfix();
        var oldVm = luaEnv;
        Dispose();
        // The old VM's listeners would call into a VM that is gone, permanent ones too.
        if (oldVm is not null) LuaVmMessenger.DropListenersOf(oldVm);
        InitLuaEnv();
        OnInit();
        StartGame();
    }

    /// <summary>
    /// Releases the updater's handles and disposes the VM; a failing disposal is logged and the handle kept.
    /// Refused, with a logged error, while the VM is running a script (the caller would go on without a VM).
    /// </summary>
    public override void Dispose()
    {
        if (RefusedWhileRunning(nameof(Dispose))) return;
        luaUpdater?.OnDispose();
        if (luaEnv is null) return;
        try
        {
            luaEnv.Dispose();
            luaEnv = null;
        }
        catch (Exception e)
        {
            Logger.LogError("luaVm exception : {0}\n {1}", e.Message, e.StackTrace);
        }
    }

    private bool RefusedWhileRunning(string operation)
    {
        if (luaEnv is not { IsRunning: true }) return false;
        Logger.LogError($"LuaVmManager.{operation} cannot run while the Lua VM runs a script; use Restart");
        return true;
    }

    protected override void Update() => luaEnv?.Tick();

    private void OnSceneLoaded(Scene scene, bool additive)
    {
        if (luaEnv is null || !HasGameStart) return;
        SafeDoString(OnLevelWasLoadedFunc);
    }

    protected override void OnApplicationQuit()
    {
        if (luaEnv is null || !HasGameStart) return;
        SafeDoString(OnApplicationQuitFunc);
    }

    protected override void OnApplicationFocus(bool focused) => CallGameMain(OnApplicationFocusFuncName, focused);

    protected override void OnApplicationPause(bool paused) => CallGameMain(OnApplicationPauseFuncName, paused);

    // Not guarded: a missing table or function, or the script's own error, reaches the engine callback.
    private void CallGameMain(string functionName, bool value)
    {
        if (luaEnv is null || !HasGameStart) return;
        using var table = luaEnv.GetTable(gameMainScriptName)
                          ?? throw new InvalidOperationException($"the Lua global table '{gameMainScriptName}' does not exist");
        using var function = table.GetFunction(functionName)
                             ?? throw new InvalidOperationException($"'{gameMainScriptName}.{functionName}' is not a function");
        function.Call(value);
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;
}
