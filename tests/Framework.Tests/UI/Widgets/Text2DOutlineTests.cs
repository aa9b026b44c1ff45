/*
 * Checks the mesh and material that Text2DOutline gives a graphic, mainly on hand-made quads whose
 * grown corners can be worked out on paper. Outlined builds such a graphic, lets the test set the
 * effect, then forces a canvas update so the mesh is ready to read. TriangleList flattens that
 * mesh into draw order and Box reduces a slice of it to its extremes, so a test can cut out one
 * quad by its six entries. The last test compares index counts on real labels instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.UI.Text;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>The outline effect's grown glyph quads, its shadow copy and gradient, and its own material.</summary>
public class Text2DOutlineTests : TextTest
{
    /// <summary>Hand-made glyph quads (top-left, top-right, bottom-right, bottom-left) with texture rectangles, in white.</summary>
    private sealed class Quads : Graphic
    {
        public readonly List<(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax)> Boxes = new();

        protected override void FillVertices(VertexBuilder vertices)
        {
            // Corners go in as (min, min), (min, max), (max, max), (max, min), with the texture
            // coordinate of the same corner, so uv rises with position on both axes.
            foreach (var (min, max, uvMin, uvMax) in Boxes)
                vertices.AddQuad(
                    CanvasVertex.At(new Vector3(min.X, min.Y, 0), ByteColor.White, uvMin),
                    CanvasVertex.At(new Vector3(min.X, max.Y, 0), ByteColor.White, new Vector2(uvMin.X, uvMax.Y)),
                    CanvasVertex.At(new Vector3(max.X, max.Y, 0), ByteColor.White, uvMax),
                    CanvasVertex.At(new Vector3(max.X, min.Y, 0), ByteColor.White, new Vector2(uvMax.X, uvMin.Y)));
        }
    }

    /// <summary>
    /// The effect's material needs its shader by name, so the repository's shader folder is
    /// registered before a test adds the component.
    /// </summary>
    public Text2DOutlineTests() =>
        ShaderFile.RegisterFolder(Path.Combine(Engine.Tests.Rendering.RepositoryContent.Folder, ShaderFile.Folder));

    /// <summary>
    /// The boxes and the settings must be in place before the forced update, because that update
    /// builds the mesh the tests read.
    /// </summary>
    private static (Quads Quads, Text2DOutline Outline) Outlined(Action<Text2DOutline> configure)
    {
        var quads = Graphic<Quads>("Label", OverlayCanvas().Transform, new Vector2(200, 50));
        quads.Boxes.Add((new Vector2(0, 0), new Vector2(10, 12), new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.5f)));
        quads.Boxes.Add((new Vector2(20, 0), new Vector2(20, 12), new Vector2(0.6f, 0.6f), new Vector2(0.6f, 0.6f))); // a space: no area
        var outline = quads.Node.AddComponent<Text2DOutline>();
        configure(outline);
        Canvas.ForceUpdateCanvases();
        return (quads, outline);
    }

    /// <summary>
    /// Resolves the indices to vertices in draw order, six per quad: entries 0 to 5 are the glyph
    /// and 6 to 11 the space when there is no shadow.
    /// </summary>
    private static CanvasVertex[] TriangleList(Graphic g)
    {
        var list = new List<CanvasVertex>();
        foreach (int i in g.Mesh.Indices) list.Add(g.Mesh.Vertices[i]);
        return list.ToArray();
    }

    /// <summary>
    /// Vector2.Min and Vector2.Max work per component, so the result is the bounding box whatever
    /// the corner order. An empty sequence makes Aggregate throw.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(IEnumerable<CanvasVertex> vertices, Func<CanvasVertex, Vector2> pick) =>
        (vertices.Select(pick).Aggregate(Vector2.Min), vertices.Select(pick).Aggregate(Vector2.Max));

    [Fact]
    public void A_glyph_quad_grows_by_the_width_on_each_side_keeping_its_mapping_and_a_space_stays_as_it_was()
    {
        var (quads, _) = Outlined(o => o.OutlineWidth = 2f);
        var list = TriangleList(quads);
        Assert.Equal(12, list.Length); // shadow off: the text vertices alone
        var glyph = list[..6];
        var (min, max) = Box(glyph, v => new Vector2(v.Position.X, v.Position.Y));
        Near(new Vector2(-2, -2), min);
        Near(new Vector2(12, 14), max); // 10 x 12 became 14 x 16
        // The mapping grows at the glyph's own texture density: 0.2 over 10 units is 0.02 per
        // unit, so 2 units add 0.04 in x; 0.3 over 12 is 0.025, which adds 0.05 in y.
        var (uvMin, uvMax) = Box(glyph, v => new Vector2(v.Uv0.X, v.Uv0.Y));
        Near(new Vector2(0.06f, 0.15f), uvMin);
        Near(new Vector2(0.34f, 0.55f), uvMax);
        // Uv1 and Uv2 carry the ungrown texture rectangle, its minimum and maximum, alike on the
        // glyph's six entries.
        Assert.All(glyph, v => Near(new Vector2(0.1f, 0.2f), new Vector2(v.Uv1.X, v.Uv1.Y)));
        Assert.All(glyph, v => Near(new Vector2(0.3f, 0.5f), new Vector2(v.Uv2.X, v.Uv2.Y)));
        var space = list[6..];
        var (spaceMin, spaceMax) = Box(space, v => new Vector2(v.Position.X, v.Position.Y));
        Near(new Vector2(20, 0), spaceMin);
        Near(new Vector2(20, 12), spaceMax);
        // A zero-width quad has no texture density to scale by; a division by its width would show
        // up here as NaN or infinity.
        Assert.All(space, v => Assert.True(float.IsFinite(v.Uv0.X) && float.IsFinite(v.Uv0.Y)));
    }

    /// <summary>
    /// The glyphs are opaque white, so both settings of the flag end at the same alpha of 128.
    /// </summary>
    [Theory]
    [InlineData(false, 128)] // alpha scaled: 255 x 128 / 255
    [InlineData(true, 128)]
    public void The_shadow_copy_draws_first_offset_and_in_the_first_key_colour(bool alphaStand, int expectedAlpha)
    {
        var (quads, _) = Outlined(o =>
        {
            o.OutlineWidth = 1f;
            o.BUseShadow = true;
            o.BShadowAlphaStand = alphaStand;
            o.ShadowOutlineWidth = 3f;
            o.ShadowOutlineOffset = new Vector2(4, -4);
            o.ShadowGradient = new ColorGradient([new(0f, new Color(1, 0, 0, 128 / 255f))], []);
        });
        var list = TriangleList(quads);
        // Two quads of six entries, drawn twice: 0 to 11 are the shadow, 12 to 23 the text on top
        // of it.
        Assert.Equal(24, list.Length);
        var shadow = list[..6];
        var (min, max) = Box(shadow, v => new Vector2(v.Position.X, v.Position.Y));
        // The shadow grows by its own width of 3, not the outline's 1, and then moves by (4, -4):
        // the box runs from (1, -7) to (17, 11).
        Near(new Vector2(-3 + 4, -3 - 4), min);
        Near(new Vector2(13 + 4, 15 - 4), max);
        Assert.All(shadow, v => Assert.Equal(new ByteColor(255, 0, 0, (byte)expectedAlpha), v.Color));
        // Uv1.Z tells the two copies apart: 1 on the shadow, 0 on the text.
        Assert.All(shadow, v => Assert.Equal(1f, v.Uv1.Z));
        Assert.All(list[12..], v => Assert.Equal(ByteColor.White, v.Color));
        Assert.All(list[12..], v => Assert.Equal(0f, v.Uv1.Z));
    }

    [Fact]
    public void The_text_gradient_runs_from_the_top_of_the_text_to_its_bottom()
    {
        var (quads, _) = Outlined(o =>
        {
            o.BUseTextGradient = true;
            o.TextGradient = ColorGradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0.5f));
        });
        // Height 6 is the middle of the 12-high text, so it parts top corners from bottom ones. An
        // alpha of 0.5 is 127.5 of 255 and rounds to 128.
        foreach (var v in TriangleList(quads))
            Assert.Equal(v.Position.Y > 6 ? new ByteColor(255, 0, 0, 255) : new ByteColor(0, 0, 255, 128), v.Color);
    }

    [Fact]
    public void It_draws_with_its_own_outline_material_which_goes_with_it_and_refuses_widths_that_are_not_numbers()
    {
        var (quads, outline) = Outlined(o =>
        {
            o.OutlineColor = new Color(0, 1, 0, 1);
            o.OutlineWidth = 2f;
            o.ShadowOutlineOffset = new Vector2(3, -1);
        });
        // On failure the message lists the log, which shows why no material was made.
        Assert.True(quads.Material is not null, string.Join("\n", Log.Entries.Select(e => e.Condition)));
        var material = quads.Material!;
        Assert.Equal("TextEffect/Text2DOutline", material.Shader.Name);
        Assert.Equal(material.GetHashCode(), outline.iMatHash);
        Assert.Equal(new Vector4(0, 1, 0, 1), material.GetVector("_OutlineColor"));
        Assert.Equal(2f, material.GetFloat("_OutlineWidth"));
        Assert.Equal(new Vector4(3, -1, 0, 0), material.GetVector("_OutlineOffset"));
        // Masked to the three channels under test, so others enabled on the canvas do not matter.
        var channels = quads.Canvas!.AdditionalChannels;
        Assert.Equal(VertexChannels.Uv1 | VertexChannels.Uv2 | VertexChannels.Uv3, channels & (VertexChannels.Uv1 | VertexChannels.Uv2 | VertexChannels.Uv3));

        // Both setters must keep the old value and log one error apiece, hence the count of two.
        outline.OutlineWidth = float.NaN;
        outline.ShadowOutlineOffset = new Vector2(float.PositiveInfinity, 0);
        Assert.Equal(2f, outline.OutlineWidth);
        Assert.Equal(new Vector2(3, -1), outline.ShadowOutlineOffset);
        Assert.Equal(2, Log.Entries.Count(e => e.Type == LogType.Error && e.Condition.Contains("not a number")));

        // The local variable still holds the material after the graphic has dropped it, so its own
        // destruction can be checked one step later.
        EngineObject.Destroy(outline);
        Host.Step();
        Assert.Null(quads.Material);
        Assert.False(material.IsAlive);
    }

    /// <summary>
    /// Counts are compared with a plain label's, so the test need not know how many quads the space
    /// takes.
    /// </summary>
    [Fact]
    public void A_real_label_keeps_its_vertex_count_without_a_shadow_and_doubles_with_one()
    {
        int plain = MakeText("Ab c", 400).Mesh.IndexCount;
        var outlined = MakeText("Ab c", 400, configure: t => t.Node.AddComponent<Text2DOutline>().OutlineWidth = 1.5f);
        Assert.Equal(plain, outlined.Mesh.IndexCount);
        var shadowed = MakeText("Ab c", 400, configure: t => t.Node.AddComponent<Text2DOutline>().BUseShadow = true);
        Assert.Equal(plain * 2, shadowed.Mesh.IndexCount);
    }
}
