/*
 * Flattens a host object into rows of name, type name and text that scripts can display.
 * getUserDataInfo picks the elements or members, Read fetches each property and Info formats the
 * row. Nested objects are not expanded, and no state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Core;

/// <summary>The script debugger's object inspector: elements of arrays and lists, else public fields then properties.</summary>
[Engine.Scripting.ScriptFacing]
public static class LuaDebugTool
{
    public static List<LuaValueInfo> getUserDataInfo(object? obj)
    {
        var infos = new List<LuaValueInfo>();
        if (obj is null) return infos;
        if (obj is Array array)
        {
            for (int i = 0; i < array.Length; i++) infos.Add(Info("[" + i + "]", array.GetValue(i)));
            return infos;
        }
        if (obj is IList list)
        {
            for (int i = 0; i < list.Count; i++) infos.Add(Info("[" + i + "]", list[i]));
            return infos;
        }
        var type = obj.GetType();
        // A refused type gives the same empty list as null; only the log tells them apart.
        if (!ReflectionTool.IsAllowed(type))
        {
            EngineLog.LogError($"LuaDebugTool: {type.FullName} is not reachable from scripts");
            return infos;
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) infos.Add(Info(field.Name, field.GetValue(obj)));
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Read passes no index arguments, so an indexer would throw an exception it does not
            // catch.
            if (!property.CanRead || property.GetIndexParameters().Length > 0) continue;
            infos.Add(Info(property.Name, Read(property, obj)));
        }
        return infos;
    }

    /// <summary>
    /// Reflection wraps a getter's exception, so the inner message is returned and appears as an
    /// ordinary String value.
    /// </summary>
    private static object? Read(PropertyInfo property, object obj)
    {
        try
        {
            return property.GetValue(obj);
        }
        catch (TargetInvocationException e)
        {
            // A getter that throws still gets a line, so one bad member does not hide the rest.
            return e.InnerException?.Message ?? e.Message;
        }
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 1.5f gives "Single", "1.5"
    /// and isValue true.
    /// </summary>
    private static LuaValueInfo Info(string name, object? value) => new()
    {
        name = name,
        valueType = value?.GetType().Name ?? "Null",
        valueStr = value is null ? "Null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "Null",
        isValue = value is not null && IsPlainKind(value.GetType()),
    };

    /// <summary>
    /// String and decimal are not primitives, so they are named; enums give false.
    /// </summary>
    private static bool IsPlainKind(Type type) =>
        type == typeof(bool) || type == typeof(char) || type == typeof(string) || type == typeof(decimal) ||
        type == typeof(float) || type == typeof(double) || (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr));
}
