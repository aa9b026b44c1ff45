/// <summary>One member of an inspected object as the script debugger shows it.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}
