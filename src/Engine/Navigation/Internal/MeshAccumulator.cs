/*
 * Turns loose polygon corners into an indexed mesh: Add resolves each corner through VertexOf, and
 * ToMesh or ToData packages the result. Polygons and Areas run in parallel, so they must grow
 * together.
 */
using System.Numerics;

namespace Engine.Navigation.Internal;

/// <summary>Collects polygons while welding corners that meet (to a tenth of a millimetre), so that shared edges link up.</summary>
internal sealed class MeshAccumulator
{
    private const float WeldStep = 1e-4f;

    private readonly Dictionary<(long, long, long), int> _index = new();
    public readonly List<Vector3> Vertices = new();
    public readonly List<int[]> Polygons = new();
    public readonly List<int> Areas = new();

    public int VertexOf(Vector3 v)
    {
        // Corners that round to the same grid cell share an index, and the first one's position is
        // kept: x of 1 and 1.00004 both give 10000.
        var key = ((long)MathF.Round(v.X / WeldStep), (long)MathF.Round(v.Y / WeldStep), (long)MathF.Round(v.Z / WeldStep));
        if (_index.TryGetValue(key, out int i)) return i;
        i = Vertices.Count;
        Vertices.Add(v);
        _index[key] = i;
        return i;
    }

    public void Add(ReadOnlySpan<Vector3> corners, int area)
    {
        var indices = new int[corners.Length];
        for (int i = 0; i < corners.Length; i++) indices[i] = VertexOf(corners[i]);
        // A polygon that welding leaves with under three distinct corners is dropped, but its
        // vertices stay listed.
        if (indices.Distinct().Count() < 3) return;
        Polygons.Add(indices);
        Areas.Add(area);
    }

    public PolygonMesh ToMesh() => new(Vertices.ToArray(), Polygons, Areas);

    public NavMeshData ToData(NavBuildSettings settings, IReadOnlyDictionary<int, string> areaNames) =>
        new(settings.AgentRadius, settings.AgentHeight, Vertices.ToArray(),
            Polygons.Select((p, i) => new NavPolygon(Areas[i], p)).ToArray(), areaNames);
}
