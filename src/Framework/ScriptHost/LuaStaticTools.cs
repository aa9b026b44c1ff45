using Engine.Core;
using Engine.Device.JavaBridge;

/// <summary>
/// 32-bit bit operations, which the scripts' number type cannot do on signed integers, and access to Java
/// static fields. Shift counts are taken mod 32.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class LuaStaticTools
{
    public static int RShift(int number, int offset) => number >> (offset & 31);

    public static int LShift(int number, int offset) => number << (offset & 31);

    public static int And(int number1, int number2) => number1 & number2;

    public static int Or(int number1, int number2) => number1 | number2;

    public static int Not(int number1) => ~number1;

    /// <summary>The OR of 1 shifted left by each element; 0 for none.</summary>
    public static int OrLShift(int[]? param)
    {
        int result = 0;
        foreach (int offset in param ?? []) result |= 1 << (offset & 31);
        return result;
    }

    /// <summary>The class's static field of that name when it holds a Java object; null, logged, otherwise.</summary>
    public static JavaObject? GetAndroidJavaObject(JavaClass? jc, string fieldName)
    {
        if (jc is null)
        {
            EngineLog.LogError($"LuaStaticTools.GetAndroidJavaObject: no Java class given for '{fieldName}'");
            return null;
        }
        var value = jc.GetStatic(fieldName);
        if (value is JavaObject javaObject) return javaObject;
        if (value is not null) EngineLog.LogError($"LuaStaticTools.GetAndroidJavaObject: {jc.Name}.{fieldName} is not a Java object");
        return null;
    }

    /// <summary>Calls the object's method with the one string argument. Kept from scripts: only host code makes SDK calls.</summary>
    internal static object? AndroidSDKCall(JavaObject? jo, string method, string jsonData)
    {
        if (jo is null)
        {
            EngineLog.LogError($"LuaStaticTools.AndroidSDKCall: no Java object given for '{method}'");
            return null;
        }
        return jo.Call(method, jsonData);
    }
}
