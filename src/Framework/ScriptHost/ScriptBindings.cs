using Engine.Scripting;

/// <summary>
/// The allow-list of classes scripts reach through the VM's host table. Every public member of these
/// classes is callable from Lua; each subsystem adds its script-facing classes here.
/// </summary>
public static class ScriptBindings
{
    private static readonly Type[] s_types =
    [
        typeof(System.Numerics.Vector2),
        typeof(System.Numerics.Vector3),
        typeof(System.Numerics.Quaternion),
        typeof(LuaVmManager),
        typeof(LuaUpdater),
        typeof(Logger),
        typeof(LoggerHelper),
        typeof(LoggerHelper.LOG_TYPE),
        typeof(UILauncher),
        typeof(UINoticeTip),
        typeof(CheckFPS),
        typeof(UserData),
        typeof(Define),
        typeof(URLSetting),
        typeof(AssetBundles.AssetBundleManager),
        typeof(AssetBundles.AssetBundleConfig),
        typeof(AssetBundles.AssetBundleUtility),
        typeof(AssetBundles.AssetsPathMapping),
        typeof(AssetBundles.ResourcesMapItem),
        typeof(AssetBundles.Manifest),
        typeof(AssetBundles.BaseLoader),
        typeof(AssetBundles.BaseAssetRequester),
        typeof(AssetBundles.BasePlainFileRequester),
        typeof(AssetBundles.AssetBundleRequester),
        typeof(AssetBundles.EngineWebAssetRequester),
        typeof(AssetBundles.WebAssetRequester),
        typeof(AssetBundles.BaseAssetBundleAsyncLoader),
        typeof(AssetBundles.AssetBundleAsyncLoader),
        typeof(AssetBundles.BaseAssetAsyncLoader),
        typeof(AssetBundles.AssetAsyncLoader),
        typeof(AssetBundles.AssetBundleUtil),
        typeof(Framework.Navigation.AStar),
        typeof(Framework.Navigation.NavComponent),
        typeof(Framework.Navigation.NavMeshUtil),
        typeof(Framework.Navigation.NavMeshTool),
        typeof(Framework.Navigation.NavMeshRingObstacle),
        typeof(Framework.Navigation.NavMeshCleaner),
        typeof(Engine.Packages.Tweens.Tweens),
        typeof(Engine.Packages.Tweens.Tween),
        typeof(Engine.Packages.Tweens.Ease),
        typeof(Engine.Packages.Tweens.LoopMode),
        typeof(Engine.Packages.Tweens.PathKind),
        typeof(Engine.Physics.Physics),
        typeof(Engine.Physics.RaycastHit),
        typeof(Engine.Physics.Collider),
        typeof(TaskManager),
        typeof(TaskManager.TaskState),
        typeof(Crc32),
        typeof(FileHelper),
        typeof(GameUtility),
        typeof(CustomDataStruct.StreamBuffer),
        typeof(CustomDataStruct.ValueObject),
        typeof(CustomDataStruct.MemoryLeakDetecter),
        typeof(Engine.Core.EngineObject),
        typeof(Engine.Core.Node),
        typeof(Engine.Core.Component),
        typeof(Engine.Core.Behaviour),
        typeof(Engine.Core.Transform),
        typeof(Engine.Core.Scenes),
        typeof(Engine.Core.Scene),
        typeof(Engine.Core.NodeTemplate),
        typeof(Engine.Core.Time),
        typeof(Engine.Core.Screen),
        typeof(Engine.Core.Application),
        typeof(Engine.Core.Layers),
        typeof(Engine.Core.KeyValueSettings),
        typeof(Engine.Rendering.Color),
        typeof(Engine.Rendering.Camera),
        typeof(ResourceManager),
        typeof(DownLoadUtil),
        typeof(LuaHelper),
        typeof(Engine.Web.WebRequest),
        typeof(Engine.Web.AssetBundleWebRequest),
        typeof(Engine.Web.WebForm),
        typeof(PelrikWebRequest),
        typeof(HttpInfo),
        typeof(HTTP_TYPE),
        typeof(SimpleHttp),
        typeof(IPv6SupportMidleware),
        typeof(TcpMessageClient),
        typeof(TcpClientEvent),
        typeof(Engine.Assets.AssetBundle),
        typeof(Engine.Assets.TextAsset),
        typeof(EngineFuncHelper),
        typeof(AnimationEventSender),
        typeof(AnimationEventSender.EventData),
        typeof(AnimationUtil),
        typeof(Engine.Navigation.NavPoint),
        typeof(Engine.Navigation.NavPath),
        typeof(Engine.Navigation.NavPathStatus),
        typeof(Engine.Navigation.NavQueryFilter),
        typeof(Engine.Animation.AnimationEvent),
        typeof(Engine.Animation.AnimationClip),
        typeof(Engine.Animation.AnimatorOverrideController),
        typeof(LuaBehaviour),
        typeof(Injection),
        typeof(LuaTableBehaviourView),
        typeof(AnimatorLuaManager),
        typeof(RoutineRunner),
        typeof(Engine.Animation.Animator),
        typeof(Engine.Animation.AnimatorStateInfo),
        typeof(Engine.Animation.AnimatorController),
        typeof(Engine.Animation.AnimatorControllerReader),
        typeof(Engine.Rendering.PostProcessVolume),
        typeof(Engine.Rendering.DepthOfField),
        typeof(DeviceUtils),
        typeof(DataUtils),
        typeof(ConfigBase),
        typeof(MData),
        typeof(Block),
        typeof(LuaVmMessenger),
        typeof(LuaDelegates),
        typeof(ReflectionTool),
        typeof(LuaStaticTools),
        typeof(LuaVmHelper),
        typeof(LuaDebugTool),
        typeof(LuaValueInfo),
        typeof(EngineObjectExtention),
        typeof(LuaFileMgr),
        typeof(Engine.Device.JavaBridge.JavaClasses),
        typeof(Engine.Device.JavaBridge.JavaClass),
        typeof(Engine.Device.JavaBridge.JavaObject),
    ];

    /// <summary>Whole namespaces of script-facing classes (generic and delegate types are passed over).</summary>
    private static readonly (System.Reflection.Assembly Assembly, string Namespace)[] s_namespaces =
    [
        (typeof(Engine.UI.Graphic).Assembly, "Engine.UI"),
    ];

    /// <summary>The listed types and every type marked <see cref="ScriptFacingAttribute"/>, found once per process.</summary>
    private static readonly Lazy<Type[]> s_all = new(() => [.. s_types.Concat(FindMarkedTypes()).Distinct()], LazyThreadSafetyMode.PublicationOnly);

    public static IReadOnlyList<Type> Types => s_all.Value;

    /// <summary>Registers every script-facing class with <paramref name="vm"/>.</summary>
    public static void RegisterAll(LuaVm vm)
    {
        foreach (var type in s_all.Value) vm.Register(type);
        foreach (var (assembly, ns) in s_namespaces) vm.RegisterNamespace(assembly, ns);
    }

    /// <summary>Marked types of the engine, the framework and every loaded assembly built on the engine.</summary>
    private static IEnumerable<Type> FindMarkedTypes()
    {
        var engine = typeof(ScriptFacingAttribute).Assembly;
        var engineName = engine.GetName().Name;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName))
            .Append(typeof(ScriptBindings).Assembly)
            .Distinct();
        return assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsDefined(typeof(ScriptFacingAttribute), false))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
    }
}
