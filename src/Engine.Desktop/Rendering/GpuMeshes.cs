using Engine.Core;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: uploaded on first draw, uploaded again when the mesh's version
/// moves on, released once the mesh is destroyed (swept each frame) or the cache is disposed.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    // Raylib's index buffers are 16-bit.
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _gone = new();
    private readonly HashSet<EngineMesh> _reported = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading it if needed; false when it cannot be drawn.</summary>
    public bool TryGet(EngineMesh mesh, out Mesh gpu)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                gpu = entry.Gpu;
                return true;
            }
            Raylib.UnloadMesh(entry.Gpu);
            _entries.Remove(mesh);
        }
        if (!CanUpload(mesh))
        {
            gpu = default;
            return false;
        }
        gpu = Upload(mesh);
        _entries[mesh] = new Entry { Gpu = gpu, Version = mesh.Version };
        return true;
    }

    private bool CanUpload(EngineMesh mesh)
    {
        if (mesh.VertexCount <= MaxVertices) return true;
        if (_reported.Add(mesh))
            EngineLog.LogError($"Mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices; the desktop renderer draws at most {MaxVertices} per mesh");
        return false;
    }

    private static unsafe Mesh Upload(EngineMesh mesh)
    {
        var gpu = new Mesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var vertices = gpu.VerticesAs<System.Numerics.Vector3>();
        var normals = gpu.NormalsAs<System.Numerics.Vector3>();
        var uv = gpu.TexCoordsAs<System.Numerics.Vector2>();
        mesh.Vertices.CopyTo(vertices);
        // Raylib's shaders read every attribute; absent normals and texture coordinates go up as zeros.
        if (mesh.Normals.Length == mesh.VertexCount) mesh.Normals.CopyTo(normals);
        else normals.Clear();
        if (mesh.Uv.Length == mesh.VertexCount) mesh.Uv.CopyTo(uv);
        else uv.Clear();
        if (mesh.Colors.Length == mesh.VertexCount)
        {
            gpu.AllocColors();
            var colors = gpu.ColorsAs<byte>();
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var (r, g, b, a) = mesh.Colors[i].ToBytes();
                colors[i * 4] = r;
                colors[i * 4 + 1] = g;
                colors[i * 4 + 2] = b;
                colors[i * 4 + 3] = a;
            }
        }
        RaylibFrame.Triangles(mesh.Triangles, gpu.IndicesAs<ushort>());
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Releases the GPU copies of meshes that have been destroyed.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var (mesh, entry) in _entries)
        {
            if (!mesh.IsDestroyed) continue;
            Raylib.UnloadMesh(entry.Gpu);
            _gone.Add(mesh);
        }
        foreach (var mesh in _gone)
        {
            _entries.Remove(mesh);
            _reported.Remove(mesh);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadMesh(entry.Gpu);
        _entries.Clear();
        _reported.Clear();
    }
}
