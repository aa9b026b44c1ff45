using System.Numerics;

namespace Engine.Navigation.Internal;

/// <summary>Queries about the mesh boundary: the closest boundary edge and the walk along a straight line.</summary>
internal static class EdgeQueries
{
    /// <summary>
    /// Whether the edge bounds the walkable part for the mask: nothing lies across it, or what lies
    /// across is an area the mask leaves out.
    /// </summary>
    public static bool IsBoundary(PolygonMesh mesh, int polygon, int edge, int areaMask)
    {
        int across = mesh.Neighbours[polygon][edge];
        return across < 0 || !mesh.Passes(across, areaMask);
    }

    /// <summary>The boundary edge point nearest to <paramref name="from"/>, a point on the mesh; false when the mesh has no boundary for the mask.</summary>
    public static bool ClosestEdge(PolygonMesh mesh, Vector3 from, int areaMask, out NavPoint hit)
    {
        var search = new ClosestEdgeSearch(from, areaMask);
        mesh.WalkOutward(from, ref search);
        hit = search.Hit;
        return search.Polygon >= 0;
    }

    /// <summary>The nearest boundary edge point; of equally near ones, the first in polygon and edge order.</summary>
    private struct ClosestEdgeSearch(Vector3 from, int areaMask) : IPolygonVisitor
    {
        public NavPoint Hit;
        public int Polygon = -1;
        private int _edge;

        public float Best { get; private set; } = float.MaxValue;

        public void Visit(PolygonMesh mesh, int p)
        {
            if (!mesh.Passes(p, areaMask) || mesh.BoundsDistance(p, from) > Best) return;
            var poly = mesh.Polygons[p];
            for (int e = 0; e < poly.Length; e++)
            {
                if (!IsBoundary(mesh, p, e, areaMask)) continue;
                var point = PolygonMesh.ClosestOnSegment(from, mesh.Vertices[poly[e]], mesh.Vertices[poly[(e + 1) % poly.Length]]);
                float d = Vector3.Distance(point, from);
                if (d > Best || (d == Best && (p > Polygon || (p == Polygon && e > _edge)))) continue;
                Best = d;
                Polygon = p;
                _edge = e;
                Hit = new NavPoint(point, mesh.InwardNormal(p, e), d, mesh.Areas[p]);
            }
        }
    }

    /// <summary>
    /// Walks the straight line from <paramref name="start"/> (inside polygon <paramref name="startPolygon"/>)
    /// towards <paramref name="end"/> over the x–z plane. True when a boundary edge stops it; the hit is then
    /// where the line leaves the mesh. When clear, the hit is the end on the surface.
    /// </summary>
    public static bool Raycast(PolygonMesh mesh, int startPolygon, Vector3 start, Vector3 end, int areaMask, out NavPoint hit)
    {
        var direction = new Vector3(end.X - start.X, 0, end.Z - start.Z);
        int current = startPolygon, previous = -1;
        float travelled = 0;
        for (int guard = 0; guard <= mesh.PolygonCount; guard++)
        {
            if (!ExitOf(mesh, current, start, direction, previous, areaMask, out float t, out int edge))
                t = 1;
            if (t >= 1)
            {
                float y = mesh.HeightAt(current, end.X, end.Z);
                var at = new Vector3(end.X, y, end.Z);
                hit = new NavPoint(at, Vector3.UnitY, direction.Length(), mesh.Areas[current]);
                return false;
            }
            travelled = MathF.Max(travelled, t);
            if (IsBoundary(mesh, current, edge, areaMask))
            {
                var point = start + direction * travelled;
                point.Y = mesh.HeightAt(current, point.X, point.Z);
                hit = new NavPoint(point, mesh.InwardNormal(current, edge), direction.Length() * travelled, mesh.Areas[current]);
                return true;
            }
            previous = current;
            current = mesh.Neighbours[current][edge];
        }
        // Only a broken mesh gets here; report the line as blocked where it is rather than loop.
        var last = start + direction * travelled;
        hit = new NavPoint(last, Vector3.Zero, direction.Length() * travelled, mesh.Areas[current]);
        return true;
    }

    /// <summary>
    /// The parameter along the line where it leaves the convex polygon, and through which edge. Where the
    /// line leaves through a corner, an edge that leads on wins over a boundary edge.
    /// </summary>
    private static bool ExitOf(PolygonMesh mesh, int polygon, Vector3 start, Vector3 direction, int cameFrom, int areaMask, out float tExit, out int exitEdge)
    {
        var poly = mesh.Polygons[polygon];
        tExit = float.MaxValue;
        exitEdge = -1;
        // A line grazing along an edge (within rounding) does not leave through it.
        float grazing = -1e-5f * direction.Length();
        for (int e = 0; e < poly.Length; e++)
        {
            var normal = mesh.InwardNormal(polygon, e);
            float facing = Vector3.Dot(normal, direction);
            if (facing >= grazing) continue;
            if (mesh.Neighbours[polygon][e] == cameFrom && cameFrom >= 0 && facing > -1e-6f) continue;
            var a = mesh.Vertices[poly[e]];
            var offset = new Vector3(a.X - start.X, 0, a.Z - start.Z);
            float t = Vector3.Dot(normal, offset) / facing;
            bool tie = exitEdge >= 0 && MathF.Abs(t - tExit) <= 1e-6f;
            if (tie ? IsBoundary(mesh, polygon, exitEdge, areaMask) && !IsBoundary(mesh, polygon, e, areaMask) : t < tExit)
            {
                tExit = t;
                exitEdge = e;
            }
        }
        return exitEdge >= 0;
    }
}
