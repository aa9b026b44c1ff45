using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader, typed shader values by property id that reach the program as
/// uniforms of the same name, keywords that pick a compiled variant of the shader, the render
/// state, and a render queue (the shader's unless set). A property the material lacks reads the
/// global value of <see cref="ShaderGlobals"/>.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The property that holds the main colour.</summary>
    public const string ColorProperty = "baseColor";

    /// <summary>The property that holds the main texture.</summary>
    public const string MainTextureProperty = "_MainTex";

    private static readonly int s_colorId = ShaderPropertyId.Of(ColorProperty);
    private static readonly int s_mainTextureId = ShaderPropertyId.Of(MainTextureProperty);

    private readonly ShaderValues _values = new();
    private Shader _shader;
    private int? _renderQueue;
    private Dictionary<string, string>? _overrideTags;

    public Material(Shader shader, string name = "Material")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
        RenderState = shader.RenderState;
        Color = Color.White;
        foreach (var keyword in shader.DefaultKeywords) _values.SetKeyword(keyword, true);
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords, state and queue.</summary>
    public Material(Material source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = name;
        _renderQueue = source._renderQueue;
        RenderState = source.RenderState;
        _values.CopyFrom(source._values);
        if (source._overrideTags is not null) _overrideTags = new Dictionary<string, string>(source._overrideTags, StringComparer.Ordinal);
    }

    /// <summary>A material using the shader of that name; an unknown name is a logged error and gives no material.</summary>
    public static Material? Create(string shaderName, string name = "Material")
    {
        if (Shaders.Find(shaderName) is { } shader) return new Material(shader, name);
        EngineLog.LogError($"Material \"{name}\": no shader named \"{shaderName}\"");
        return null;
    }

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

    public RenderState RenderState { get; set; }

    public Color Color
    {
        get => Color.FromVector4(_values.GetVector(s_colorId, Vector4.One));
        set => _values.Set(MaterialProperty.OfVector(s_colorId, value.ToVector4()) with { Type = MaterialPropertyType.Color });
    }

    public Texture? MainTexture
    {
        get => _values.GetTexture(s_mainTextureId);
        set => SetTexture(s_mainTextureId, value);
    }

    /// <summary>The material's own values and keywords; enumerating allocates nothing, since back ends do it for every draw.</summary>
    public ShaderValues Values => _values;

    public bool HasProperty(string name) => _values.Has(ShaderPropertyId.Of(name));

    public bool HasProperty(int id) => _values.Has(id);

    public void SetFloat(string name, float value) => SetFloat(ShaderPropertyId.Of(name), value);

    public void SetFloat(int id, float value) => _values.Set(MaterialProperty.OfFloat(id, value));

    public void SetInt(string name, int value) => SetInt(ShaderPropertyId.Of(name), value);

    public void SetInt(int id, int value) => _values.Set(MaterialProperty.OfInt(id, value));

    public void SetVector(string name, Vector4 value) => SetVector(ShaderPropertyId.Of(name), value);

    public void SetVector(int id, Vector4 value) => _values.Set(MaterialProperty.OfVector(id, value));

    public void SetColor(string name, Color value) =>
        _values.Set(MaterialProperty.OfVector(ShaderPropertyId.Of(name), value.ToVector4()) with { Type = MaterialPropertyType.Color });

    /// <summary>A matrix for row vectors, as <see cref="ShaderGlobals"/> describes.</summary>
    public void SetMatrix(string name, in Matrix4x4 value) => SetMatrix(ShaderPropertyId.Of(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => _values.Set(MaterialProperty.OfMatrix(id, value));

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderPropertyId.Of(name), value);

    public void SetTexture(int id, Texture? value) => _values.Set(MaterialProperty.OfTexture(id, value));

    /// <summary>The material's own float, else the global one, else <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderPropertyId.Of(name), fallback);

    public float GetFloat(int id, float fallback = 0f) => _values.GetFloat(id, ShaderGlobals.Values.GetFloat(id, fallback));

    public int GetInt(string name, int fallback = 0) => (int)GetFloat(name, fallback);

    public Vector4 GetVector(string name, Vector4 fallback = default) => GetVector(ShaderPropertyId.Of(name), fallback);

    public Vector4 GetVector(int id, Vector4 fallback = default) => _values.GetVector(id, ShaderGlobals.Values.GetVector(id, fallback));

    public Color GetColor(string name, Color fallback = default) => Color.FromVector4(GetVector(name, fallback.ToVector4()));

    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderPropertyId.Of(name));

    public Matrix4x4 GetMatrix(int id) => _values.GetMatrix(id, ShaderGlobals.Values.GetMatrix(id, Matrix4x4.Identity));

    public Texture? GetTexture(string name) => _values.GetTexture(ShaderPropertyId.Of(name)) ?? ShaderGlobals.Values.GetTexture(ShaderPropertyId.Of(name));

    /// <summary>The shader's tag of that name, or <paramref name="fallback"/>.</summary>
    public string GetTag(string name, string fallback = "") =>
        _overrideTags is not null && _overrideTags.TryGetValue(name, out var own) ? own
        : _shader.Tags.TryGetValue(name, out var value) ? value : fallback;

    /// <summary>Gives this material its own value of a shader tag ("RenderType" and the like); an empty value drops it again.</summary>
    public void SetOverrideTag(string name, string value)
    {
        if (string.IsNullOrEmpty(value)) _overrideTags?.Remove(name);
        else (_overrideTags ??= new Dictionary<string, string>(StringComparer.Ordinal))[name] = value;
    }

    public void EnableKeyword(string keyword) => _values.SetKeyword(keyword, true);

    public void DisableKeyword(string keyword) => _values.SetKeyword(keyword, false);

    public bool IsKeywordEnabled(string keyword) => _values.IsKeywordEnabled(keyword);
}
