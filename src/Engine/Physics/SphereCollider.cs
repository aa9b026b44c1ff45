using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>
/// A ball of <see cref="Radius"/> around <see cref="Center"/> in the node's local frame. It stays
/// round under non-uniform scale: the world radius is the radius times the largest axis scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    [Serialized]
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The radius in local units; a negative one is refused (logged) and becomes 0.</summary>
    [Serialized]
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, CheckedLength(value, _radius, "radius"));
    }

    internal override Bounds UpdateWorldShape()
    {
        _worldCenter = Vector3.Transform(_center, LocalToWorld);
        _worldRadius = _radius * MathF.Max(AxisScale(0), MathF.Max(AxisScale(1), AxisScale(2)));
        return new Bounds(_worldCenter, new Vector3(_worldRadius));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal) =>
        RayTests.Sphere(origin, unitDirection, _worldCenter, _worldRadius, maxDistance, out distance, out normal);

    internal override void AddConvexPieces(in Bounds region, List<ConvexShape> pieces) =>
        pieces.Add(ConvexShape.Sphere(_worldCenter, _worldRadius));
}
