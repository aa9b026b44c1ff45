/*
 * Tests how TextExtend1 turns bracketed tags into quad placeholders in the shown text and lays
 * images over them. Setting Value parses the tags, fills SpriteInfos and takes images from a pool
 * that grows but does not shrink; a canvas update then places or hides the images by the mesh.
 * Text builds a label whose parsing settings come from a TextExtend1Args on the same node, and
 * Describe flattens the parsed infos into one comparable string. The Lua tests put a fake UIUtil
 * in the VM to see what the label asks for and when its answers count.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

public sealed class TextExtend1Tests : RichTextTest
{
    /// <summary>
    /// The settings are changed here, before a test assigns Value, because parsing happens on that
    /// assignment.
    /// </summary>
    private TextExtend1 Text(Action<TextExtend1Args>? configure = null, float width = 600f)
    {
        var text = Graphic<TextExtend1>("Chat", new Vector2(width, 300f));
        var args = text.Node.AddComponent<TextExtend1Args>();
        configure?.Invoke(args);
        text.FontSize = 20;
        return text;
    }

    /// <summary>
    /// The placeholder of a tag without a usable size: height 32, width as a ratio of the height.
    /// </summary>
    private const string Q32 = "<quad material=1 size=0032 width=1.000 />";

    // Input, shown text, the tags as "name:image w x h:placeholder w x h" joined by '|'.
    public static TheoryData<string, string, string> Tags => new()
    {
        { "a[x,40*20]b", "a<quad material=1 size=0020 width=2.000 />b", "x:32x32:40x20" },
        { "[ star ]", Q32, "star:32x32:32x32" },
        { "[x,,-1*-1]", Q32, "x:-1x-1:32x32" },
        { "[x,10*10,24*12]", "<quad material=1 size=0010 width=1.000 />", "x:24x12:10x10" },
        { "no end [x,10*10", "no end [x,10*10", "" },
        { "a]b[c", "a]b[c", "" },
        { "[x,0*10,5*0]", Q32, "x:32x32:32x32" },
        { "[x,-4*10,NaN*3]", Q32, "x:32x32:32x32" },
        { "[x,1,5,2*3*4]", Q32, "x:32x32:32x32" },
        { "[x,1e9*1e9,-1e9*5]", "<quad material=1 size=0256 width=1.000 />", "x:-256x5:256x256" },
        { "[x,12.5*10]", "<quad material=1 size=0010 width=1.250 />", "x:32x32:12.5x10" },
        { "", "", "" },
        { "[a][b]", Q32 + Q32, "a:32x32:32x32|b:32x32:32x32" },
    };

    /// <summary>
    /// The second field of a tag sizes the placeholder, the third the image. 40*20 becomes size
    /// 0020 and width 40 / 20 = 2.000, while the image stays at its default of 32 x 32. A
    /// placeholder size that is zero, negative or not a pair of numbers falls back to 32 x 32; an
    /// image size may be negative but not zero. Magnitudes are capped at 256, so -1e9*5 gives
    /// -256x5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_become_placeholders_and_sprite_infos(string input, string shown, string tags)
    {
        var text = Text();
        text.Value = input;
        Assert.Equal(shown, text.ShownText);
        Assert.Equal(tags, Describe(text));
    }

    [Fact]
    public void Custom_markers_and_a_comma_decimal_culture_read_the_same_sizes()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 12.5 as 12,5, so parsing or formatting by the current culture would change
        // the sizes or the tag.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var text = Text(a => (a.tagStartStr, a.tagEndStr, a.tagSplitChar) = ("{{", "}}", ';'));
            text.Value = "x{{gem; 12.5*10 ;8*8}}y[z]";
            // With other markers set, square brackets are plain text and [z] stays.
            Assert.Equal("x<quad material=1 size=0010 width=1.250 />y[z]", text.ShownText);
            Assert.Equal("gem:8x8:12.5x10", Describe(text));
        }
        finally
        {
            // The culture belongs to the thread, which later tests may share, so it is restored
            // even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Setting_the_same_text_again_does_nothing_and_null_is_empty()
    {
        var text = Text();
        text.Value = "[a]";
        var image = text.Images[0].image;
        text.Value = "[a]";
        Assert.Same(image, text.Images[0].image);
        Assert.Single(text.Images);
        // Null is stored as an empty string; the image stays in the list, marked as not valid.
        text.Value = null!;
        Assert.Equal("", text.Value);
        Assert.Equal("", text.ShownText);
        Assert.False(text.Images[0].valid);
    }

    [Fact]
    public void Images_are_reused_hidden_and_placed_over_their_placeholder_with_glyphs_after_the_tag()
    {
        var text = Text();
        text.Value = "[a][b][c][d][e]";
        var five = text.Images.Select(i => i.image).ToArray();
        text.Value = "Hi [x,40*20]there [y] end";
        Engine.UI.Canvas.ForceUpdateCanvases();

        Assert.Equal(5, text.Images.Count);
        // Two tags after five: the list keeps its five images in the same order, the first two
        // serve the new tags and the other three are hidden.
        Assert.Equal(five, text.Images.Select(i => i.image));
        Assert.Equal(new[] { true, true, false, false, false }, text.Images.Select(i => i.valid));
        Assert.Equal(new[] { true, true, false, false, false }, text.Images.Select(i => i.image.Node.ActiveSelf));
        Assert.Equal(new[] { "Image-x", "Image-y" }, text.Images.Take(2).Select(i => i.image.Node.Name));
        // The image has the default 32 x 32, not the 40 x 20 of its placeholder.
        Assert.Equal(new Vector2(32, 32), text.Images[0].image.RectTransform.SizeDelta);

        // The placeholder quad of tag 0 is the 4th quad drawn ("Hi " then the tag); the glyphs after it keep their own quads.
        var mesh = text.Mesh;
        var corner = mesh.GetVertex(3 * 4 + 3).Position;
        // The four vertices of the placeholder, 12 to 15, collapse onto its last corner, so the
        // quad has no area and draws nothing.
        for (int v = 12; v < 16; v++) Assert.Equal(corner, mesh.GetVertex(v).Position);
        Assert.NotEqual(mesh.GetVertex(16).Position, mesh.GetVertex(18).Position);
        // The image is centred half the placeholder's width from the corner: 20 for the 40-wide
        // one, 16 for the default 32. The rise of 7 is the same for both heights.
        Assert.Equal(new Vector3(corner.X + 20f, corner.Y + 7f, 0f), text.Images[0].image.Transform.LocalPosition);
        // Spaces take quads too: 3 + 1 + 6 puts the second tag at quad 10, vertices 40 to 43.
        int secondQuad = "Hi ".Length + 1 + "there ".Length;
        var second = mesh.GetVertex(secondQuad * 4 + 3).Position;
        Assert.Equal(new Vector3(second.X + 16f, second.Y + 7f, 0f), text.Images[1].image.Transform.LocalPosition);
        // The placeholder still takes its 40 units of line, though its quad has collapsed.
        Assert.True(second.X > corner.X + 40f);
    }

    [Fact]
    public void An_image_whose_placeholder_a_truncated_line_dropped_is_hidden()
    {
        // Two 32-wide placeholders do not fit in 60, so each tag gets its own line, and a height
        // of 40 has no room for the fourth.
        var text = Text(width: 60f);
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RectTransform.SizeDelta = new Vector2(60f, 40f);
        text.Value = "[a] [b] [c] [d]";
        // Forces the canvas rather than stepping the host, because Start would switch the vertical
        // overflow back from Truncate.
        Engine.UI.Canvas.ForceUpdateCanvases();
        var shown = text.Images.Select(i => i.image.Node.ActiveSelf).ToArray();
        Assert.True(shown[0]);
        Assert.False(shown[3]);
    }

    [Fact]
    public void A_line_of_hostile_tags_makes_at_most_the_cap_of_images_and_keeps_the_rest_as_text()
    {
        var text = Text(a => a.MaxTags = 4);
        var hostile = string.Concat(Enumerable.Repeat("[x,9999*9999]", 50));
        text.Value = hostile;
        Assert.Equal(4, text.Images.Count);
        Assert.Equal(4, text.SpriteInfos.Count);
        Assert.All(text.SpriteInfos, s => Assert.Equal(new Vector2(256, 256), s.quadSize));
        // Four of the 50 tags are used; the other 46 stay in the text as written.
        Assert.EndsWith(string.Concat(Enumerable.Repeat("[x,9999*9999]", 46)), text.ShownText);

        // A changed text is parsed anew, and the cap must hold across both rounds: no fifth image
        // or child node.
        text.Value = hostile + "!";
        Assert.Equal(4, text.Images.Count);
        Assert.Equal(4, text.Node.Transform.ChildCount);
    }

    [Fact]
    public void SetSprite_gets_the_table_image_name_reset_flag_and_a_callback_that_shows_only_its_own_request()
    {
        // The fake records the arguments and keeps the callbacks without calling them, so the test
        // decides when a request is answered.
        Lua("""
            UIUtil = { calls = {}, pending = {} }
            function UIUtil.SetSprite(self, image, name, reset, done, force)
              self.calls[#self.calls + 1] = string.format("%s:%s:%s:%s", tostring(self == UIUtil), name, tostring(reset), tostring(force))
              self.pending[#self.pending + 1] = done
            end
            """);
        var text = Text();
        text.Value = "[gem][coin,,-1*-1]";
        // The image size -1*-1 is what turns the reset flag on for the second tag.
        Assert.Equal("true:gem:false:true|true:coin:true:true", string.Join("|", ((string)Lua("return table.concat(UIUtil.calls, '|')")!)));
        Assert.False(text.Images[0].image.Node.ActiveSelf);
        // A negative size is not written to the image as a size.
        Assert.Equal(new Vector2(100, 100), text.Images[1].image.RectTransform.SizeDelta);

        Lua("UIUtil.pending[1]()");
        Engine.UI.Canvas.ForceUpdateCanvases();
        Assert.True(text.Images[0].image.Node.ActiveSelf);

        // A new text asks again; the old request's late answer leaves the image hidden until the new one answers.
        text.Value = "[ruby]";
        // This is the unanswered request for coin, whose image the new text no longer uses;
        // neither image may appear.
        Lua("UIUtil.pending[2]()");
        Engine.UI.Canvas.ForceUpdateCanvases();
        Assert.False(text.Images[0].image.Node.ActiveSelf);
        Assert.False(text.Images[1].image.Node.ActiveSelf);
        Lua("UIUtil.pending[3]()");
        Assert.True(text.Images[0].image.Node.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_UIUtil_the_image_is_still_made_named_and_sized()
    {
        var text = Text();
        // The empty second field leaves the placeholder at its default, while the third sizes the
        // image.
        text.Value = "[gem,,20*10]";
        var image = text.Images[0].image;
        // With nobody to answer, the image shows at once instead of waiting for a callback.
        Assert.True(image.Node.ActiveSelf);
        Assert.Equal("Image-gem", image.Node.Name);
        Assert.Equal(new Vector2(20, 10), image.RectTransform.SizeDelta);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Start_switches_the_overflows_with_the_warnings()
    {
        var text = Text();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        // Start runs in this first step and replaces both settings, which were chosen to be the
        // wrong way round.
        Host.Step();
        Assert.Equal(HorizontalWrapMode.Wrap, text.HorizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, text.VerticalOverflow);
        var warnings = Log.OfType(LogType.Warning).Select(w => w.Condition).ToArray();
        // The warnings are matched in full, down to spelling and a trailing space, so they must
        // change together with the component.
        Assert.Contains("TextPro needs set [horizontalOverflow] to [Wrap].", warnings);
        Assert.Contains("TextPro needs set [verticalOverflow] to [Overflow].This can block <quad/> height caculation error in some cases. ", warnings);
    }

    /// <summary>
    /// Image size comes first, then placeholder size, in the invariant format so that 12.5 reads
    /// the same under a German culture. No tags give an empty string.
    /// </summary>
    private static string Describe(TextExtend1 text) => string.Join("|", text.SpriteInfos.Select(s =>
        FormattableString.Invariant($"{s.spriteName}:{s.spriteSize.X}x{s.spriteSize.Y}:{s.quadSize.X}x{s.quadSize.Y}")));
}
