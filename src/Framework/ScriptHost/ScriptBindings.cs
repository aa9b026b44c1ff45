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
        typeof(LoggerHelper),
        typeof(LoggerHelper.LOG_TYPE),
        typeof(UserData),
        typeof(Define),
        typeof(Framework.Navigation.AStar),
        typeof(Engine.Packages.Tweens.Tweens),
        typeof(Engine.Packages.Tweens.Tween),
        typeof(Engine.Packages.Tweens.Ease),
        typeof(Engine.Packages.Tweens.LoopMode),
        typeof(Engine.Packages.Tweens.PathKind),
        typeof(Engine.Physics.Physics),
        typeof(Engine.Physics.RaycastHit),
        typeof(Engine.Physics.Collider),
    ];

    public static IReadOnlyList<Type> Types => s_types;

    /// <summary>Registers every script-facing class with <paramref name="vm"/>.</summary>
    public static void RegisterAll(LuaVm vm)
    {
        foreach (var type in s_types) vm.Register(type);
    }
}
