/*
 * Checks the text formats for shaders and materials, from parsed values to the messages given for
 * broken input. Shader text is a list of header entries followed by a vertex and a fragment stage;
 * tests put header lines in front of the shared Stages text. Parsing one text throws
 * FormatException, whereas registering a folder logs an unreadable file and carries on.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class ShaderFileTests : EngineTest
{
    /// <summary>
    /// The smallest text that parses: both stages and no header, so a test's own header lines are
    /// the only variable.
    /// </summary>
    private const string Stages = "--- vertex\n#version 330\nvoid main(){}\n--- fragment\n#version 330\nvoid main(){}\n";

    [Fact]
    public void A_shader_file_gives_its_queue_keywords_state_and_both_stages()
    {
        var shader = ShaderFile.Parse("// a comment\nqueue 3000\nkeywords _A _B\ndefaults _B\ntag RenderType Transparent\ncull off\nzwrite on\nblend additive\n" + Stages, "Test/Full");
        Assert.Equal(("Test/Full", 3000), (shader.Name, shader.RenderQueue));
        Assert.Equal(new[] { "_A", "_B" }, shader.Keywords);
        Assert.Equal(new RenderState(DepthWrite: true, DepthTest: true, CullMode.Off, BlendMode.Additive), shader.RenderState);
        // The stage text excludes its marker line and the line break before the next marker.
        Assert.Equal("#version 330\nvoid main(){}", shader.VertexSource);
        // The defaults entry switches _B on in every new material of this shader; listing it under
        // keywords only declares it.
        Assert.True(new Material(shader).IsKeywordEnabled("_B"));
        Assert.Equal(("Transparent", "none"), (new Material(shader).GetTag("RenderType"), new Material(shader).GetTag("Other", "none")));
        // With no state entries the shader falls back to the opaque state.
        Assert.Equal(RenderState.Opaque, ShaderFile.Parse(Stages, "Plain").RenderState);
    }

    /// <summary>
    /// Each row breaks one thing, and the message must name the entry or stage at fault so that an
    /// author can find it.
    /// </summary>
    [Theory]
    [InlineData("queue many\n" + Stages, "\"queue\" needs one whole number")]
    [InlineData("cull sideways\n" + Stages, "cull is off, back or front")]
    [InlineData("shininess 5\n" + Stages, "unknown entry \"shininess\"")]
    [InlineData("tag RenderType\n" + Stages, "\"tag\" needs a name and a value")]
    [InlineData("--- vertex\nvoid main(){}\n", "needs a \"--- vertex\" and a \"--- fragment\"")]
    [InlineData("--- geometry\n" + Stages, "unknown stage \"geometry\"")]
    public void A_broken_shader_file_says_what_is_wrong(string text, string problem) =>
        Assert.Contains(problem, Assert.Throws<FormatException>(() => ShaderFile.Parse(text, "Broken")).Message);

    [Fact]
    public void A_folder_registers_its_shaders_by_path_and_logs_the_ones_it_cannot_read()
    {
        var folder = Folder("shaders");
        Directory.CreateDirectory(Path.Combine(folder, "Unlit"));
        File.WriteAllText(Path.Combine(folder, "Unlit", "Wave.shader"), Stages);
        File.WriteAllText(Path.Combine(folder, "Torn.shader"), "--- vertex\n");
        // Counts only the shaders that were registered; Torn has no fragment stage and is left
        // out.
        Assert.Equal(1, ShaderFile.RegisterFolder(folder));
        // The name is the path below the folder, with forward slashes and without the extension.
        Assert.NotNull(Shaders.Find("Unlit/Wave"));
        Assert.Null(Shaders.Find("Torn"));
        Assert.True(Log.Contains("the shader \"Torn\"", LogType.Error));
    }

    [Fact]
    public void A_material_file_with_an_unknown_shader_is_refused_and_one_with_keywords_and_state_keeps_them()
    {
        Assert.Contains("no shader named \"Gone/Away\"", Assert.Throws<FormatException>(() => MaterialFile.Parse("""{ "shader": "Gone/Away" }""", "m")).Message);
        var material = MaterialFile.Parse("""{ "shader": "Unlit", "keywords": ["_FOG"], "state": { "cull": "front", "zwrite": false, "blend": "alpha" } }""", "m");
        Assert.True(material.IsKeywordEnabled("_FOG"));
        // The file does not mention the depth test, so that stays on while the three listed
        // settings change.
        Assert.Equal(new RenderState(false, true, CullMode.Front, BlendMode.Alpha), material.RenderState);
    }
}
