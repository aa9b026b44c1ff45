using System.Numerics;
using Engine.Maths;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>
/// A terrain surface from a <see cref="Physics.HeightField"/>, laid out from the node's local origin
/// along its local x and z. Casts hit the surface from above (the triangles' front side); holes let
/// them through. Triggers touch the surface only. Changes to the field are picked up by the next
/// cast or fixed step.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _field;
    private HeightField? _builtFrom;
    private int _builtVersion;

    public HeightField? HeightField
    {
        get => _field;
        set => SetShape(ref _field, value);
    }

    internal override bool WatchesShapeData => true;

    internal override void CheckShapeData()
    {
        if (!ReferenceEquals(_field, _builtFrom) || (_field is not null && _field.Version != _builtVersion)) ShapeChanged();
    }

    internal override Bounds UpdateWorldShape()
    {
        _builtFrom = _field;
        _builtVersion = _field?.Version ?? 0;
        if (_field is null) return new Bounds(LocalToWorld.Translation, Vector3.Zero);
        var (min, max) = _field.HeightRange;
        return Bounds.FromMinMax(new Vector3(0f, min, 0f), new Vector3(_field.Width, max, _field.Length)).TransformedBy(LocalToWorld);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (_field is null || !ToLocalRay(origin, unitDirection, out var localOrigin, out var localDirection)) return false;
        if (!_field.Raycast(localOrigin, localDirection, maxDistance, out distance, out var faceNormal)) return false;
        normal = LocalNormalToWorld(faceNormal);
        return true;
    }

    internal override void AddConvexPieces(in Bounds region, List<ConvexShape> pieces)
    {
        if (_field is null || !Invertible) return;
        var local = region.TransformedBy(WorldToLocal);
        var (fromX, toX, fromZ, toZ) = _field.CellsUnder(local.Min.X, local.Max.X, local.Min.Z, local.Max.Z);
        for (int j = fromZ; j <= toZ; j++)
        {
            for (int i = fromX; i <= toX; i++)
            {
                if (!_field.CellTriangles(i, j, out var first, out var second)) continue;
                pieces.Add(WorldTriangle(first.A, first.B, first.C));
                pieces.Add(WorldTriangle(second.A, second.B, second.C));
            }
        }
    }
}
