using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic fills and its vertex modifiers change: a vertex list and a triangle list
/// (three vertex indices per triangle, clockwise as seen by the viewer). It can also be read as an
/// expanded triangle list (three vertices per triangle, shared vertices repeated) and rebuilt from
/// one, which is how effects that add or move whole triangles work. Storage is reused between fills.
/// </summary>
public sealed class VertexBuilder
{
    private CanvasVertex[] _vertices = new CanvasVertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }

    /// <summary>Triangle indices: three per triangle.</summary>
    public int IndexCount { get; private set; }

    public ReadOnlySpan<CanvasVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(in CanvasVertex vertex)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = vertex;
        return VertexCount++;
    }

    public int AddVertex(Vector3 position, ByteColor color, Vector2 uv) => AddVertex(CanvasVertex.At(position, color, uv));

    /// <summary>Adds a triangle of three existing vertices; an index past the vertices is a logged error and adds nothing.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
        {
            EngineLog.LogError($"VertexBuilder.AddTriangle({a}, {b}, {c}): only {VertexCount} vertices exist");
            return;
        }
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds four corners (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddQuad(in CanvasVertex bottomLeft, in CanvasVertex topLeft, in CanvasVertex topRight, in CanvasVertex bottomRight)
    {
        int first = AddVertex(bottomLeft);
        AddVertex(topLeft);
        AddVertex(topRight);
        AddVertex(bottomRight);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public void AddQuad(Vector2 min, Vector2 max, ByteColor color, Vector2 uvMin, Vector2 uvMax)
    {
        AddQuad(CanvasVertex.At(new Vector3(min, 0f), color, uvMin),
            CanvasVertex.At(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)),
            CanvasVertex.At(new Vector3(max, 0f), color, uvMax),
            CanvasVertex.At(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    /// <summary>Vertex <paramref name="index"/>; an index past the vertices is a logged error and gives a default vertex.</summary>
    public CanvasVertex GetVertex(int index)
    {
        if ((uint)index < (uint)VertexCount) return _vertices[index];
        EngineLog.LogError($"VertexBuilder.GetVertex({index}): only {VertexCount} vertices exist");
        return CanvasVertex.Default;
    }

    /// <summary>Replaces vertex <paramref name="index"/>; an index past the vertices is a logged error.</summary>
    public void SetVertex(int index, in CanvasVertex vertex)
    {
        if ((uint)index < (uint)VertexCount) _vertices[index] = vertex;
        else EngineLog.LogError($"VertexBuilder.SetVertex({index}): only {VertexCount} vertices exist");
    }

    /// <summary>Fills <paramref name="triangles"/> (cleared first) with three vertices per triangle, in triangle order.</summary>
    public void GetTriangleList(List<CanvasVertex> triangles)
    {
        triangles.Clear();
        if (triangles.Capacity < IndexCount) triangles.Capacity = IndexCount;
        for (int i = 0; i < IndexCount; i++) triangles.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh with an expanded triangle list: every three vertices make one triangle; a partial triangle at the end is dropped with a logged error.</summary>
    public void SetTriangleList(List<CanvasVertex> triangles)
    {
        Clear();
        AddTriangleList(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
    }

    /// <summary>Appends an expanded triangle list (three vertices per triangle).</summary>
    public void AddTriangleList(ReadOnlySpan<CanvasVertex> triangles)
    {
        int whole = triangles.Length - triangles.Length % 3;
        if (whole != triangles.Length)
            EngineLog.LogError($"VertexBuilder: {triangles.Length} vertices are not whole triangles; the last {triangles.Length - whole} were dropped");
        for (int i = 0; i < whole; i += 3)
        {
            int first = AddVertex(triangles[i]);
            AddVertex(triangles[i + 1]);
            AddVertex(triangles[i + 2]);
            AddTriangle(first, first + 1, first + 2);
        }
    }
}
