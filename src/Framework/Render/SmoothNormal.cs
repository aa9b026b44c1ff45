using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// At creation, replaces its node's mesh with a copy whose vertices at the same position share one
/// normal: the plain mean of their normals (not re-normalised), which hides the seams of split
/// vertices in outline effects. The source mesh is left as it was.
/// </summary>
public sealed class SmoothNormal : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<MeshFilter>() is { Mesh: { IsAlive: true } shared } filter) filter.Mesh = SmoothedCopy(shared);
    }

    public static Mesh SmoothedCopy(Mesh source)
    {
        var copy = source.Copy();
        Smooth(copy);
        return copy;
    }

    /// <summary>
    /// Smooths the normals in place. Vertices are grouped by exactly equal position through a hash
    /// of the position, so the cost grows with the vertex count, not its square. A mesh without
    /// normals gets computed ones first.
    /// </summary>
    public static void Smooth(Mesh mesh)
    {
        if (mesh.Normals.Length != mesh.VertexCount) mesh.RecalculateNormals();
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var groupOf = new int[positions.Length];
        var groups = new Dictionary<Vector3, int>(positions.Length, ExactPosition.Instance);
        var sums = new Vector3[positions.Length];
        var counts = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            if (!groups.TryGetValue(positions[i], out int group))
            {
                group = groups.Count;
                groups.Add(positions[i], group);
            }
            groupOf[i] = group;
            sums[group] += normals[i];
            counts[group]++;
        }
        var smoothed = new Vector3[positions.Length];
        for (int i = 0; i < smoothed.Length; i++) smoothed[i] = sums[groupOf[i]] / counts[groupOf[i]];
        mesh.SetNormals(smoothed);
    }

    /// <summary>Component-wise == on positions (so 0 and -0 meet, and a NaN position meets nothing).</summary>
    private sealed class ExactPosition : IEqualityComparer<Vector3>
    {
        public static readonly ExactPosition Instance = new();

        public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        public int GetHashCode(Vector3 v) => HashCode.Combine(v.X == 0f ? 0f : v.X, v.Y == 0f ? 0f : v.Y, v.Z == 0f ? 0f : v.Z);
    }
}
