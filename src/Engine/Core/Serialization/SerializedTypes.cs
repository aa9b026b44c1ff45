namespace Engine.Core;

/// <summary>How scene files and cloning treat a member's type.</summary>
internal static class SerializedTypes
{
    /// <summary>Types held by reference to an engine object: nodes, components, assets (and plain <see cref="object"/>).</summary>
    public static bool IsReference(Type type) => type == typeof(object) || typeof(EngineObject).IsAssignableFrom(type);

    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// A user class or struct saved member by member, as a JSON object: a struct, or a class with a
    /// parameterless constructor. Library types (System.*) are not taken apart: their state is not
    /// in public fields.
    /// </summary>
    public static bool IsPlain(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsAbstract || type.IsInterface || type.IsPointer) return false;
        if (type.ContainsGenericParameters || IsReference(type) || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return type.IsValueType || type.GetConstructor(
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes) is not null;
    }

    /// <summary>A readable type name for messages: "List&lt;Vector3&gt;" rather than "List`1".</summary>
    public static string Describe(Type type)
    {
        if (type.IsArray) return Describe(type.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(type) is { } inner) return Describe(inner) + "?";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>";
    }
}
