using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Values and keywords every shader program sees. A material's own value of a property wins; a
/// property the material lacks reads the global value, and a property neither has reads zero.
/// <para>
/// Matrices are written as the engine uses them, for row vectors (<c>p' = p * M</c>). A program
/// reads the same matrix as a GLSL <c>mat4</c> for column vectors: <c>m * p</c> in GLSL gives what
/// <c>p * M</c> gives in C#, and row i set here is <c>m[i]</c> there.
/// </para>
/// </summary>
public static class ShaderGlobals
{
    private static readonly ShaderValues s_values = new();

    /// <summary>The global values; back ends read them, everything else goes through the setters.</summary>
    public static ShaderValues Values => s_values;

    public static void SetFloat(string name, float value) => SetFloat(ShaderPropertyId.Of(name), value);

    public static void SetFloat(int id, float value) => s_values.Set(MaterialProperty.OfFloat(id, value));

    public static void SetInt(int id, int value) => s_values.Set(MaterialProperty.OfInt(id, value));

    public static void SetVector(string name, Vector4 value) => SetVector(ShaderPropertyId.Of(name), value);

    public static void SetVector(int id, Vector4 value) => s_values.Set(MaterialProperty.OfVector(id, value));

    public static void SetMatrix(string name, in Matrix4x4 value) => SetMatrix(ShaderPropertyId.Of(name), value);

    public static void SetMatrix(int id, in Matrix4x4 value) => s_values.Set(MaterialProperty.OfMatrix(id, value));

    public static void SetTexture(string name, Texture? value) => SetTexture(ShaderPropertyId.Of(name), value);

    public static void SetTexture(int id, Texture? value) => s_values.Set(MaterialProperty.OfTexture(id, value));

    public static float GetFloat(string name) => s_values.GetFloat(ShaderPropertyId.Of(name), 0f);

    public static float GetFloat(int id) => s_values.GetFloat(id, 0f);

    public static Vector4 GetVector(string name) => s_values.GetVector(ShaderPropertyId.Of(name), Vector4.Zero);

    public static Matrix4x4 GetMatrix(string name) => s_values.GetMatrix(ShaderPropertyId.Of(name), Matrix4x4.Identity);

    public static Texture? GetTexture(string name) => s_values.GetTexture(ShaderPropertyId.Of(name));

    public static void EnableKeyword(string keyword) => s_values.SetKeyword(keyword, true);

    public static void DisableKeyword(string keyword) => s_values.SetKeyword(keyword, false);

    public static bool IsKeywordEnabled(string keyword) => s_values.IsKeywordEnabled(keyword);
}
