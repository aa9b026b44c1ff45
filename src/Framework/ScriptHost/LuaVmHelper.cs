/*
 * Builds component, array, list, dictionary and delegate instances from Type values chosen at run
 * time. The container makers test their element types through Visible, then close a generic
 * definition or create the instance by reflection. The delegate makers first get a closed delegate
 * type from MakeCallbackShape and then look up and attach a method in Bind. Refusals are logged
 * and come back as null, and the instance makers pass on a null from the type makers, so callers
 * must test the result. LuaVmMessenger uses the callback type maker to turn parameter type names
 * into a message callback type.
 */
using System.Reflection;
using Engine.Core;

/// <summary>
/// Engine-side containers and callbacks built by type for scripts. Every type involved must be visible to
/// scripts (<see cref="ReflectionTool.IsScriptVisible"/>); anything else is refused with a logged error.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class LuaVmHelper
{
    public static Component? AddMissingComponent(Node? go, Type? cmpType)
    {
        // Visible runs last, so a type it refuses is logged there and again below.
        if (go is null || cmpType is null || !typeof(Component).IsAssignableFrom(cmpType) || !Visible(cmpType, nameof(AddMissingComponent)))
        {
            EngineLog.LogError($"LuaVmHelper.AddMissingComponent: needs a node and a component type, got {cmpType?.ToString() ?? "none"}");
            return null;
        }
        return go.GetComponent(cmpType) ?? go.AddComponent(cmpType);
    }

    public static Array? CreateArrayInstance(Type? itemType, int itemCount)
    {
        if (!Visible(itemType, nameof(CreateArrayInstance))) return null;
        if (itemCount < 0)
        {
            EngineLog.LogError($"LuaVmHelper.CreateArrayInstance: negative length {itemCount}");
            return null;
        }
        // Zero passes the check above and gives an empty array.
        return Array.CreateInstance(itemType!, itemCount);
    }

    public static Type? MakeGenericListType(Type? itemType) =>
        Visible(itemType, nameof(MakeGenericListType)) ? typeof(List<>).MakeGenericType(itemType!) : null;

    public static object? CreateListInstance(Type? itemType) =>
        MakeGenericListType(itemType) is { } listType ? Activator.CreateInstance(listType) : null;

    /// <summary>
    /// A refused key type ends the test, so the value type is then neither checked nor logged.
    /// </summary>
    public static Type? MakeGenericDictionaryType(Type? keyType, Type? valueType) =>
        Visible(keyType, nameof(MakeGenericDictionaryType)) && Visible(valueType, nameof(MakeGenericDictionaryType))
            ? typeof(Dictionary<,>).MakeGenericType(keyType!, valueType!)
            : null;

    public static object? CreateDictionaryInstance(Type? keyType, Type? valueType) =>
        MakeGenericDictionaryType(keyType, valueType) is { } mapType ? Activator.CreateInstance(mapType) : null;

    /// <summary>
    /// The list is indexed by parameter count, so its order matters; null or no types gives the
    /// plain Action.
    /// </summary>
    public static Type? MakeGenericActionType(Type[]? paramTypes = null) =>
        MakeCallbackShape(paramTypes, [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>)], nameof(MakeGenericActionType));

    public static Type? MakeGenericCallbackType(Type[]? paramTypes = null) =>
        MakeCallbackShape(paramTypes, [typeof(Callback), typeof(Callback<>), typeof(Callback<,>), typeof(Callback<,,>)], nameof(MakeGenericCallbackType));

    /// <summary>An action bound to the named static operation of <paramref name="type"/>.</summary>
    public static Delegate? CreateActionDelegate(Type? type, string methodName, Type[]? paramTypes = null) =>
        Bind(MakeGenericActionType(paramTypes), type, null, methodName, paramTypes);

    /// <summary>An action bound to the named operation of <paramref name="target"/>.</summary>
    public static Delegate? CreateActionDelegate(object? target, string methodName, Type[]? paramTypes = null) =>
        Bind(MakeGenericActionType(paramTypes), target?.GetType(), target, methodName, paramTypes);

    /// <summary>
    /// LuaVmMessenger accepts Callback types as listeners and refuses Action ones, so message
    /// handlers need this form.
    /// </summary>
    public static Delegate? CreateCallbackDelegate(Type? type, string methodName, Type[]? paramTypes = null) =>
        Bind(MakeGenericCallbackType(paramTypes), type, null, methodName, paramTypes);

    public static Delegate? CreateCallbackDelegate(object? target, string methodName, Type[]? paramTypes = null) =>
        Bind(MakeGenericCallbackType(paramTypes), target?.GetType(), target, methodName, paramTypes);

    private static Type? MakeCallbackShape(Type[]? paramTypes, Type[] shapes, string operation)
    {
        paramTypes ??= [];
        // With four shapes, three parameter types pass and four are refused.
        if (paramTypes.Length >= shapes.Length)
        {
            EngineLog.LogError($"LuaVmHelper.{operation}: at most {shapes.Length - 1} parameter types, got {paramTypes.Length}");
            return null;
        }
        foreach (var type in paramTypes)
        {
            if (!Visible(type, operation)) return null;
        }
        // Two types such as int and string pick shapes[2], closed over both. The first shape is
        // not generic and must be returned as it is.
        return paramTypes.Length == 0 ? shapes[0] : shapes[paramTypes.Length].MakeGenericType(paramTypes);
    }

    private static Delegate? Bind(Type? delegateType, Type? owner, object? target, string methodName, Type[]? paramTypes)
    {
        // A null delegate type was already logged by the shape maker. A null target has no owner
        // type, so it is refused here and never reaches the static lookup below.
        if (delegateType is null || !Visible(owner, "CreateDelegate")) return null;
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        // GetMethod throws on a null name, hence the empty string. Static methods inherited from a
        // base class are not found with these flags.
        var method = owner!.GetMethod(methodName ?? "", flags, paramTypes ?? []);
        if (method is null || method.ReturnType != typeof(void))
        {
            EngineLog.LogError($"LuaVmHelper: {owner.Name} has no public operation '{methodName}' without result taking ({string.Join(", ", (paramTypes ?? []).Select(t => t.Name))})");
            return null;
        }
        return target is null ? method.CreateDelegate(delegateType) : method.CreateDelegate(delegateType, target);
    }

    /// <summary>
    /// Logs the refusal itself, null included, so callers can simply return null.
    /// </summary>
    private static bool Visible(Type? type, string operation)
    {
        if (type is not null && ReflectionTool.IsScriptVisible(type)) return true;
        EngineLog.LogError($"LuaVmHelper.{operation}: {type?.ToString() ?? "no type"} is not reachable from scripts");
        return false;
    }
}
