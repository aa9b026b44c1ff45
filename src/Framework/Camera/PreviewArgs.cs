using System.Numerics;
using Engine.Scripting;

/// <summary>One preset view of a preview rig: the parallel-projection size (absolute) and offsets added to the initial local pose.</summary>
[ScriptFacing]
public class PreviewArgs
{
    public float size = 5f;
    public Vector3 position;
    public Vector3 euler;
}
