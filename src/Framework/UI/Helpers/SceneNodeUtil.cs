using Engine.Core;
using Engine.Scripting;

/// <summary>Node checks and switches for the scripts.</summary>
[ScriptFacing]
public static partial class SceneNodeUtil
{
    /// <summary>True for null or an object already destroyed.</summary>
    public static bool IsNull(EngineObject? o) => !EngineObject.Alive(o);

    public static void SetActive(Node go, bool isActive) => go.SetActive(isActive);
}
