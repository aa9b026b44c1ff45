using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Physics.Internal;

/// <summary>One triangle tree per mesh, shared by every collider using the mesh and rebuilt when the mesh changes.</summary>
internal static class TriangleTreeCache
{
    private sealed class Entry
    {
        public int Version = -1;
        public TriangleTree? Tree;
    }

    private static readonly ConditionalWeakTable<Mesh, Entry> s_entries = new();

    public static TriangleTree For(Mesh mesh)
    {
        var entry = s_entries.GetOrCreateValue(mesh);
        if (entry.Tree is null || entry.Version != mesh.Version)
        {
            entry.Tree = new TriangleTree(mesh.Vertices, mesh.Triangles);
            entry.Version = mesh.Version;
        }
        return entry.Tree;
    }
}
