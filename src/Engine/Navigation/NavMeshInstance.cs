/*
 * Keeps one registered mesh in two forms: Baked, built once from the data, and Current, which
 * queries read. NavMeshService calls Carve when CarvedVersion differs from its obstacle counter.
 * Carve starts from Baked each time, so cuts do not pile up and a removed obstacle leaves no hole.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Navigation.Internal;
using NetTopologySuite.Geometries;

namespace Engine.Navigation;

/// <summary>
/// A mesh registered with <see cref="NavMeshService"/>. The baked data stays as it was; carving
/// obstacles cut a working copy, re-triangulating only the polygons an obstacle touches.
/// </summary>
public sealed class NavMeshInstance
{
    internal NavMeshInstance(NavMeshData data)
    {
        Data = data;
        Baked = new PolygonMesh(data.Vertices.ToArray(), data.Polygons.Select(p => p.Indices).ToList(), data.Polygons.Select(p => p.Area).ToList());
        Current = Baked;
    }

    public NavMeshData Data { get; }

    public bool IsRegistered { get; internal set; }

    /// <summary>Polygons of the working mesh, carving included.</summary>
    public int PolygonCount
    {
        get
        {
            // The refresh visits registered meshes only, so a removed instance reports its last
            // state.
            NavMeshService.RefreshCarving();
            return Current.PolygonCount;
        }
    }

    internal PolygonMesh Baked { get; }

    internal PolygonMesh Current { get; private set; }

    /// <summary>
    /// The service's counter starts at 0, so -1 forces a first refresh.
    /// </summary>
    internal int CarvedVersion = -1;

    /// <summary>Cuts the footprints out of the baked polygons they touch; with none, the baked mesh is back.</summary>
    internal void Carve(IReadOnlyList<Geometry> footprints)
    {
        if (footprints.Count == 0)
        {
            Current = Baked;
            return;
        }
        var cut = Planar.Union(footprints);
        var envelope = cut.EnvelopeInternal;
        // The planar Y axis holds world Z.
        var min = new Vector2((float)envelope.MinX, (float)envelope.MinY);
        var max = new Vector2((float)envelope.MaxX, (float)envelope.MaxY);

        var output = new MeshAccumulator();
        var touched = new Dictionary<int, List<int>>();
        var corners = new List<Vector3>();
        for (int p = 0; p < Baked.PolygonCount; p++)
        {
            // The box around all footprints is tested first, then each footprint's own. With
            // footprints at x 0 to 1 and 9 to 10, a polygon at 4 to 5 passes the first test but
            // not the second, and is copied unchanged.
            if (Baked.BoundsOverlapXZ(p, min, max) && Touches(PolygonEnvelope(p), footprints))
            {
                if (!touched.TryGetValue(Baked.Areas[p], out var list)) touched[Baked.Areas[p]] = list = new List<int>();
                list.Add(p);
                continue;
            }
            corners.Clear();
            foreach (int v in Baked.Polygons[p]) corners.Add(Baked.Vertices[v]);
            output.Add(CollectionsMarshal.AsSpan(corners), Baked.Areas[p]);
        }
        foreach (var (area, polygons) in touched)
        {
            // Merging per area keeps area ids intact through the cut; heights come from the
            // touched baked polygons alone.
            var region = Planar.Union(polygons.Select(p => Planar.PolygonOf(Baked, p)).ToList());
            Planar.Triangulate(region.Difference(cut), area, (x, z) => Planar.HeightAt(Baked, polygons, x, z), output);
        }
        // Assigned last, so an exception above leaves the previous mesh in place until the service
        // falls back to Baked.
        Current = output.ToMesh();
    }

    private static bool Touches(Envelope polygon, IReadOnlyList<Geometry> footprints)
    {
        foreach (var footprint in footprints)
            if (footprint.EnvelopeInternal.Intersects(polygon)) return true;
        return false;
    }

    private Envelope PolygonEnvelope(int polygon)
    {
        var envelope = new Envelope();
        foreach (int v in Baked.Polygons[polygon]) envelope.ExpandToInclude(Baked.Vertices[v].X, Baked.Vertices[v].Z);
        return envelope;
    }
}
