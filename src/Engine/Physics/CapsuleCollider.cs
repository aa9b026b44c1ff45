using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule around <see cref="Center"/>: a cylinder with half-ball ends, <see cref="Height"/> long
/// from end to end (ends included) along <see cref="Axis"/>. Under scale the length follows the
/// axis's scale and the radius the larger of the two other scales; a height below twice the radius
/// gives a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;
    private Vector3 _worldBottom, _worldTop;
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

    /// <summary>The full length in local units, end caps included; a negative one is refused (logged) and becomes 0.</summary>
    [Serialized]
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, CheckedLength(value, _height, "height"));
    }

    [Serialized]
    public CapsuleAxis Axis
    {
        get => _axis;
        set => SetShape(ref _axis, value);
    }

    internal override Bounds UpdateWorldShape()
    {
        int axis = (int)_axis;
        float lengthScale = AxisScale(axis);
        _worldRadius = _radius * MathF.Max(AxisScale((axis + 1) % 3), AxisScale((axis + 2) % 3));
        var localAxis = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var direction = Vectors.NormalizedOrZero(Vector3.TransformNormal(localAxis, LocalToWorld));
        float halfSegment = MathF.Max(_height * 0.5f * lengthScale - _worldRadius, 0f);
        var center = Vector3.Transform(_center, LocalToWorld);
        _worldBottom = center - direction * halfSegment;
        _worldTop = center + direction * halfSegment;
        var reach = new Vector3(_worldRadius);
        return Bounds.FromMinMax(Vector3.Min(_worldBottom, _worldTop) - reach, Vector3.Max(_worldBottom, _worldTop) + reach);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal) =>
        RayTests.Capsule(origin, unitDirection, _worldBottom, _worldTop, _worldRadius, maxDistance, out distance, out normal);

    internal override void AddConvexPieces(in Bounds region, List<ConvexShape> pieces) =>
        pieces.Add(ConvexShape.Capsule(_worldBottom, _worldTop, _worldRadius));
}
