/*
 * Carries a baked navigation mesh between memory and JSON text. Writing copies it into the private
 * Stored classes and serializes those; reading deserializes them, has Validate look for the first
 * problem, and builds a mesh only when there is none. Both directions share s_options and
 * FormatVersion, so changing these or the Stored classes affects text already saved. A text that
 * fails to parse or validate is logged and gives null, while the public constructor checks
 * nothing.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>One convex polygon of a navigation mesh: indices into the vertex list and its area.</summary>
public readonly record struct NavPolygon(int Area, int[] Indices);

/// <summary>
/// A baked navigation mesh as stored data: world-space vertices, convex polygons with areas, the area
/// names it uses, and the agent radius and height it was built for. It round-trips through JSON, which
/// goes into a bundle as a text asset.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>
    /// Reading demands exactly this number, so raising it makes older saved text unreadable unless
    /// Validate is changed to accept both.
    /// </summary>
    private const int FormatVersion = 1;

    /// <summary>
    /// Keeps the given lists themselves, without a copy or a check, so a caller that changes them
    /// afterwards changes the mesh.
    /// </summary>
    public NavMeshData(float agentRadius, float agentHeight, IReadOnlyList<Vector3> vertices, IReadOnlyList<NavPolygon> polygons,
        IReadOnlyDictionary<int, string>? areaNames = null)
    {
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        Vertices = vertices;
        Polygons = polygons;
        // Only a missing dictionary gets the default name; one that is given is kept as it is,
        // even without an entry for area 0.
        AreaNames = areaNames ?? new Dictionary<int, string> { [NavAreas.Walkable] = NavAreas.WalkableName };
    }

    public float AgentRadius { get; }
    public float AgentHeight { get; }
    public IReadOnlyList<Vector3> Vertices { get; }
    public IReadOnlyList<NavPolygon> Polygons { get; }
    public IReadOnlyDictionary<int, string> AreaNames { get; }

    /// <summary>
    /// Areas are sorted by id so that the text does not depend on dictionary order. Vertices are
    /// flattened: (1,2,3) and (4,5,6) become 1,2,3,4,5,6, which FromJson regroups by threes.
    /// </summary>
    public string ToJson()
    {
        var stored = new StoredMesh
        {
            Format = FormatVersion,
            AgentRadius = AgentRadius,
            AgentHeight = AgentHeight,
            Areas = AreaNames.OrderBy(a => a.Key).Select(a => new StoredArea { Id = a.Key, Name = a.Value }).ToList(),
            Vertices = Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToList(),
            Polygons = Polygons.Select(p => new StoredPolygon { Area = p.Area, Indices = p.Indices }).ToList(),
        };
        return JsonSerializer.Serialize(stored, s_options);
    }

    public TextAsset ToAsset(string name) => new(name, ToJson());

    /// <summary>Reads the stored form; null, with a logged error naming <paramref name="source"/>, when it is not a valid mesh.</summary>
    public static NavMeshData? FromJson(string json, string source = "navigation mesh")
    {
        StoredMesh? stored;
        try
        {
            // The JSON text "null" parses without an exception and gives a null object, which is
            // why the next check handles null separately.
            stored = JsonSerializer.Deserialize<StoredMesh>(json, s_options);
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"Cannot read {source}: {e.Message}");
            return null;
        }
        string? problem = stored is null ? "it is empty" : Validate(stored);
        if (problem is not null)
        {
            EngineLog.LogError($"Cannot read {source}: {problem}");
            return null;
        }
        // Validate has run by now, so the count divides by 3 and the null-forgiving marks below
        // hold. Nine numbers give three vertices, the last from entries 6, 7 and 8.
        var vertices = new Vector3[stored!.Vertices.Count / 3];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new Vector3(stored.Vertices[3 * i], stored.Vertices[3 * i + 1], stored.Vertices[3 * i + 2]);
        var polygons = stored.Polygons.Select(p => new NavPolygon(p.Area, p.Indices!)).ToArray();
        var names = stored.Areas.ToDictionary(a => a.Id, a => a.Name!);
        // A stored name for area 0 wins; the default only fills the gap.
        if (!names.ContainsKey(NavAreas.Walkable)) names[NavAreas.Walkable] = NavAreas.WalkableName;
        return new NavMeshData(stored.AgentRadius, stored.AgentHeight, vertices, polygons, names);
    }

    public static NavMeshData? FromAsset(TextAsset? asset)
    {
        if (asset is null)
        {
            EngineLog.LogError("Cannot read a navigation mesh: no asset was given");
            return null;
        }
        return FromJson(asset.Text, $"navigation mesh \"{asset.Name}\"");
    }

    /// <summary>
    /// Returns the first problem as the end of a "Cannot read" message, or null for none. Order
    /// matters: the null checks come before the lists are counted, and the triple check before
    /// vertexCount is derived.
    /// </summary>
    private static string? Validate(StoredMesh stored)
    {
        if (stored.Format != FormatVersion) return $"format {stored.Format} is not {FormatVersion}";
        if (!float.IsFinite(stored.AgentRadius) || stored.AgentRadius < 0) return $"agent radius {stored.AgentRadius} is not a length";
        // Zero is allowed for the radius but not for the height, so text without a height, which
        // reads as 0, is refused here.
        if (!float.IsFinite(stored.AgentHeight) || stored.AgentHeight <= 0) return $"agent height {stored.AgentHeight} is not a height";
        // The lists default to empty, but the text can still say null, for them or for their entries.
        if (stored.Vertices is null) return "\"vertices\" is not a list";
        if (stored.Polygons is null) return "\"polygons\" is not a list";
        if (stored.Areas is null) return "\"areas\" is not a list";
        if (stored.Vertices.Count % 3 != 0) return "the vertex list is not made of x, y, z triples";
        // Needed because s_options lets the strings "NaN" and "Infinity" through as numbers.
        if (stored.Vertices.Any(v => !float.IsFinite(v))) return "a vertex coordinate is not a finite number";
        int vertexCount = stored.Vertices.Count / 3;
        for (int i = 0; i < stored.Polygons.Count; i++)
        {
            var p = stored.Polygons[i];
            // A null entry is reported here too, as having too few corners.
            if (p?.Indices is null || p.Indices.Length < 3) return $"polygon {i} has fewer than 3 corners";
            // With 4 vertices the valid indices are 0 to 3; with none, any index fails.
            if (p.Indices.Any(v => v < 0 || v >= vertexCount)) return $"polygon {i} names a vertex outside 0 to {vertexCount - 1}";
            if (!NavAreas.IsValid(p.Area)) return $"polygon {i} has area {p.Area}, outside 0 to {NavAreas.Count - 1}";
        }
        foreach (var a in stored.Areas)
        {
            if (a is null) return "an area entry is empty";
            if (!NavAreas.IsValid(a.Id) || string.IsNullOrWhiteSpace(a.Name)) return $"area {a.Id} \"{a.Name}\" is not a named area";
        }
        return null;
    }

    /// <summary>
    /// Property names become camelCase keys, so renaming a Stored property changes the format.
    /// Named literals let a non-finite number be written instead of throwing.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// A key missing from the text leaves the property's default: format 0 is refused by Validate,
    /// while an absent list is simply empty.
    /// </summary>
    private sealed class StoredMesh
    {
        public int Format { get; set; }
        public float AgentRadius { get; set; }
        public float AgentHeight { get; set; }
        public List<StoredArea> Areas { get; set; } = new();
        public List<float> Vertices { get; set; } = new();
        public List<StoredPolygon> Polygons { get; set; } = new();
    }

    private sealed class StoredArea
    {
        public int Id { get; set; }
        /// <summary>
        /// Nullable because the text may omit it; Validate refuses null or blank names before
        /// FromJson uses them.
        /// </summary>
        public string? Name { get; set; }
    }

    private sealed class StoredPolygon
    {
        public int Area { get; set; }
        public int[]? Indices { get; set; }
    }
}
