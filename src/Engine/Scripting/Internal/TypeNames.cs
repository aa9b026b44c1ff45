namespace Engine.Scripting.Internal;

/// <summary>Names of .NET types as error messages show them to script writers.</summary>
internal static class TypeNames
{
    /// <summary>What a parameter of <paramref name="type"/> wants, in Lua's words where Lua has one.</summary>
    public static string Expected(Type type)
    {
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (LuaValues.IsInteger(target) || target == typeof(double) || target == typeof(float) || target == typeof(decimal)) return "number";
        if (target == typeof(bool)) return "boolean";
        if (target == typeof(string) || target == typeof(byte[])) return "string";
        if (target == typeof(char)) return "one-character string";
        if (target == typeof(object)) return "value";
        if (target == typeof(LuaTableHandle) || target.IsSZArray || LuaValues.ListElement(target) is not null) return "table";
        if (target == typeof(LuaFunctionHandle) || LuaValues.IsDelegate(target)) return "function";
        return Of(target);
    }

    /// <summary>Short readable name: Node, Outer.Inner, List&lt;Int32&gt;.</summary>
    public static string Of(Type type)
    {
        string name = type.Name;
        if (type.IsGenericType)
        {
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            name += "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
        }
        return type.IsNested && !type.IsGenericParameter ? Of(type.DeclaringType!) + "." + name : name;
    }
}
