using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader, named typed properties that reach the shader as uniforms of the
/// same name, and a render queue (the shader's unless set).
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The property that holds the main colour.</summary>
    public const string ColorProperty = "baseColor";

    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _renderQueue;

    public Material(Shader shader, string name = "Material")
    {
        _shader = shader;
        Name = name;
        Color = Color.White;
    }

    /// <summary>A material using the shader of that name; an unknown name is a logged error and gives the Standard shader.</summary>
    public Material(string shaderName, string name = "Material") : this(ShaderOrStandard(shaderName, name), name) { }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Color Color
    {
        get => GetColor(ColorProperty, Color.White);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The properties; enumerating them allocates nothing, since back ends do it for every draw.</summary>
    public Dictionary<string, MaterialProperty>.ValueCollection Properties => _properties.Values;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyType.Float, new Vector4(value, 0, 0, 0));

    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyType.Vector, value);

    public void SetColor(string name, Color value) => Set(name, MaterialPropertyType.Color, value.ToVector4());

    public float GetFloat(string name, float fallback = 0f) =>
        _properties.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Float ? p.Value.X : fallback;

    public Vector4 GetVector(string name, Vector4 fallback = default) =>
        _properties.TryGetValue(name, out var p) && p.Type != MaterialPropertyType.Float ? p.Value : fallback;

    public Color GetColor(string name, Color fallback = default) =>
        _properties.TryGetValue(name, out var p) && p.Type != MaterialPropertyType.Float ? Color.FromVector4(p.Value) : fallback;

    private void Set(string name, MaterialPropertyType type, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _properties[name] = new MaterialProperty(name, type, value);
    }

    private static Shader ShaderOrStandard(string shaderName, string materialName)
    {
        if (Shaders.Find(shaderName) is { } shader) return shader;
        EngineLog.LogError($"Material \"{materialName}\": no shader named \"{shaderName}\"; using {Shaders.StandardName}");
        return Shaders.Standard;
    }
}
