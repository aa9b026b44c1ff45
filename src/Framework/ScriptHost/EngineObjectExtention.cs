using Engine.Core;

[Engine.Scripting.ScriptFacing]
public static class EngineObjectExtention
{
    /// <summary>True when the engine object is absent or already destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => !EngineObject.Alive(o);
}
