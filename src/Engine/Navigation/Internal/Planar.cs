using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Engine.Navigation.Internal;

/// <summary>
/// The flat geometry behind building and carving, done with NetTopologySuite in the x–z plane
/// (its x is our x, its y our z): regions as polygons with holes, their union, growing and
/// shrinking with square (mitred) corners, and triangulation back into mesh polygons.
/// </summary>
internal static class Planar
{
    private static readonly GeometryFactory s_factory = new();

    private static readonly BufferParameters s_squareCorners = new()
    {
        JoinStyle = NetTopologySuite.Operation.Buffer.JoinStyle.Mitre,
        MitreLimit = 10,
        EndCapStyle = NetTopologySuite.Operation.Buffer.EndCapStyle.Square,
    };

    public static Geometry Empty => s_factory.CreatePolygon();

    public static Polygon Polygon(IReadOnlyList<Vector2> outline, IEnumerable<IReadOnlyList<Vector2>> holes) =>
        s_factory.CreatePolygon(Ring(outline), holes.Select(Ring).ToArray());

    public static Polygon Polygon(IReadOnlyList<Vector3> points) =>
        s_factory.CreatePolygon(Ring(points.Select(p => new Vector2(p.X, p.Z)).ToList()));

    private static LinearRing Ring(IReadOnlyList<Vector2> points)
    {
        var coordinates = new Coordinate[points.Count + 1];
        for (int i = 0; i < points.Count; i++) coordinates[i] = new Coordinate(points[i].X, points[i].Y);
        coordinates[^1] = coordinates[0].Copy();
        return s_factory.CreateLinearRing(coordinates);
    }

    public static Geometry PolygonOf(PolygonMesh mesh, int polygon) =>
        Polygon(mesh.Polygons[polygon].Select(v => mesh.Vertices[v]).ToList());

    public static Geometry Union(IReadOnlyCollection<Geometry> pieces) =>
        pieces.Count == 0 ? Empty : CascadedPolygonUnion.Union(pieces.ToArray()) ?? Empty;

    /// <summary>Grows (positive) or shrinks (negative) the region; corners stay square.</summary>
    public static Geometry Offset(Geometry region, float distance) =>
        distance == 0 ? region : BufferOp.Buffer(region, distance, s_squareCorners);

    /// <summary>The convex outline in x–z of the given points, grown by <paramref name="radius"/>.</summary>
    public static Geometry GrownHull(IEnumerable<Vector3> points, float radius)
    {
        var hull = s_factory.CreateMultiPointFromCoords(points.Select(p => new Coordinate(p.X, p.Z)).ToArray()).ConvexHull();
        return radius > 0 ? Offset(hull, radius) : hull;
    }

    /// <summary>Triangulates the region into <paramref name="output"/> as polygons of <paramref name="area"/>, each corner at the height <paramref name="heightAt"/> gives for (x, z).</summary>
    public static void Triangulate(Geometry region, int area, Func<float, float, float> heightAt, MeshAccumulator output)
    {
        if (region.IsEmpty) return;
        var triangles = ConstrainedDelaunayTriangulator.Triangulate(region);
        var corner = new Vector3[3];
        for (int t = 0; t < triangles.NumGeometries; t++)
        {
            if (triangles.GetGeometryN(t) is not Polygon triangle) continue;
            var ring = triangle.ExteriorRing.Coordinates;
            if (ring.Length < 4) continue;
            for (int i = 0; i < 3; i++)
            {
                float x = (float)ring[i].X, z = (float)ring[i].Y;
                corner[i] = new Vector3(x, heightAt(x, z), z);
            }
            if (MathF.Abs(PolygonMesh.Cross(corner[0], corner[1], corner[2])) <= 1e-9f) continue; // a sliver with no room to walk
            output.Add(corner, area);
        }
    }

    /// <summary>The highest surface of the listed source polygons at (x, z).</summary>
    public static float HeightAt(PolygonMesh source, IReadOnlyList<int> candidates, float x, float z)
    {
        var point = new Vector3(x, 0, z);
        float best = float.NegativeInfinity;
        foreach (int p in candidates)
            if (source.ContainsXZ(p, point, 1e-3f)) best = MathF.Max(best, source.HeightAt(p, x, z));
        if (best > float.NegativeInfinity) return best;
        // Rounding left the corner just outside every source polygon: take the nearest one's height.
        float nearest = float.MaxValue;
        foreach (int p in candidates)
        {
            var c = source.ClosestPoint(p, new Vector3(x, source.Vertex(p, 0).Y, z));
            float d = (c.X - x) * (c.X - x) + (c.Z - z) * (c.Z - z);
            if (d < nearest)
            {
                nearest = d;
                best = c.Y;
            }
        }
        return float.IsFinite(best) ? best : 0f;
    }
}
