using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Where a cast met a collider: the point on its surface, the outward surface normal there (unit
/// length), the distance from the cast's origin, and the collider. A default value (no hit) has no
/// collider; casts hand one out only when they report a hit.
/// </summary>
[Engine.Scripting.ScriptFacing]
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The collider's node.</summary>
    public Node Node => Collider.Node;

    public Transform Transform => Collider.Transform;

    /// <summary>The kinematic body the collider belongs to, if any.</summary>
    public KinematicBody? Body => Collider.Body;

    public override string ToString() =>
        Collider is null ? "no hit" : $"hit \"{Collider.Name}\" at {Point}, normal {Normal}, distance {Distance}";
}
