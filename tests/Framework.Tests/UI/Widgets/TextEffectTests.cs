/*
 * Runs the four text effects and compares the meshes or child labels they produce with unaffected
 * ones. Circle text works on hand-given boxes, because exact positions are needed; the others run
 * on real labels from MakeText, whose configure callback adds and sets up the effect. Letter
 * spacing and bold are judged on vertices, colours and index counts. The underline is judged on
 * the text of the child label it creates, after the component has been stepped or called directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.UI.Text;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>Circle text, letter spacing, faux bold and the underline, on real labels.</summary>
public class TextEffectTests : TextTest
{
    /// <summary>A graphic whose quads are given by hand, in the text's vertex order (top-left, top-right, bottom-right, bottom-left).</summary>
    private sealed class Glyphs : Graphic
    {
        public readonly List<(Vector2 Min, Vector2 Max)> Boxes = new();

        protected override void FillVertices(VertexBuilder vertices)
        {
            foreach (var (min, max) in Boxes)
            {
                // Four vertices per box, clockwise from the top-left, so quad n starts at vertex
                // 4n. Centre and the circle test index the mesh on that basis.
                int first = vertices.AddVertex(new Vector3(min.X, max.Y, 0), ByteColor.White, Vector2.Zero);
                vertices.AddVertex(new Vector3(max.X, max.Y, 0), ByteColor.White, Vector2.Zero);
                vertices.AddVertex(new Vector3(max.X, min.Y, 0), ByteColor.White, Vector2.Zero);
                vertices.AddVertex(new Vector3(min.X, min.Y, 0), ByteColor.White, Vector2.Zero);
                vertices.AddTriangle(first, first + 1, first + 2);
                vertices.AddTriangle(first + 2, first + 3, first);
            }
        }
    }

    /// <summary>
    /// Vertices 0 and 2 of a quad are opposite corners, so their midpoint is the centre even when
    /// the quad is turned.
    /// </summary>
    private static Vector2 Centre(Graphic g, int quad) =>
        new((g.Mesh.Vertices[4 * quad].Position.X + g.Mesh.Vertices[4 * quad + 2].Position.X) / 2,
            (g.Mesh.Vertices[4 * quad].Position.Y + g.Mesh.Vertices[4 * quad + 2].Position.Y) / 2);

    [Fact]
    public void Circle_text_stands_each_glyph_upright_on_the_circle()
    {
        var glyphs = Graphic<Glyphs>("Badge", OverlayCanvas().Transform, new Vector2(400, 100));
        glyphs.Boxes.Add((new Vector2(-5, -6), new Vector2(5, 6)));
        // Centre (157, 10): x is the distance along the arc, and the height of 10 does not add to
        // the radius of 100.
        glyphs.Boxes.Add((new Vector2(152, 4), new Vector2(162, 16)));
        glyphs.Node.AddComponent<CircleText>();
        Canvas.ForceUpdateCanvases();

        Near(new Vector2(0, 100), Centre(glyphs, 0));
        Near(new Vector3(-5, 106, 0), glyphs.Mesh.Vertices[0].Position); // top-left stays top-left
        // An arc of 157 on radius 100 is 1.57 radians clockwise from the top, which leaves an
        // angle of about 0.0008 and a centre near (100, 0.08).
        float theta = MathF.PI / 2 - 157f / 100f;
        Near(new Vector2(100 * MathF.Cos(theta), 100 * MathF.Sin(theta)), Centre(glyphs, 1));
        // Turned a quarter clockwise: its top edge now faces +x.
        var top = glyphs.Mesh.Vertices[5].Position - glyphs.Mesh.Vertices[4].Position;
        // The angle is just short of a quarter turn, so x comes out near 0.008 rather than 0; the
        // tolerance of 0.01 allows for it.
        Near(new Vector3(0, -10, 0), top, 0.01f);
    }

    [Theory]
    [InlineData("abc", new[] { 0, 1, 2 })]
    [InlineData("ab\ncd", new[] { 0, 1, 0, 1 })]
    [InlineData("a\nbcd\nef", new[] { 0, 0, 1, 2, 0, 1 })]
    public void Spacing_moves_each_glyph_by_its_place_on_its_line(string value, int[] steps)
    {
        var plain = MakeText(value, 400).Mesh.Vertices.ToArray();
        var spaced = MakeText(value, 400, configure: t => t.Node.AddComponent<TextSpacing>()._textSpacing = 3f).Mesh.Vertices.ToArray();
        // Line breaks yield no quads: "ab\ncd" gives 16 vertices, and the step count starts again
        // at 0 on the second line.
        Assert.Equal(steps.Length * 4, spaced.Length);
        for (int i = 0; i < spaced.Length; i++)
        {
            Assert.Equal(plain[i].Position.X + 3f * steps[i / 4], spaced[i].Position.X, 3);
            Assert.Equal(plain[i].Position.Y, spaced[i].Position.Y);
        }
    }

    /// <summary>
    /// The first place has step 0, so a lone glyph must come back identical in position, colour and
    /// mapping.
    /// </summary>
    [Fact]
    public void A_single_glyph_is_not_spaced()
    {
        var plain = MakeText("a", 400).Mesh.Vertices.ToArray();
        var spaced = MakeText("a", 400, configure: t => t.Node.AddComponent<TextSpacing>()._textSpacing = 3f).Mesh.Vertices.ToArray();
        Assert.Equal(plain, spaced);
    }

    [Fact]
    public void Bold_doubles_the_vertices_each_pass_and_the_unchanged_copies_come_last()
    {
        var text = MakeText("abcdefghij", 400, configure: t =>
        {
            t.Color = new Color(1, 0, 0, 1);
            var bold = t.Node.AddComponent<TextBold>();
            bold.Strength = 2;
            bold.Alpha = 0.5f;
        });
        var list = new List<CanvasVertex>();
        text.Mesh.GetTriangleList(list);
        // Ten glyphs are 60 entries, and two passes double them to 120 and then 240.
        Assert.Equal(240, list.Count);
        // A pass puts faded copies before what was there. After two, entries 0 to 59 have been
        // faded twice, 60 to 179 once, and 180 to 239 not at all; fractions are cut off, so 127.5
        // becomes 127.
        Assert.Equal(new ByteColor(255, 0, 0, 63), list[0].Color);     // twice scaled: 255 -> 127 -> 63
        Assert.Equal(new ByteColor(255, 0, 0, 127), list[60].Color);
        Assert.Equal(new ByteColor(255, 0, 0, 255), list[239].Color);
        // Entry 180 is the unchanged first vertex; its faded copy lies at the same position.
        Assert.Equal(list[0].Position, list[180].Position);
    }

    [Fact]
    public void Bold_stops_before_the_vertex_limit_with_one_error()
    {
        var text = MakeText("abcdefghij", 400, configure: t => t.Node.AddComponent<TextBold>().Strength = 20);
        Assert.True(text.Mesh.IndexCount <= TextBold.MaxVertices, $"{text.Mesh.IndexCount}");
        // Ten of the twenty passes fit: 60 x 1024 is 61440, and one more doubling would pass the
        // limit.
        Assert.Equal(60 << 10, text.Mesh.IndexCount);
        // A second rebuild reaches the limit again but must not log a second error.
        text.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        Assert.Single(Log.OfType(LogType.Error));
    }

    [Theory]
    [InlineData(UnderLineType.Bottom, "_")]
    [InlineData(UnderLineType.Center, "-")]
    public void The_underline_repeats_its_character_across_the_text(UnderLineType type, string character)
    {
        var text = MakeText("Visit the market square", 600, configure: t => t.HorizontalOverflow = HorizontalWrapMode.Overflow);
        // The node is inactive while the component is set up, so it first runs with its type and
        // label already assigned.
        text.Node.SetActive(false);
        var underline = text.Node.AddComponent<UnderLineText>();
        underline.underLineType = type;
        underline.linkText = text;
        text.Node.SetActive(true);
        Host.Step();

        var line = text.Transform.Find("Underline")!.Node.GetComponent<Engine.UI.Text>()!;
        Assert.False(line.RaycastTarget);
        Assert.Equal(new Vector2(600, 400), line.RectTransform.Size);
        var probe = MakeText(character, 600, configure: t => t.HorizontalOverflow = HorizontalWrapMode.Overflow);
        // PreferredWidth is read after this call, which measures the text; the same goes for the
        // label below.
        probe.CalculateLayoutInputHorizontal();
        text.CalculateLayoutInputHorizontal();
        // Rounds halves to the even count, as the component must: a ratio of 12.5 gives 12
        // characters.
        int expected = (int)Math.Round(text.PreferredWidth / probe.PreferredWidth, MidpointRounding.ToEven);
        // Guards the test itself: a tiny count would prove little about repetition.
        Assert.True(expected > 5);
        Assert.Equal(string.Concat(Enumerable.Repeat(character, expected)), line.Value);
        // The copy carries the component too, switched off, so there is one line only.
        Host.Run(2);
        Assert.Null(line.Transform.Find("Underline"));
    }

    [Fact]
    public void A_character_that_measures_nothing_gives_one_copy_and_an_error()
    {
        var text = MakeText("Link", 600);
        var underline = text.Node.AddComponent<UnderLineText>();
        // With autoLink off, the direct CreateLink call below is the one source of the expected
        // error.
        underline.autoLink = false;
        underline.underLineText = "";
        underline.CreateLink(text);
        Assert.Single(Log.OfType(LogType.Error));
        Assert.NotNull(text.Transform.Find("Underline"));
    }
}
