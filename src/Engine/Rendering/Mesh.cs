using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU: positions with optional per-vertex normals, texture
/// coordinates and colours, and a triangle list. A triangle's front is the side from which its
/// three corners run clockwise (the left-handed convention), so its face normal is
/// cross(b - a, c - a). Every change bumps <see cref="Version"/>, which back ends compare with
/// what they uploaded to send the data again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>A mesh built from vertex lists; the optional attributes must match the vertex count. Normals are computed when none are given.</summary>
    public static Mesh FromVertices(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles,
        ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Vector2> uv = default, ReadOnlySpan<Color> colors = default)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        if (normals.IsEmpty) mesh.RecalculateNormals();
        else mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        return mesh;
    }

    /// <summary>A new mesh with copies of this one's vertex data and triangles, named <paramref name="name"/> (this name when null).</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
        };
        return copy;
    }

    /// <summary>Increases with every change of the mesh data.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uv => _uv;
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Meshes here hold one triangle list, sub-mesh 0.</summary>
    public int SubMeshCount => 1;

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/> (run by <see cref="SetVertices"/>).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Replaces the positions. Attributes whose length no longer matches are dropped, and so are the
    /// triangles when they point past the new vertex count.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        CopyInto(ref _vertices, vertices);
        if (_normals.Length != _vertices.Length) _normals = [];
        if (_uv.Length != _vertices.Length) _uv = [];
        if (_colors.Length != _vertices.Length) _colors = [];
        foreach (int index in _triangles)
        {
            if (index < _vertices.Length) continue;
            EngineLog.LogError($"Mesh \"{Name}\": the new vertex count {_vertices.Length} leaves triangles pointing at missing vertices; the triangles were dropped");
            _triangles = [];
            break;
        }
        RecalculateBounds();
        Changed();
    }

    /// <summary>Replaces the triangle list; a list that is not whole triangles or points at missing vertices is rejected with a logged error.</summary>
    public bool SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            EngineLog.LogError($"Mesh \"{Name}\": {triangles.Length} triangle indices are not whole triangles (need a multiple of 3)");
            return false;
        }
        foreach (int index in triangles)
        {
            if ((uint)index < (uint)_vertices.Length) continue;
            EngineLog.LogError($"Mesh \"{Name}\": triangle index {index} is outside the {_vertices.Length} vertices");
            return false;
        }
        CopyInto(ref _triangles, triangles);
        Changed();
        return true;
    }

    public bool SetNormals(ReadOnlySpan<Vector3> normals) => SetAttribute(ref _normals, normals, "normals");

    public bool SetUv(ReadOnlySpan<Vector2> uv) => SetAttribute(ref _uv, uv, "texture coordinates");

    public bool SetColors(ReadOnlySpan<Color> colors) => SetAttribute(ref _colors, colors, "colours");

    /// <summary>An attribute is either absent (empty) or one value per vertex.</summary>
    private bool SetAttribute<T>(ref T[] field, ReadOnlySpan<T> values, string what)
    {
        if (!values.IsEmpty && values.Length != _vertices.Length)
        {
            EngineLog.LogError($"Mesh \"{Name}\": {values.Length} {what} for {_vertices.Length} vertices; they were ignored");
            return false;
        }
        CopyInto(ref field, values);
        Changed();
        return true;
    }

    /// <summary>Copies into the array already held when the length is the same, so a mesh rebuilt every frame allocates nothing.</summary>
    private static void CopyInto<T>(ref T[] field, ReadOnlySpan<T> values)
    {
        if (field.Length != values.Length) field = values.IsEmpty ? [] : new T[values.Length];
        values.CopyTo(field);
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces using it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Not normalised: the cross product's length is twice the area, which weights the average.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vectors.NormalizedOrZero(normals[i]);
        _normals = normals;
        Changed();
    }

    public void RecalculateBounds()
    {
        Bounds = Bounds.Around(_vertices);
    }

    private void Changed() => Version++;

    internal override void DestroyNow()
    {
        base.DestroyNow();
        Clear();
    }
}
