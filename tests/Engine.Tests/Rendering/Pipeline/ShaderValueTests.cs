/*
 * Checks how shader values, keywords and render state are looked up and copied. A material's own
 * value comes first, then the global one, then the default for the type. Keywords from the
 * material and the globals are combined into a variant number, which in turn selects the defines
 * put into the shader source. ShaderGlobals is static state shared by all materials, so what a
 * test sets there affects each later lookup.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class ShaderValueTests : EngineTest
{
    [Fact]
    public void A_material_value_wins_and_a_missing_one_reads_the_global_value_not_zero()
    {
        ShaderGlobals.SetFloat("_SceneLumin", 0.25f);
        ShaderGlobals.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        var own = new Material(Shaders.Unlit, "own");
        own.SetFloat("_SceneLumin", 0.75f);
        var plain = new Material(Shaders.Unlit, "plain");

        Assert.Equal(0.75f, own.GetFloat("_SceneLumin"));
        // The plain material has no such value and reads the global 0.25, while a name set nowhere
        // gives 0 below.
        Assert.Equal(0.25f, plain.GetFloat("_SceneLumin"));
        Assert.Equal(new Vector4(1, 2, 3, 4), plain.GetVector("_Wind"));
        Assert.Equal(0f, plain.GetFloat("_NeverSet"));
        // The same name must map to the same id each time, and the id must lead back to the name.
        Assert.Equal(ShaderPropertyId.Of("_SceneLumin"), ShaderPropertyId.Of("_SceneLumin"));
        Assert.Equal("_SceneLumin", ShaderPropertyId.NameOf(ShaderPropertyId.Of("_SceneLumin")));
    }

    [Fact]
    public void Typed_material_values_round_trip_and_a_value_of_another_type_reads_the_fallback()
    {
        var material = new Material(Shaders.Unlit, "m");
        var texture = new Texture2D(2, 2);
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        material.SetInt("_FocusDetail", 5);
        material.SetMatrix("_ViewPortRay", matrix);
        material.SetTexture("_Noise", texture);

        Assert.Equal(5, material.GetInt("_FocusDetail"));
        Assert.Equal(matrix, material.GetMatrix("_ViewPortRay"));
        Assert.Same(texture, material.GetTexture("_Noise"));
        // The name holds a matrix, so reading it as a float gives the caller's fallback instead of
        // converting.
        Assert.Equal(-1f, material.GetFloat("_ViewPortRay", -1f));
        // With no fallback passed, a matrix read of an int value gives identity.
        Assert.Equal(Matrix4x4.Identity, material.GetMatrix("_FocusDetail"));
    }

    [Fact]
    public void Keywords_pick_a_variant_from_the_material_or_the_globals_and_only_declared_ones_count()
    {
        var shader = new Shader("Test/Keyed", "#version 330\nvoid main(){}", "#version 330\nvoid main(){}", keywords: ["_A", "_B"]);
        var material = new Material(shader, "m");
        Assert.Equal(0, shader.VariantOf(material.Values, ShaderGlobals.Values));

        material.EnableKeyword("_B");
        // Enabled on the material, but the shader does not declare it, so it gets no bit in the
        // variant.
        material.EnableKeyword("_UNDECLARED");
        // A keyword's bit is its position in the declared list: _A is bit 0 and _B is bit 1, so _B
        // alone gives 0b10.
        Assert.Equal(0b10, shader.VariantOf(material.Values, ShaderGlobals.Values));

        ShaderGlobals.EnableKeyword("_A");
        Assert.Equal(0b11, shader.VariantOf(material.Values, ShaderGlobals.Values));
        // The defines go after the first line because GLSL requires #version to come before them.
        Assert.Equal("#version 330\n#define _A\n#define _B\nvoid main(){}", shader.SourceOf(shader.FragmentSource, 0b11));

        ShaderGlobals.DisableKeyword("_A");
        material.DisableKeyword("_B");
        Assert.Equal(0, shader.VariantOf(material.Values, ShaderGlobals.Values));
    }

    [Fact]
    public void An_unknown_shader_name_is_a_logged_error_and_no_material()
    {
        // Both outcomes matter: the caller gets null and the log names the missing shader.
        Assert.Null(Material.Create("No/Such", "lost"));
        Assert.True(Log.Contains("no shader named \"No/Such\"", LogType.Error));
        Assert.NotNull(Material.Create(Shaders.UnlitName));
    }

    [Theory]
    [InlineData(CullMode.Back, false, CullMode.Back)]
    [InlineData(CullMode.Back, true, CullMode.Front)]
    [InlineData(CullMode.Front, true, CullMode.Back)]
    [InlineData(CullMode.Off, true, CullMode.Off)]
    public void Cull_inversion_swaps_front_and_back(CullMode cull, bool invert, CullMode expected) =>
        Assert.Equal(expected, (RenderState.Opaque with { Cull = cull }).EffectiveCull(invert));

    [Fact]
    public void A_copied_material_has_its_own_values_state_and_keywords()
    {
        var source = new Material(Shaders.Unlit, "source") { RenderState = RenderState.Transparent, RenderQueue = 3100 };
        source.SetFloat("_X", 1f);
        source.EnableKeyword("_K");
        var copy = new Material(source, "copy");
        // Changes are made to the copy only; if the two shared storage, the source checks below
        // would see 2 and a disabled keyword.
        copy.SetFloat("_X", 2f);
        copy.DisableKeyword("_K");

        Assert.Equal(1f, source.GetFloat("_X"));
        Assert.True(source.IsKeywordEnabled("_K"));
        Assert.Equal((RenderState.Transparent, 3100), (copy.RenderState, copy.RenderQueue));
    }
}
