/*
 * Gives scripts access to types and members by name, and refuses whatever the script binding does
 * not allow. A type name goes through a lookup over the loaded assemblies and then a visibility
 * check. Reads and writes share one resolver, which checks the object's runtime type before it
 * looks for the member. Refusals are logged and returned as null or as the unchanged object, so a
 * script sees no exception for them. No state is kept here, and the allow-list and the running VM
 * are consulted on each check.
 */
using System.Globalization;
using System.Reflection;
using Engine.Core;

/// <summary>
/// Type and member access by name for scripts. Only classes the script binding allows are reached: those in
/// <see cref="ScriptBindings.Types"/> and those registered with the running script VM, so a script cannot
/// name its way into the rest of the process.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class ReflectionTool
{
    public static Type? FindTypeInCurrentDomain(string typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            EngineLog.LogError("ReflectionTool.FindTypeInCurrentDomain: no type name given");
            return null;
        }
        // A name that matches nothing returns null without a log, while a type that is found but
        // not allowed is logged below.
        var type = Lookup(typeName);
        if (type is null) return null;
        if (IsScriptVisible(type)) return type;
        EngineLog.LogError($"ReflectionTool: {type.FullName} is not reachable from scripts");
        return null;
    }

    /// <summary>The text form of the named public field or property of <paramref name="model"/>.</summary>
    public static string? GetPropertyValue(object? model, string fieldName)
    {
        // Member has already logged the reason when it returns null, so nothing is logged here.
        if (Member(model, fieldName, nameof(GetPropertyValue)) is not { } member) return null;
        var value = member switch
        {
            FieldInfo field => field.GetValue(model),
            PropertyInfo property => property.GetValue(model),
            _ => null,
        };
        // A member holding null comes back as an empty string, so a null result means the member
        // was refused or not found. The invariant culture writes 1.5 with a point on every
        // machine.
        return Convert.ToString(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the named field or property to <paramref name="fieldValue"/> converted to its type; a null value changes nothing.</summary>
    public static object? SetPropertyValue(object? model, string fieldName, object? fieldValue)
    {
        // The null value is tested first, so that case returns before Member can log anything.
        if (fieldValue is null || Member(model, fieldName, nameof(SetPropertyValue)) is not { } member) return model;
        var target = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The filter covers failed conversions and mismatched arguments. An exception thrown
        // inside a property's own setter arrives wrapped by reflection and passes through to the
        // caller.
        try
        {
            var converted = ConvertTo(fieldValue, target);
            if (member is FieldInfo field) field.SetValue(model, converted);
            else ((PropertyInfo)member).SetValue(model, converted);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            EngineLog.LogError($"ReflectionTool.SetPropertyValue: cannot set {model!.GetType().Name}.{fieldName} to '{fieldValue}': {e.Message}");
        }
        return model;
    }

    /// <summary>A plain kind (number, boolean, character, text), object, or a type the binding allows.</summary>
    public static bool IsScriptVisible(Type type) =>
        type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type == typeof(object) || IsAllowed(type);

    /// <summary>A type the binding allows, or one derived from such a type.</summary>
    public static bool IsAllowed(Type type)
    {
        // Without an active VM manager this is null, and only the fixed list in ScriptBindings
        // counts.
        var vm = Node.FindActiveComponent<LuaVmManager>()?.luaEnv;
        // The walk follows base classes only, so an allowed interface does not admit its
        // implementers. It ends at object, so registering object itself would admit every class.
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (ScriptBindings.Types.Contains(t) || vm is { IsDisposed: false } && vm.IsRegistered(t)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tries the exact name first and the short name last, so a full name is never shadowed by a
    /// short one.
    /// </summary>
    private static Type? Lookup(string typeName)
    {
        if (Type.GetType(typeName, throwOnError: false) is { } direct) return direct;
        if (Assembly.GetEntryAssembly()?.GetType(typeName, throwOnError: false) is { } entry) return entry;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(typeName, throwOnError: false) is { } found) return found;
        }
        // Reached only when no assembly knows the name as given. If several types share the short
        // name, the first in assembly order wins.
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.Name == typeName) return type;
            }
        }
        return null;
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The exception's array holds null for each type that failed to load; OfType drops
            // those and keeps the rest.
            return e.Types.OfType<Type>().ToArray();
        }
    }

    /// <summary>
    /// Finds the public instance member for a read or a write, or logs under the operation's name
    /// and returns null. It tests IsAllowed rather than IsScriptVisible, so being a plain kind such
    /// as a string is not enough to have members reached.
    /// </summary>
    private static MemberInfo? Member(object? model, string fieldName, string operation)
    {
        if (model is null || string.IsNullOrEmpty(fieldName))
        {
            EngineLog.LogError($"ReflectionTool.{operation}: needs an object and a member name");
            return null;
        }
        var type = model.GetType();
        if (!IsAllowed(type))
        {
            EngineLog.LogError($"ReflectionTool.{operation}: {type.FullName} is not reachable from scripts");
            return null;
        }
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? member = type.GetField(fieldName, flags);
        // A field wins over a property. Indexers are left out because the callers pass no index
        // arguments.
        member ??= type.GetProperty(fieldName, flags) is { CanRead: true } property && property.GetIndexParameters().Length == 0 ? property : null;
        if (member is PropertyInfo { CanWrite: false } && operation == nameof(SetPropertyValue)) member = null;
        if (member is null) EngineLog.LogError($"ReflectionTool.{operation}: {type.Name} has no public member '{fieldName}'");
        return member;
    }

    private static object? ConvertTo(object value, Type target)
    {
        // Covers values that already fit, including derived classes, which ChangeType could not
        // convert.
        if (target.IsInstanceOfType(value)) return value;
        // ChangeType cannot target a nullable type, so "3" for an int? is converted to int and
        // boxed as 3, which reflection accepts.
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        if (plain.IsEnum) return value is string name ? Enum.Parse(plain, name, ignoreCase: true) : Enum.ToObject(plain, value);
        return System.Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
    }
}
