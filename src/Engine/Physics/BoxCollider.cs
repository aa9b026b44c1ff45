/*
 * Holds a box in local units and answers casts and trigger tests in two ways: rays are carried
 * into the local frame, while trigger tests get a world-space copy rebuilt when the base class
 * finds the pose stale.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the node's local frame; any scale and rotation apply.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private ConvexShape _world;

    [Serialized]
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>Full edge lengths; negative ones are refused (logged) and become 0.</summary>
    [Serialized]
    public Vector3 Size
    {
        get => _size;
        // Each axis is checked alone: from (2, 2, 2), setting (NaN, -1, 3) gives (2, 0, 3).
        set => SetShape(ref _size, new Vector3(
            CheckedLength(value.X, _size.X, "size x"),
            CheckedLength(value.Y, _size.Y, "size y"),
            CheckedLength(value.Z, _size.Z, "size z")));
    }

    internal override Bounds UpdateWorldShape()
    {
        var half = _size * 0.5f;
        var m = LocalToWorld;
        // The matrix rows are the local axes in world space, scale included: size 3 under scale 2
        // gives a half edge of 1.5 * 2 = 3.
        _world = ConvexShape.Box(
            Vector3.Transform(_center, m),
            new Vector3(m.M11, m.M12, m.M13) * half.X,
            new Vector3(m.M21, m.M22, m.M23) * half.Y,
            new Vector3(m.M31, m.M32, m.M33) * half.Z);
        return new Bounds(_center, half).TransformedBy(m);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        // A node scaled to zero on an axis has no inverse, so rays miss it.
        if (!ToLocalRay(origin, unitDirection, out var localOrigin, out var localDirection)) return false;
        if (!RayTests.Box(localOrigin, localDirection, _center, _size * 0.5f, maxDistance, out distance, out var localNormal)) return false;
        normal = LocalNormalToWorld(localNormal);
        return true;
    }

    /// <summary>
    /// The region is not tested; the cached box is added even when it lies outside.
    /// </summary>
    internal override void AddConvexPieces(in Bounds region, List<ConvexShape> pieces) => pieces.Add(_world);
}
