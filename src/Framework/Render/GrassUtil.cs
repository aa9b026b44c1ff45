using System.Numerics;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>
/// The grass focus point shared by the grass cull and draw and by the scan wave: zero means the
/// camera's position.
/// </summary>
[ScriptFacing]
public static partial class GrassUtil
{
    public static Vector3 calculateCenterPos;
}
