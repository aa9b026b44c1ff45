using System.Numerics;

namespace Engine.Navigation.Internal;

/// <summary>
/// Path calculation on one mesh: A* over the polygons (a polygon is entered at the midpoint of the edge
/// crossed), then the funnel pulls the string tight through the crossed edges.
/// </summary>
internal static class PathSearch
{
    /// <summary>
    /// The polygons from <paramref name="start"/> to the goal, or to the reachable polygon nearest the end
    /// when the goal cannot be reached, into the mesh's scratch corridor (valid until the next search).
    /// </summary>
    public static List<int> FindCorridor(PolygonMesh mesh, int start, Vector3 startPoint, int goal, Vector3 endPoint,
        NavQueryFilter filter, out bool reachedGoal)
    {
        var s = mesh.Search;
        s.Begin();
        float heuristicScale = filter.LowestCost();
        var open = s.Open;
        s.Reach(start, 0, -1, startPoint);
        open.Enqueue(start, Vector3.Distance(startPoint, endPoint) * heuristicScale);

        reachedGoal = false;
        while (open.TryDequeue(out int current, out _))
        {
            if (s.IsClosed(current)) continue;
            s.Close(current);
            if (current == goal)
            {
                reachedGoal = true;
                break;
            }

            var poly = mesh.Polygons[current];
            var neighbours = mesh.Neighbours[current];
            var entry = s.EntryOf(current);
            float costSoFar = s.CostOf(current);
            for (int e = 0; e < poly.Length; e++)
            {
                int next = neighbours[e];
                if (next < 0 || s.IsClosed(next) || !mesh.Passes(next, filter.AreaMask)) continue;
                var a = mesh.Vertices[poly[e]];
                var b = mesh.Vertices[poly[(e + 1) % poly.Length]];
                var point = next == goal ? endPoint : (a + b) * 0.5f;
                float step = Vector3.Distance(entry, point) * filter.GetAreaCost(mesh.Areas[next]);
                float total = costSoFar + step;
                if (total >= s.CostOf(next)) continue;
                s.Reach(next, total, current, point);
                open.Enqueue(next, total + Vector3.Distance(point, endPoint) * heuristicScale);
            }
        }

        int nearest = reachedGoal ? goal : NearestClosed(mesh, s, endPoint);
        var corridor = s.Corridor;
        for (int p = nearest; p >= 0; p = s.ParentOf(p)) corridor.Add(p);
        corridor.Reverse();
        return corridor;
    }

    /// <summary>
    /// Of the polygons the search closed, in the order it closed them, the first one nearest the end:
    /// worked out only when the goal was not reached, so a search that reaches it measures nothing.
    /// </summary>
    private static int NearestClosed(PolygonMesh mesh, PathScratch s, Vector3 endPoint)
    {
        var closed = s.ClosedOrder;
        int nearest = closed[0];
        float nearestDistance = Vector3.Distance(mesh.ClosestPoint(nearest, endPoint), endPoint);
        for (int i = 1; i < closed.Count; i++)
        {
            float distanceToEnd = Vector3.Distance(mesh.ClosestPoint(closed[i], endPoint), endPoint);
            if (distanceToEnd < nearestDistance)
            {
                nearestDistance = distanceToEnd;
                nearest = closed[i];
            }
        }
        return nearest;
    }

    /// <summary>The string-pulled corners from <paramref name="start"/> through the corridor to <paramref name="end"/>.</summary>
    public static void PullString(PolygonMesh mesh, List<int> corridor, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        // Portals as (left, right) seen walking forward; the first and last are the end points themselves.
        var lefts = mesh.Search.Lefts;
        var rights = mesh.Search.Rights;
        lefts.Clear();
        rights.Clear();
        lefts.Add(start);
        rights.Add(start);
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            int from = corridor[i], to = corridor[i + 1];
            int edge = Array.IndexOf(mesh.Neighbours[from], to);
            var poly = mesh.Polygons[from];
            // Counter-clockwise winding: leaving through edge a→b, b is on the left and a on the right.
            rights.Add(mesh.Vertices[poly[edge]]);
            lefts.Add(mesh.Vertices[poly[(edge + 1) % poly.Length]]);
        }
        lefts.Add(end);
        rights.Add(end);

        corners.Clear();
        corners.Add(start);
        Vector3 apex = start, left = start, right = start;
        int leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            int apexIndex;
            if (!Narrow(apex, ref right, ref rightIndex, left, rights[i], i, 1f))
            {
                apex = left;
                apexIndex = leftIndex;
            }
            else if (!Narrow(apex, ref left, ref leftIndex, right, lefts[i], i, -1f))
            {
                apex = right;
                apexIndex = rightIndex;
            }
            else continue;
            // The funnel closed over one side: its corner is a turn of the path; restart from there.
            AddCorner(corners, apex);
            left = right = apex;
            leftIndex = rightIndex = i = apexIndex;
        }
        AddCorner(corners, end);
    }

    /// <summary>
    /// Moves one side of the funnel in to <paramref name="candidate"/> when that narrows it (sign 1 for the
    /// right side, -1 for the left). False when the candidate crosses the other side, which then becomes the apex.
    /// </summary>
    private static bool Narrow(Vector3 apex, ref Vector3 side, ref int sideIndex, Vector3 otherSide, Vector3 candidate, int index, float sign)
    {
        if (sign * PolygonMesh.Cross(apex, side, candidate) < 0) return true; // it would widen the funnel
        if (!SameXZ(apex, side) && sign * PolygonMesh.Cross(apex, otherSide, candidate) >= 0) return false;
        side = candidate;
        sideIndex = index;
        return true;
    }

    private static bool SameXZ(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= PolygonMesh.Epsilon && MathF.Abs(a.Z - b.Z) <= PolygonMesh.Epsilon;

    private static void AddCorner(List<Vector3> corners, Vector3 corner)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], corner) <= 1e-10f) return;
        corners.Add(corner);
    }
}
