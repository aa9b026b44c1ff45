/*
 * Checks how a text component turns a string into lines and glyph quads. Tests build a text with
 * MakeText, then read QuadSources, which gives a code point and pen position per quad, or the mesh
 * itself. Quad q owns vertices 4q to 4q + 3, in the order top-left, top-right, bottom-right,
 * bottom-left, and the fixed vertex numbers below rest on that. Changes made after the first fill
 * need a canvas update or Host.Step before the mesh is read again. The expected metrics use size
 * 20, which has to match the size MakeText applies when none is given.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI.Text;

public class TextLayoutTests : TextTest
{
    // Text, the ruler whose width (plus half a unit) is the rectangle's width, and the characters
    // each line shows in quad order ('|' between lines, '□' for a quad placeholder).
    public static TheoryData<string, string, string> Wrapping => new()
    {
        { "HH HH HH", "HH HH", "HH HH |HH" },
        { "HHHHHH", "HHHH", "HHHH|HH" },
        { "中文中文中", "中文", "中文|中文|中" },
        { "HH中文", "HH中", "HH中|文" },
        { "Hi 中文.", "Hi 中", "Hi 中|文." },
        { "HH\nHH", "HHHHHHHH", "HH|HH" },
        { "H\n\nH", "HHHHHHHH", "H||H" },
        { "<b>H</b>H <color=#FF0000>HH</color>", "HHHHHHHHHH", "HH HH" },
        { "<size=30>H</size>H<i>H</i>", "HHHHHHHHHH", "HHH" },
        { "H<quad name=a size=20 width=2/>H", "HHHHHHHHHH", "H□H" },
        { "HH<quad size=10 width=3>HH", "HHHH", "HH□|HH" },
        { "H<quad material=1 size=0032 width=1.000 />H", "HHHHHHHHHH", "H□H" },
        { "H<quad size=-4/>H", "HHHHHHHHHHHHHHHHHHHH", "H<quad size=-4/>H" },
        { "<x>H</b><size=0>", "HHHHHHHHHHHHHHHHHHHHHHHHHHHHHH", "<x>H</b><size=0>" },
        { "<color=#12>H</color", "HHHHHHHHHHHHHHHHHHHHHHHHHHHHHH", "<color=#12>H</color" },
        { "H <b>H</b>", "HHHHHHHHHH", "H H" },
    };

    /// <summary>
    /// The cases pin several rules. A space at a line's end stays on that line even past the width,
    /// a word too long for a line is split, and Chinese text may break between characters. Tags
    /// that are understood leave no quads, while unknown, malformed or unmatched ones, such as a
    /// size of 0 or a negative quad size, are shown as plain characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Glyph_quads_follow_the_characters_across_lines(string value, string ruler, string expected)
    {
        // The extra half unit keeps a line that fits exactly from being wrapped by rounding.
        var text = MakeText(value, Advance(ruler) + 0.5f);

        var sources = text.QuadSources.ToList();
        var lines = new List<string>();
        float? baseline = null;
        foreach (var (codepoint, pen) in sources)
        {
            // Lines are recovered from the pens: y points up, so a clearly lower pen starts a new
            // line. For the first quad the baseline is null, which opens the first line here and
            // makes the comparison in the next check false.
            if (baseline is null || pen.Y < baseline - 0.5f) lines.Add("");
            Assert.False(pen.Y > baseline + 0.5f, $"a quad went back up a line in {value}");
            baseline = pen.Y;
            // A quad tag is reported under the code point 0xFFFC.
            lines[^1] += codepoint == 0xFFFC ? "□" : char.ConvertFromUtf32(codepoint);
        }
        // An empty line shows no quad, so it shows as a baseline step of two lines.
        Assert.Equal(expected.Replace("||", "|"), string.Join("|", lines));
        // Spaces and placeholders have quads of their own, so the vertex count follows from the
        // number of sources alone.
        Assert.Equal(4 * sources.Count, text.Mesh.VertexCount);
        Assert.Equal(6 * sources.Count, text.Mesh.IndexCount);
        for (int k = 1; k < sources.Count; k++)
            if (sources[k].Pen.Y == sources[k - 1].Pen.Y) Assert.True(sources[k].Pen.X > sources[k - 1].Pen.X, $"quad {k} of {value} is not right of quad {k - 1}");
    }

    [Fact]
    public void An_empty_line_moves_the_next_line_down_by_two_line_heights()
    {
        // A line break makes no quad, so the two pens are those of the two letters.
        var pens = MakeText("H\n\nH", 400f).QuadSources.Select(s => s.Pen).ToList();
        var line = Latin.GetLineMetrics(20).LineHeight;
        Assert.InRange(pens[0].Y - pens[1].Y, 2 * line - 1, 2 * line + 1);
    }

    [Fact]
    public void Each_quad_runs_top_left_top_right_bottom_right_bottom_left_as_two_clockwise_triangles()
    {
        var text = MakeText("H中", 400f);
        var v = text.Mesh.Vertices;
        for (int q = 0; q < 2; q++)
        {
            var (tl, tr, br, bl) = (v[4 * q].Position, v[4 * q + 1].Position, v[4 * q + 2].Position, v[4 * q + 3].Position);
            Assert.True(tl.Y > bl.Y && tl.X < tr.X && tr.Y == tl.Y && br.X == tr.X && bl.X == tl.X && bl.Y == br.Y, $"quad {q}: {tl} {tr} {br} {bl}");
            // Texture: the top of the glyph is the higher v (rows are kept bottom first).
            Assert.True(v[4 * q].Uv0.Y > v[4 * q + 3].Uv0.Y);
        }
        // The second quad repeats the pattern of the first with 4 added to each index.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], text.Mesh.Indices.ToArray());
    }

    [Fact]
    public void A_space_makes_a_zero_area_quad_at_the_pen_and_a_placeholder_a_transparent_box_on_the_baseline()
    {
        // The letter owns vertices 0 to 3, the space 4 to 7 and the placeholder 8 to 11. The
        // placeholder is 24 high and 24 x 1.5 = 36 wide, with its bottom-left corner at the pen.
        var text = MakeText("H <quad size=24 width=1.5/>", 400f, configure: t => t.Color = new Color(1f, 1f, 1f, 0.5f));
        var v = text.Mesh.Vertices;
        var sources = text.QuadSources.ToList();
        Assert.Equal(3, sources.Count);
        for (int i = 4; i < 8; i++) Near(new Vector3(sources[1].Pen, 0f), v[i].Position);
        Near(new Vector3(sources[2].Pen + new Vector2(0, 24), 0f), v[8].Position);
        Near(new Vector3(sources[2].Pen + new Vector2(36, 0), 0f), v[10].Position);
        // The placeholder has alpha 0 whatever the text's colour, while the letter carries the
        // colour's alpha: 0.5 x 255 = 127.5, rounded to 128.
        for (int i = 8; i < 12; i++) Assert.Equal(0, v[i].Color.A);
        Assert.Equal(new ByteColor(255, 255, 255, 128), v[0].Color);
    }

    [Fact]
    public void Colour_tags_colour_their_quads_and_italic_slants_the_top_right()
    {
        var text = MakeText("H<color=#00FF0080>H</color><i>H</i>", 400f);
        var v = text.Mesh.Vertices;
        Assert.Equal(ByteColor.White, v[0].Color);
        Assert.Equal(new ByteColor(0, 255, 0, 128), v[4].Color);
        // Lean is how far the top-left vertex lies to the right of the bottom-left one, taken from
        // the first quad (0 and 3) and the third (8 and 11).
        float plainLean = v[0].Position.X - v[3].Position.X, italicLean = v[8].Position.X - v[11].Position.X;
        Assert.Equal(0f, plainLean);
        Assert.True(italicLean > 2f, $"italic lean {italicLean}");
    }

    [Fact]
    public void A_controls_tint_darkens_tagged_text_as_it_does_plain_text()
    {
        var text = MakeText("H<color=#FF0000>H</color>", 400f);
        text.TintColor = new Color(0.5f, 0.5f, 0.5f);
        // The tint reaches the vertex colours only when the mesh is refilled. It multiplies the
        // tag's colour: red 255 x 0.5 rounds to 128 and the zeros stay zero.
        Host.Step();
        var v = text.Mesh.Vertices;
        Assert.Equal(new ByteColor(128, 128, 128, 255), v[0].Color);
        Assert.Equal(new ByteColor(128, 0, 0, 255), v[4].Color);
    }

    [Fact]
    public void Bold_widens_the_glyph_and_its_advance()
    {
        var plain = MakeText("HH", 400f).QuadSources.Select(s => s.Pen.X).ToList();
        var bold = MakeText("<b>H</b>H", 400f).QuadSources.Select(s => s.Pen.X).ToList();
        // The second letter is plain in both texts, so its pen shows how much the advance of the
        // first one grew.
        Assert.Equal(plain[1] - plain[0] + Font.BoldExtraPixels(20), bold[1] - bold[0]);
    }

    // Rectangle 200 x 100 centred on the canvas origin; where the pen of the single "H" lands.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Alignment_places_the_block_of_lines_in_the_rectangle(TextAnchor anchor, int column, int row)
    {
        var text = MakeText("H", 200f, 100f, configure: t => t.Alignment = anchor);
        var pen = text.QuadSources.Single().Pen;
        float width = Advance("H");
        var line = Latin.GetLineMetrics(20);
        // The rectangle runs from -100 to 100 across and from -50 to 50 upwards. These two lines
        // find the left edge and the top of the one-line block; the pen then sits on the baseline,
        // one ascent below the top.
        float left = column switch { 0 => -100f, 1 => -width / 2f, _ => 100f - width };
        float top = row switch { 0 => 50f, 1 => line.LineHeight / 2f, _ => -50f + line.LineHeight };
        Assert.InRange(pen.X, left - 0.5f, left + 0.5f);
        Assert.InRange(pen.Y, top - line.Ascent - 0.5f, top - line.Ascent + 0.5f);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1.5f, 1)]
    [InlineData(VerticalWrapMode.Truncate, 2.05f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 0.5f, 0)]
    [InlineData(VerticalWrapMode.Overflow, 1.5f, 3)]
    public void Truncation_drops_the_lines_that_do_not_fit_whole(VerticalWrapMode mode, float heightInLines, int linesShown)
    {
        float lineHeight = Latin.GetLineMetrics(20).LineHeight;
        // A line is shown only if its full height fits: 1.5 line heights leave one line and 0.5
        // leaves none. The 2.05 case has a little slack so that rounding cannot drop the second
        // line. There are two letters, hence two quads, per line.
        var text = MakeText("HH\nHH\nHH", 400f, lineHeight * heightInLines, configure: t => t.VerticalOverflow = mode);
        Assert.Equal(2 * linesShown, text.QuadSources.Count());
    }

    [Fact]
    public void Measuring_for_layout_leaves_the_filled_lines_alone()
    {
        float lineHeight = Latin.GetLineMetrics(20).LineHeight;
        // The height holds one and a half lines, so what is shown can differ from the three lines
        // that the layout pass measures. If measuring overwrote the filled lines, the two
        // comparisons below would fail.
        var text = MakeText("HH\nHH\nHH", 400f, lineHeight * 1.5f);
        var filled = text.QuadSources.ToList();
        var size = text.RenderedSize;

        // A layout pass measures every line without truncation but changes nothing the text shows.
        LayoutRebuild.ForceRebuild(text.RectTransform);

        Assert.Equal(filled, text.QuadSources.ToList());
        Assert.Equal(size, text.RenderedSize);
        Assert.Equal(3 * lineHeight, text.PreferredHeight, 0.01f);
    }

    [Fact]
    public void Overflow_keeps_a_long_line_whole()
    {
        // The width has room for the first word only, so a single distinct baseline proves that
        // nothing wrapped.
        var text = MakeText("HH HH HH", Advance("HH"), configure: t => t.HorizontalOverflow = HorizontalWrapMode.Overflow);
        Assert.Single(text.QuadSources.Select(s => s.Pen.Y).Distinct());
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var single = MakeText("H\nH", 400f).QuadSources.Select(s => s.Pen.Y).ToList();
        var double_ = MakeText("H\nH", 400f, configure: t => t.LineSpacing = 2f).QuadSources.Select(s => s.Pen.Y).ToList();
        Assert.InRange(double_[0] - double_[1], 2 * (single[0] - single[1]) - 1, 2 * (single[0] - single[1]) + 1);
    }

    [Fact]
    public void Preferred_width_is_the_unwrapped_line_and_preferred_height_the_wrapped_lines()
    {
        // The width forces a break at the space. The preferred width still reports the whole
        // unwrapped line, while the preferred height counts the two wrapped lines.
        var text = MakeText("HH HH", Advance("HH") + 0.5f);
        text.CalculateLayoutInputHorizontal();
        text.CalculateLayoutInputVertical();
        Assert.Equal(Advance("HH HH"), text.PreferredWidth, 0.01f);
        Assert.Equal(2 * Latin.GetLineMetrics(20).LineHeight, text.PreferredHeight, 0.01f);
        Assert.Equal(0f, text.MinWidth);
        Assert.Equal(-1f, text.FlexibleWidth);
    }

    [Fact]
    public void A_character_missing_from_the_font_comes_from_the_default_font_logged_once()
    {
        var text = MakeText("A资A", 400f, configure: t => t.Font = Chinese);
        // Filling the text a second time checks that the warning is not repeated, either for the
        // second 'A' or on a refill.
        text.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();

        var v = text.Mesh.Vertices;
        Assert.Equal(12, v.Length);
        Assert.True(v[2].Position.X > v[0].Position.X, "the fallback 'A' has ink");
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("U+0041"));
        // The borrowed glyph is drawn from the texture of the text's own font, so the text still
        // needs only one texture.
        Assert.Same(Chinese.Atlas.Texture, text.MainTexture);
    }

    [Fact]
    public void A_character_no_font_has_is_a_visible_box_logged_once()
    {
        var text = MakeText("\uE000H\uE000", 400f);
        var v = text.Mesh.Vertices;
        // Both missing characters and the 'H' between them have a quad: 3 x 4 vertices.
        Assert.Equal(12, v.Length);
        float boxWidth = v[1].Position.X - v[0].Position.X, boxHeight = v[0].Position.Y - v[3].Position.Y;
        Assert.True(boxWidth >= 5 && boxHeight >= 10, $"box {boxWidth} x {boxHeight}");
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("U+E000") && e.Condition.Contains("box"));
    }

    [Fact]
    public void A_text_filled_before_its_atlas_grew_refills_with_the_new_texture_coordinates()
    {
        var font = Font.FromFile(Path.Combine(ContentFolder, Font.DefaultFallbackPath))!;
        var text = MakeText("资", 400f, size: 40, configure: t => t.Font = font);
        // The top-right vertex is read because a glyph with width has a right edge above zero, so
        // halving its coordinate is visible.
        float uvBefore = text.Mesh.Vertices[1].Uv0.X;
        foreach (var c in "源加载中文字体测试一二三四五六七八九十天地人和日月山水火木金土风云雨雪春夏秋冬东南西北")
            font.GetAtlasGlyph(c, 40, bold: false);
        Assert.Equal(1, font.Atlas.Generation);

        // The glyph keeps its pixel place while the atlas doubles in width, so u halves. The text
        // is not marked dirty here; it has to learn of the growth from the atlas.
        Canvas.ForceUpdateCanvases();

        Assert.Equal(uvBefore / 2f, text.Mesh.Vertices[1].Uv0.X, 1e-5f);
        Assert.Same(font.Atlas.Texture, text.MainTexture);
    }

    [Fact]
    public void Without_any_font_a_text_draws_nothing()
    {
        Application.Configure(["--data", Folder("empty")]);
        // The cached default is cleared after the empty folder is configured and before the text
        // is made, so the text finds no font to load. It must end with an empty mesh and a single
        // error naming the default font's path.
        Font.Default = null;
        var text = MakeText("H", 400f);
        Assert.Equal(0, text.Mesh.VertexCount);
        Assert.Single(Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains(Font.DefaultFontPath));
    }
}
