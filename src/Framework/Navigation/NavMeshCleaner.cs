using System.Numerics;
using Engine.Core;

namespace Framework.Navigation;

/// <summary>The settings a scene keeps for the mesh clean-up tool of the editor; nothing reads them at run time.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class NavMeshCleaner : Component
{
    public List<Vector3> m_WalkablePoint = new();
    public float m_Height = 1f;
    public float m_Offset = 0f;
    public int m_MidLayerCount = 3;
}
