using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A set of shader values by property id plus a set of keywords: what a material holds for itself
/// and what <see cref="ShaderGlobals"/> holds for every program. Reading a value of another type
/// than was written gives the fallback. Enumerating allocates nothing.
/// </summary>
public sealed class ShaderValues
{
    private readonly Dictionary<int, MaterialProperty> _values = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>Grows with every change, so back ends know when to send values again.</summary>
    public int Version { get; private set; }

    public int Count => _values.Count;

    public Dictionary<int, MaterialProperty>.ValueCollection All => _values.Values;

    public HashSet<string> Keywords => _keywords;

    public bool Has(int id) => _values.ContainsKey(id);

    public bool TryGet(int id, out MaterialProperty value) => _values.TryGetValue(id, out value);

    public void Set(in MaterialProperty value)
    {
        _values[value.Id] = value;
        Version++;
    }

    public float GetFloat(int id, float fallback) =>
        _values.TryGetValue(id, out var p) && p.Type is MaterialPropertyType.Float or MaterialPropertyType.Int ? p.Value.X : fallback;

    public Vector4 GetVector(int id, Vector4 fallback) =>
        _values.TryGetValue(id, out var p) && p.Type is MaterialPropertyType.Vector or MaterialPropertyType.Color ? p.Value : fallback;

    public Matrix4x4 GetMatrix(int id, Matrix4x4 fallback) =>
        _values.TryGetValue(id, out var p) && p.Type == MaterialPropertyType.Matrix ? p.Matrix : fallback;

    public Texture? GetTexture(int id) =>
        _values.TryGetValue(id, out var p) && p.Type == MaterialPropertyType.Texture ? p.Texture : null;

    public void SetKeyword(string keyword, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (enabled ? _keywords.Add(keyword) : _keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal void Clear()
    {
        _values.Clear();
        _keywords.Clear();
        Version++;
    }

    internal void CopyFrom(ShaderValues other)
    {
        _values.Clear();
        foreach (var (id, value) in other._values) _values[id] = value;
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        Version++;
    }
}
