using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// The scripts' side of <see cref="Messenger"/>. Each event name a script uses is first given its callback type
/// in <see cref="MessageNameTypeMap"/>; script functions become callbacks of that type, and broadcast arguments
/// are converted to its parameter types, since Lua numbers arrive as long or double.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class LuaVmMessenger
{
    public static Dictionary<string, Type> MessageNameTypeMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Gives <paramref name="eventType"/> its callback type; false, logged, for a type outside the binding.</summary>
    public static bool RegisterMessageType(string eventType, Type callbackType)
    {
        if (string.IsNullOrEmpty(eventType))
        {
            EngineLog.LogError("LuaVmMessenger.RegisterMessageType: no event name given");
            return false;
        }
        if (!IsAllowedCallbackType(callbackType))
        {
            EngineLog.LogError($"LuaVmMessenger.RegisterMessageType: {callbackType} is not a message callback of script-visible types");
            return false;
        }
        MessageNameTypeMap[eventType] = callbackType;
        return true;
    }

    /// <summary>The script-side form: the callback's parameter types by name ("System.Int32", "Node").</summary>
    public static bool RegisterMessageType(string eventType, string[]? parameterTypeNames)
    {
        var types = new List<Type>();
        foreach (var name in parameterTypeNames ?? [])
        {
            if (ReflectionTool.FindTypeInCurrentDomain(name) is not { } type)
            {
                EngineLog.LogError($"LuaVmMessenger.RegisterMessageType: unknown parameter type '{name}' for \"{eventType}\"");
                return false;
            }
            types.Add(type);
        }
        return LuaVmHelper.MakeGenericCallbackType(types.ToArray()) is { } callbackType && RegisterMessageType(eventType, callbackType);
    }

    public static Delegate? CreateDelegate(string eventType, LuaFunctionHandle? func)
    {
        if (eventType is null || !MessageNameTypeMap.TryGetValue(eventType, out var type))
        {
            EngineLog.LogError(string.Format("You should register eventType : {0} first!", eventType));
            return null;
        }
        if (func is null)
        {
            EngineLog.LogError($"LuaVmMessenger.CreateDelegate: no function given for \"{eventType}\"");
            return null;
        }
        if (!IsAllowedCallbackType(type))
        {
            EngineLog.LogError($"LuaVmMessenger.CreateDelegate: {type} for \"{eventType}\" is not a message callback of script-visible types");
            return null;
        }
        var callback = func.CreateDelegate(type);
        s_scriptListeners.AddOrUpdate(callback, func.Vm);
        return callback;
    }

    // The VM each callback made from a script function calls into, so a restart can drop the old VM's listeners.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaVm> s_scriptListeners = new();

    /// <summary>Removes from the bus every listener that calls into <paramref name="vm"/>, permanent names included; the restart calls it for the old VM.</summary>
    public static void DropListenersOf(LuaVm vm) =>
        Messenger.RemoveListeners(listener => s_scriptListeners.TryGetValue(listener, out var owner) && ReferenceEquals(owner, vm));

    /// <summary>Adds a callback, or a script function turned into the name's registered callback type.</summary>
    public static void AddListener(string eventType, object? handler)
    {
        if (ToDelegate(eventType, handler, nameof(AddListener)) is not { } callback) return;
        Messenger.EnsureHelper();
        try
        {
            Messenger.OnListenerAdding(eventType, callback);
            Messenger.eventTable[eventType] = Delegate.Combine(Messenger.eventTable[eventType], callback);
        }
        catch (ListenerException e)
        {
            EngineLog.LogError(e.Message);
        }
    }

    public static void RemoveListener(string eventType, object? handler)
    {
        if (eventType is null || !Messenger.eventTable.TryGetValue(eventType, out var current)) return;
        if (ToDelegate(eventType, handler, nameof(RemoveListener)) is not { } callback) return;
        Messenger.OnListenerRemoving(eventType, callback);
        Messenger.eventTable[eventType] = Delegate.Remove(current, callback);
        Messenger.OnListenerRemoved(eventType);
    }

    public static void Broadcast(string eventType, object? arg1) => Send(eventType, [arg1]);

    public static void Broadcast(string eventType, object? arg1, object? arg2) => Send(eventType, [arg1, arg2]);

    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) => Send(eventType, [arg1, arg2, arg3]);

    /// <summary>Plain kinds take the value converted; other parameter types take it as it is.</summary>
    public static object? CastType(Type type, object? valueObj)
    {
        if (valueObj is null || !IsPlainKind(type) || type.IsInstanceOfType(valueObj)) return valueObj;
        try
        {
            return Convert.ChangeType(valueObj, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            EngineLog.LogError(string.Format("{0} : {1}", e.Message,
                string.Format("Unknow cast type : {0}, valueObj type : {1}", type, valueObj.GetType())));
            return valueObj;
        }
    }

    /// <summary>A <see cref="Callback"/> type whose parameters are plain kinds or classes the binding allows.</summary>
    public static bool IsAllowedCallbackType(Type? type)
    {
        if (type is null) return false;
        if (type == typeof(Callback)) return true;
        if (!type.IsGenericType) return false;
        var definition = type.GetGenericTypeDefinition();
        if (definition != typeof(Callback<>) && definition != typeof(Callback<,>) && definition != typeof(Callback<,,>)) return false;
        return type.GetGenericArguments().All(ReflectionTool.IsScriptVisible);
    }

    private static void Send(string eventType, object?[] args)
    {
        if (eventType is null) return;
        Messenger.OnBroadcasting(eventType);
        if (!Messenger.eventTable.TryGetValue(eventType, out var listeners) || listeners is null) return;
        var parameters = listeners.GetType().GetMethod("Invoke")!.GetParameters();
        if (parameters.Length != args.Length)
        {
            EngineLog.LogError(Messenger.CreateBroadcastSignatureException(eventType).Message);
            return;
        }
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) converted[i] = CastType(parameters[i].ParameterType, args[i]) ?? args[i];
        // Each listener under its own guard: one that fails is logged and the rest still run.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                listener.DynamicInvoke(converted);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or LuaException)
            {
                var failure = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                EngineLog.LogError(failure.Message + ":" + Describe(args));
                EngineLog.LogError(Messenger.CreateBroadcastSignatureException(eventType).Message);
            }
        }
    }

    private static string Describe(object?[] args) => string.Join(", ", args.Select((arg, i) =>
        string.Format("arg{0} = {1}, typeof(arg{0}) = {2}", i + 1, arg, arg?.GetType())));

    private static Delegate? ToDelegate(string eventType, object? handler, string operation)
    {
        switch (handler)
        {
            case LuaFunctionHandle function:
                return CreateDelegate(eventType, function);
            case Delegate callback when IsAllowedCallbackType(callback.GetType()):
                return callback;
            default:
                EngineLog.LogError($"LuaVmMessenger.{operation}: \"{eventType}\" needs a message callback or a script function, got {handler?.GetType().ToString() ?? "nil"}");
                return null;
        }
    }

    private static bool IsPlainKind(Type type) => type.IsPrimitive || type == typeof(string) || type == typeof(decimal);
}
