using Engine.Core;

/// <summary>An extra entry a <see cref="LuaBehaviour"/> puts into its script table: table[name] = value.</summary>
[Serializable]
[Engine.Scripting.ScriptFacing]
public class Injection
{
    public string name = "";
    public Node? value;
}
