using System.Numerics;
using System.Text.Json;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Assets;

/// <summary>
/// The JSON form of a mesh, in content files ("{name}.mesh.json") and in bundles: flat number arrays,
/// <code>
/// { "vertices": [x, y, z, ...], "triangles": [a, b, c, ...],
///   "normals": [x, y, z, ...], "uv": [u, v, ...], "colors": [r, g, b, a, ...] }
/// </code>
/// where "vertices" and "triangles" are required, triangles index the vertices (clockwise seen from
/// the front) and each optional attribute holds one value per vertex. Without "normals" the mesh
/// gets smooth normals.
/// </summary>
public static class MeshFile
{
    public const string Suffix = ".mesh.json";

    internal sealed record MeshData(Vector3[] Vertices, int[] Triangles, Vector3[] Normals, Vector2[] Uv, Color[] Colors);

    /// <summary>Builds a mesh from its JSON form; throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static Mesh Parse(string json, string name) => Build(Read(json), name);

    /// <summary>Reads the JSON form into arrays and checks them; creates no engine object, so it may run on any thread.</summary>
    internal static MeshData Read(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"the mesh is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a mesh file holds one JSON object");
            var positions = Floats(root, "vertices", 3, required: true);
            int vertexCount = positions.Length / 3;
            var triangles = Indices(root, vertexCount);
            var normals = Floats(root, "normals", 3, required: false);
            var uv = Floats(root, "uv", 2, required: false);
            var colors = Floats(root, "colors", 4, required: false);
            CheckCount("normals", normals.Length / 3, vertexCount);
            CheckCount("uv", uv.Length / 2, vertexCount);
            CheckCount("colors", colors.Length / 4, vertexCount);
            return new MeshData(
                Enumerable.Range(0, vertexCount).Select(i => new Vector3(positions[3 * i], positions[3 * i + 1], positions[3 * i + 2])).ToArray(),
                triangles,
                Enumerable.Range(0, normals.Length / 3).Select(i => new Vector3(normals[3 * i], normals[3 * i + 1], normals[3 * i + 2])).ToArray(),
                Enumerable.Range(0, uv.Length / 2).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])).ToArray(),
                Enumerable.Range(0, colors.Length / 4).Select(i => new Color(colors[4 * i], colors[4 * i + 1], colors[4 * i + 2], colors[4 * i + 3])).ToArray());
        }
    }

    internal static Mesh Build(MeshData data, string name) =>
        Mesh.FromVertices(name, data.Vertices, data.Triangles, data.Normals, data.Uv, data.Colors);

    /// <summary>The JSON form of <paramref name="mesh"/>; floats are written so that they read back exactly.</summary>
    public static string ToJson(Mesh mesh)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            WriteArray(json, "vertices", mesh.Vertices, static (j, v) => { j.WriteNumberValue(v.X); j.WriteNumberValue(v.Y); j.WriteNumberValue(v.Z); });
            WriteArray(json, "triangles", mesh.Triangles, static (j, i) => j.WriteNumberValue(i));
            WriteArray(json, "normals", mesh.Normals, static (j, v) => { j.WriteNumberValue(v.X); j.WriteNumberValue(v.Y); j.WriteNumberValue(v.Z); });
            if (!mesh.Uv.IsEmpty) WriteArray(json, "uv", mesh.Uv, static (j, v) => { j.WriteNumberValue(v.X); j.WriteNumberValue(v.Y); });
            if (!mesh.Colors.IsEmpty)
                WriteArray(json, "colors", mesh.Colors, static (j, c) => { j.WriteNumberValue(c.R); j.WriteNumberValue(c.G); j.WriteNumberValue(c.B); j.WriteNumberValue(c.A); });
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteArray<T>(Utf8JsonWriter json, string key, ReadOnlySpan<T> values, Action<Utf8JsonWriter, T> write)
    {
        json.WriteStartArray(key);
        foreach (var v in values) write(json, v);
        json.WriteEndArray();
    }

    private static float[] Floats(JsonElement root, string key, int stride, bool required)
    {
        if (!root.TryGetProperty(key, out var array))
            return required ? throw new FormatException($"a mesh needs \"{key}\"") : [];
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() % stride != 0)
            throw new FormatException($"\"{key}\" must be an array of numbers, {stride} per vertex");
        var values = new float[array.GetArrayLength()];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[i]) || !float.IsFinite(values[i]))
                throw new FormatException($"\"{key}\"[{i}] is not a number");
            i++;
        }
        return values;
    }

    private static int[] Indices(JsonElement root, int vertexCount)
    {
        if (!root.TryGetProperty("triangles", out var array)) throw new FormatException("a mesh needs \"triangles\"");
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() % 3 != 0)
            throw new FormatException("\"triangles\" must be an array of vertex indices, 3 per triangle");
        var indices = new int[array.GetArrayLength()];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out indices[i]) || indices[i] < 0 || indices[i] >= vertexCount)
                throw new FormatException($"\"triangles\"[{i}] must be a vertex index from 0 to {vertexCount - 1}");
            i++;
        }
        return indices;
    }

    private static void CheckCount(string key, int count, int vertexCount)
    {
        if (count != 0 && count != vertexCount) throw new FormatException($"\"{key}\" holds {count} values for {vertexCount} vertices");
    }
}
