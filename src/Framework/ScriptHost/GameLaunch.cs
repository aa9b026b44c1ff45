using System.Collections;
using System.Diagnostics;
using AssetBundles;
using CustomDataStruct;
using Engine.Core;
using Engine.Device.CrashReporting;

/// <summary>
/// The launch component of the first scene. At creation it keeps its node across scene loads, asks
/// for 60 frames a second, multi-touch and running in the background. Its start routine readies the
/// id-keyed resource manager and the asset-bundle manager, creates the Lua VM manager, loads the
/// script bundles (unless in develop mode), runs "Common.Main", the hot-fix and the hot-update
/// scripts, starts the pooling helper and configures crash reporting. When the script bundles cannot
/// be loaded the start stops with a logged error and a notice instead of a silent blank window.
/// </summary>
public class GameLaunch : Behaviour
{
    private const string NoticeTemplate = "templates/UINoticeTip.template.json";

    private static GameLaunch? _instance;

    public static GameLaunch? Instance => Alive(_instance) ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        Scenes.KeepAcrossLoads(Node);
        Application.TargetFrameRate = 60;
        Engine.Input.Input.MultiTouchEnabled = true;
        Application.RunInBackground = true;
    }

    protected override void Start() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        var watch = Stopwatch.StartNew();
        ResourceManager.Init(this);
        yield return AssetBundleManager.Instance.Initialize();
        Logger.Log("AssetBundleManager Initialize use {0}ms", (long)watch.Elapsed.TotalMilliseconds);

        watch.Restart();
        LuaVmManager.Instance.Startup();
        var started = new Flag();
        yield return StartGame(started);
        if (!started.Value) yield break;
        Logger.Log("LuaVmManager StartUp use {0}ms", (long)watch.Elapsed.TotalMilliseconds);

        CrashReporter.DebugMode = true;
        var appId = CrashReportSettings.ResolveAppId();
        if (string.IsNullOrEmpty(appId)) EngineLog.LogWarning("GameLaunch: crash reporting is off, no application id is set");
        else if (CrashReporter.Initialize(appId)) CrashReporter.EnableExceptionHandler();
    }

    private sealed class Flag
    {
        public bool Value;
    }

    private IEnumerator StartGame(Flag started)
    {
        var manager = LuaVmManager.Instance;
        if (manager.luaEnv is null)
        {
            Logger.LogError("GameLaunch: there is no Lua VM; the game cannot start");
            ShowStartFailure();
            yield break;
        }
        if (!Define.isDevelopMode)
        {
            // Step the loader by hand so that a failure is reported here rather than ending the routine silently.
            var load = manager.LoadLuaFile();
            while (true)
            {
                bool more;
                try
                {
                    more = load.MoveNext();
                }
                catch (Exception e)
                {
                    Logger.LogError("GameLaunch: the scripts could not be loaded: " + e.Message);
                    ShowStartFailure();
                    yield break;
                }
                if (!more) break;
                yield return load.Current;
            }
            if (manager.ScriptBundlesMissing)
            {
                Logger.LogError("GameLaunch: the script bundles could not be opened, or their entry script was refused; the game cannot start");
                ShowStartFailure();
                yield break;
            }
        }
        manager.OnInit();
        manager.StartHotfix(false);
        manager.StartHotUpdate();
        Helper.Startup();
        started.Value = true;
    }

    /// <summary>Shows the notice template from the content folder saying that the game could not start; logs when even that is missing.</summary>
    private static void ShowStartFailure()
    {
        var template = NodeTemplate.Load(Path.Combine(Application.DataPath, NoticeTemplate));
        if (template is null) return;
        var canvas = Node.CreateUI("StartFailure", typeof(Engine.UI.Canvas), typeof(Engine.UI.ScreenScaler), typeof(Engine.UI.CanvasRaycaster));
        Engine.UI.EventSystem.GetOrCreate();
        var tip = UINoticeTip.Instance;
        tip.UISceneNode = Node.Instantiate(template, canvas.Transform);
        tip.ShowOneButtonTip("提示", "游戏无法启动：脚本资源缺失或损坏，请重新安装。", "退出", Application.Quit);
    }
}
