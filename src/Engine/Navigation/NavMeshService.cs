using Engine.Maths;
using System.Numerics;
using Engine.Core;
using Engine.Navigation.Internal;
using NetTopologySuite.Geometries;

namespace Engine.Navigation;

/// <summary>
/// The navigation meshes of the loaded scenes and the queries over them: path calculation, nearest
/// point, closest boundary edge and the straight walk. Meshes come and go with their
/// <see cref="NavMeshSurface"/> components (or by <see cref="Add"/>); carving obstacles are applied
/// lazily, before the first query after one changed. Main thread only.
/// </summary>
public static class NavMeshService
{
    /// <summary>How far from the mesh the start and end of a path or ray may lie and still be taken onto it.</summary>
    public const float EndpointSearchDistance = 5f;

    private static readonly List<NavMeshInstance> s_meshes = new();
    private static readonly List<NavBoxObstacle> s_obstacles = new();
    private static int s_obstacleVersion;
    /// <summary>The filter of mask-only queries: every area at its default cost.</summary>
    private static readonly NavQueryFilter s_maskFilter = new();

    public static IReadOnlyList<NavMeshInstance> Meshes => s_meshes;

    /// <summary>Registers a mesh; its area names are defined as it arrives.</summary>
    public static NavMeshInstance Add(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var (id, name) in data.AreaNames) NavAreas.Define(id, name);
        var instance = new NavMeshInstance(data) { IsRegistered = true };
        s_meshes.Add(instance);
        return instance;
    }

    public static void Remove(NavMeshInstance? instance)
    {
        if (instance is null || !s_meshes.Remove(instance)) return;
        instance.IsRegistered = false;
    }

    // ---- queries ----

    /// <summary>
    /// Calculates the path from <paramref name="from"/> to <paramref name="to"/> over the areas in
    /// <paramref name="areaMask"/> into <paramref name="path"/>. True for a complete or partial path;
    /// false (status invalid, no corners) when the start is not on a mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        s_maskFilter.AreaMask = areaMask;
        return CalculatePath(from, to, s_maskFilter, path);
    }

    public static bool CalculatePath(Vector3 from, Vector3 to, NavQueryFilter filter, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(filter);
        path.Clear();
        if (!Vectors.IsFinite(from) || !Vectors.IsFinite(to))
        {
            EngineLog.LogError($"Cannot calculate a navigation path from {from} to {to}: the points must be finite");
            return false;
        }
        if (Locate(from, EndpointSearchDistance, filter.AreaMask, null, out var startMesh, out int start, out var startPoint) is false)
            return false;

        var mesh = startMesh!.Current;
        bool endOnMesh = Locate(to, EndpointSearchDistance, filter.AreaMask, startMesh, out _, out int goal, out var goalPoint);
        var corridor = PathSearch.FindCorridor(mesh, start, startPoint, endOnMesh ? goal : -1, endOnMesh ? goalPoint : to, filter, out bool reached);
        var end = reached ? goalPoint : mesh.ClosestPoint(corridor[^1], to);
        PathSearch.PullString(mesh, corridor, startPoint, end, path.Corners);
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>The mesh point nearest to <paramref name="position"/> within <paramref name="maxDistance"/> over the areas in <paramref name="areaMask"/>.</summary>
    public static bool FindNearestPoint(Vector3 position, float maxDistance, int areaMask, out NavPoint hit)
    {
        hit = default;
        if (!CheckSample(position, maxDistance)) return false;
        if (!Locate(position, maxDistance, areaMask, null, out var instance, out int polygon, out var point)) return false;
        hit = new NavPoint(point, Vector3.UnitY, Vector3.Distance(point, position), instance!.Current.Areas[polygon]);
        return true;
    }

    public static bool FindNearestPoint(Vector3 position, float maxDistance, NavQueryFilter filter, out NavPoint hit)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return FindNearestPoint(position, maxDistance, filter.AreaMask, out hit);
    }

    /// <summary>
    /// The boundary edge nearest to the mesh point under <paramref name="position"/>, holes included: its
    /// point, the distance to it and the horizontal normal pointing into the mesh.
    /// </summary>
    public static bool FindClosestEdge(Vector3 position, int areaMask, out NavPoint hit)
    {
        hit = default;
        if (!Vectors.IsFinite(position)) return false;
        if (!Locate(position, float.MaxValue, areaMask, null, out var instance, out _, out var onMesh)) return false;
        return EdgeQueries.ClosestEdge(instance!.Current, onMesh, areaMask, out hit);
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> over the mesh. True when
    /// an edge blocks it (or the start is not on the mesh); <paramref name="hit"/> is then where the line
    /// leaves the mesh, with the edge's inward normal. When clear, <paramref name="hit"/> is the end.
    /// </summary>
    public static bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavPoint hit)
    {
        hit = new NavPoint(from, Vector3.Zero, 0, NavAreas.Walkable);
        if (!Vectors.IsFinite(from) || !Vectors.IsFinite(to)) return true;
        if (!Locate(from, EndpointSearchDistance, areaMask, null, out var instance, out int polygon, out var start)) return true;
        return Walk(instance!.Current, polygon, start, to, areaMask, out hit);
    }

    /// <summary>
    /// The walk of <see cref="Raycast"/> for an agent at <paramref name="from"/>, finding the mesh under it
    /// once: false when no mesh is within <see cref="EndpointSearchDistance"/>; a bad end leaves the hit at the start.
    /// </summary>
    internal static bool TryWalk(Vector3 from, Vector3 to, int areaMask, out NavPoint hit)
    {
        hit = new NavPoint(from, Vector3.Zero, 0, NavAreas.Walkable);
        if (!CheckSample(from, EndpointSearchDistance)) return false;
        if (!Locate(from, EndpointSearchDistance, areaMask, null, out var instance, out int polygon, out var start)) return false;
        if (Vectors.IsFinite(to)) Walk(instance!.Current, polygon, start, to, areaMask, out hit);
        return true;
    }

    /// <summary>Walks from <paramref name="start"/> in <paramref name="polygon"/>; true when an edge blocks the line.</summary>
    private static bool Walk(PolygonMesh mesh, int polygon, Vector3 start, Vector3 to, int areaMask, out NavPoint hit)
    {
        bool blocked = EdgeQueries.Raycast(mesh, polygon, start, to, areaMask, out hit);
        if (!blocked) return false;
        // A start on a corner or an edge belongs to several polygons; the line may lead on from another one.
        foreach (int other in mesh.PolygonsAt(start, areaMask, 1e-4f))
        {
            if (other == polygon) continue;
            bool otherBlocked = EdgeQueries.Raycast(mesh, other, start, to, areaMask, out var otherHit);
            if (!otherBlocked || otherHit.Distance > hit.Distance) hit = otherHit;
            if (!otherBlocked) return false;
        }
        return true;
    }

    // ---- carving ----

    internal static void AddObstacle(NavBoxObstacle obstacle)
    {
        if (s_obstacles.Contains(obstacle)) return;
        s_obstacles.Add(obstacle);
        s_obstacleVersion++;
    }

    internal static void RemoveObstacle(NavBoxObstacle obstacle)
    {
        if (s_obstacles.Remove(obstacle)) s_obstacleVersion++;
    }

    internal static void ObstacleChanged() => s_obstacleVersion++;

    /// <summary>Brings every mesh up to date with the obstacles.</summary>
    internal static void RefreshCarving()
    {
        foreach (var instance in s_meshes)
        {
            if (instance.CarvedVersion == s_obstacleVersion) continue;
            instance.CarvedVersion = s_obstacleVersion;
            var footprints = new List<Geometry>();
            foreach (var obstacle in s_obstacles)
                if (obstacle.Carve && obstacle.Footprint(instance.Data.AgentRadius) is { } footprint) footprints.Add(footprint);
            try
            {
                instance.Carve(footprints);
            }
            catch (Exception e) when (e is TopologyException or ArgumentException)
            {
                EngineLog.LogError($"Carving {footprints.Count} obstacles out of the navigation mesh failed ({e.Message}); the mesh is left as baked");
                instance.Carve(Array.Empty<Geometry>());
            }
        }
    }

    internal static void Reset()
    {
        foreach (var instance in s_meshes) instance.IsRegistered = false;
        s_meshes.Clear();
        s_obstacles.Clear();
        s_obstacleVersion = 0;
    }

    // ---- helpers ----

    /// <summary>The mesh polygon nearest to the point within the distance, optionally on one mesh only.</summary>
    private static bool Locate(Vector3 point, float maxDistance, int areaMask, NavMeshInstance? only,
        out NavMeshInstance? instance, out int polygon, out Vector3 nearest)
    {
        RefreshCarving();
        instance = null;
        polygon = -1;
        nearest = default;
        float best = maxDistance;
        foreach (var candidate in s_meshes)
        {
            if (only is not null && candidate != only) continue;
            int p = candidate.Current.FindNearest(point, best, areaMask, out var c, out float d);
            if (p < 0 || (instance is not null && d >= best)) continue;
            instance = candidate;
            polygon = p;
            nearest = c;
            best = d;
        }
        return instance is not null;
    }

    private static bool CheckSample(Vector3 position, float maxDistance)
    {
        if (Vectors.IsFinite(position) && maxDistance >= 0) return true;
        EngineLog.LogError($"Cannot sample the navigation mesh at {position} within {maxDistance}: the point must be finite and the distance not negative");
        return false;
    }

}
