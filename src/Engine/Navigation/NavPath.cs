using System.Numerics;

namespace Engine.Navigation;

/// <summary>How far a path calculation got.</summary>
[Engine.Scripting.ScriptFacing]
public enum NavPathStatus
{
    /// <summary>The corners reach the requested end.</summary>
    Complete,
    /// <summary>The end cannot be reached; the corners end at the nearest reachable point. Counts as success.</summary>
    Partial,
    /// <summary>No path: the start is not on the mesh. The corner list is empty.</summary>
    Invalid,
}

/// <summary>
/// The result of a path calculation: the corners from the start to the end. The list belongs to the
/// caller once calculated, who may change it in place; the next calculation into this path replaces it.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class NavPath
{
    public List<Vector3> Corners { get; } = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Complete or partial: a path worth walking.</summary>
    public bool Succeeded => Status != NavPathStatus.Invalid;

    /// <summary>The walking length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0;
            for (int i = 1; i < Corners.Count; i++) length += Vector3.Distance(Corners[i - 1], Corners[i]);
            return length;
        }
    }

    public void Clear()
    {
        Corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}
