using System.Numerics;
using Engine.Core;
using Engine.Navigation.Internal;
using Engine.Rendering;
using NetTopologySuite.Geometries;

namespace Engine.Navigation;

/// <summary>
/// Bakes walkable geometry into a <see cref="NavMeshData"/>. The walkable ground of every area is
/// merged in the x–z plane, its outer edges and holes are pulled in by the agent radius (corners stay
/// square, so a wall corner is rounded off to the corner grown by the radius), and the rest is
/// triangulated; every corner takes the height of the highest source surface above it, so stacked
/// floors are not told apart.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Bakes flat regions given by hand. Null, with a logged error, when there is nothing to walk on.</summary>
    public static NavMeshData? FromPolygons(IEnumerable<WalkablePolygon> polygons, NavBuildSettings? settings = null)
    {
        settings ??= new NavBuildSettings();
        var sources = new List<(Geometry Region, int Area)>();
        var heights = new MeshAccumulator();
        foreach (var polygon in polygons)
        {
            if (polygon.Outline.Count < 3 || !NavAreas.IsValid(polygon.Area) || !float.IsFinite(polygon.Height))
            {
                EngineLog.LogError($"A walkable polygon needs 3 or more outline points, a finite height and an area of 0 to {NavAreas.Count - 1}; it is left out");
                continue;
            }
            var region = Planar.Polygon(polygon.Outline, polygon.Holes);
            if (!region.IsValid)
            {
                EngineLog.LogError("A walkable polygon crosses itself or its holes; it is left out");
                continue;
            }
            sources.Add((region, polygon.Area));
            float height = polygon.Height;
            Planar.Triangulate(region, polygon.Area, (_, _) => height, heights);
        }
        return Bake(sources, heights.ToMesh(), settings);
    }

    /// <summary>Bakes the triangles of meshes placed in the world; triangles steeper than the settings allow are left out.</summary>
    public static NavMeshData? FromMeshes(IEnumerable<(Mesh Mesh, Matrix4x4 LocalToWorld, int Area)> meshes, NavBuildSettings? settings = null)
    {
        settings ??= new NavBuildSettings();
        float minUp = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        var sources = new List<(Geometry Region, int Area)>();
        var heights = new MeshAccumulator();
        var corners = new Vector3[3];
        foreach (var (mesh, toWorld, area) in meshes)
        {
            if (!NavAreas.IsValid(area))
            {
                EngineLog.LogError($"Walkable mesh \"{mesh.Name}\" has area {area}, outside 0 to {NavAreas.Count - 1}; it is left out");
                continue;
            }
            var vertices = mesh.Vertices;
            var triangles = mesh.Triangles;
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                for (int i = 0; i < 3; i++) corners[i] = Vector3.Transform(vertices[triangles[t + i]], toWorld);
                var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
                float length = normal.Length();
                // Either winding counts: what matters is how level the surface is.
                if (length <= 1e-9f || MathF.Abs(normal.Y) / length < minUp) continue;
                sources.Add((Planar.Polygon(corners), area));
                heights.Add(corners, area);
            }
        }
        return Bake(sources, heights.ToMesh(), settings);
    }

    /// <summary>Bakes the meshes of every active node marked <see cref="NavWalkable"/>.</summary>
    public static NavMeshData? FromScene(NavBuildSettings? settings = null)
    {
        var meshes = new List<(Mesh, Matrix4x4, int)>();
        foreach (var walkable in Node.FindActiveComponents<NavWalkable>())
        {
            var mesh = walkable.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null)
            {
                EngineLog.LogWarning($"Walkable node \"{walkable.Node.Name}\" has no mesh filter with a mesh; it is left out");
                continue;
            }
            meshes.Add((mesh, walkable.Transform.LocalToWorldMatrix, walkable.Area));
        }
        return FromMeshes(meshes, settings);
    }

    private static NavMeshData? Bake(List<(Geometry Region, int Area)> sources, PolygonMesh heightSource, NavBuildSettings settings)
    {
        if (!float.IsFinite(settings.AgentRadius) || settings.AgentRadius < 0 || !(settings.AgentHeight > 0))
        {
            EngineLog.LogError($"Cannot bake a navigation mesh for agent radius {settings.AgentRadius} and height {settings.AgentHeight}");
            return null;
        }
        if (sources.Count == 0)
        {
            EngineLog.LogError("Cannot bake a navigation mesh: there is no walkable geometry");
            return null;
        }
        try
        {
            var areas = sources.GroupBy(s => s.Area).Select(g => (Area: g.Key, Region: Planar.Union(g.Select(s => s.Region).ToList()))).ToList();
            var walkable = Planar.Offset(Planar.Union(areas.Select(a => a.Region).ToList()), -settings.AgentRadius);
            var all = Enumerable.Range(0, heightSource.PolygonCount).ToArray();
            var output = new MeshAccumulator();
            foreach (var (area, region) in areas)
                Planar.Triangulate(region.Intersection(walkable), area, (x, z) => Planar.HeightAt(heightSource, all, x, z), output);
            if (output.Polygons.Count == 0)
            {
                EngineLog.LogError($"Cannot bake a navigation mesh: nothing is left to walk on once the edges are pulled in by the agent radius {settings.AgentRadius}");
                return null;
            }
            var names = areas.Select(a => a.Area).Append(NavAreas.Walkable).Distinct()
                .ToDictionary(a => a, a => NavAreas.NameOf(a) is { Length: > 0 } name ? name : $"Area {a}");
            return output.ToData(settings, names);
        }
        catch (Exception e) when (e is NetTopologySuite.Geometries.TopologyException or ArgumentException)
        {
            EngineLog.LogError($"Cannot bake a navigation mesh: {e.Message}");
            return null;
        }
    }
}
