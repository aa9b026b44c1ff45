/*
 * Exercises rich-text labels end to end: tag parsing into character and link tables, hit-testing
 * of links, forced refresh and per-character animation. The tests that inspect a laid-out label
 * get it from one helper, which builds it on an overlay canvas and updates the canvases so that
 * the text information and mesh are filled. Expected indices are counted by hand from the source
 * strings, and the animation test compares mesh vertices from before and after a stepped clock.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.RichText;
using Engine.Packages.Tweens;
using Engine.Tests.UI.Text;
using Engine.UI;

namespace Engine.Tests.Packages;

public class RichTextLabelTests : TextTest
{
    /// <summary>
    /// The forced canvas update fills TextInfo and Mesh before the label is returned. A test that
    /// changes the value afterwards has to trigger its own update.
    /// </summary>
    private static RichTextLabel Label(string value, float width = 600f, float height = 400f)
    {
        var canvas = OverlayCanvas();
        var label = Graphic<RichTextLabel>("Label", canvas.Transform, new Vector2(width, height));
        label.FontSize = 20;
        label.Value = value;
        Canvas.ForceUpdateCanvases();
        return label;
    }

    [Fact]
    public void Fill_information_lists_characters_with_source_index_and_links_with_their_ranges()
    {
        var label = Label("a <b>b</b><link=\"item:7\">c d</link>\ne<link=x>f</link>");
        var info = label.TextInfo;

        Assert.Equal("a bc d\nef", string.Concat(info.Characters.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        // Indices point into the typed string, tags included: "b" is at 5 because <b> takes 2 to
        // 4, and "c" is at 25 because the quoted link tag takes 10 to 24.
        Assert.Equal(new[] { 0, 1, 5, 25, 26, 27, 35, 36, 45 }, info.Characters.Select(c => c.SourceIndex));
        Assert.Equal(new[] { true, false, true, true, false, true, false, true, true }, info.Characters.Select(c => c.IsVisible));
        // Drawn characters own four consecutive vertices each; the line break draws none.
        Assert.Equal(new[] { 0, 4, 8, 12, 16, 20, -1, 24, 28 }, info.Characters.Select(c => c.FirstVertex));
        // Link ranges count shown characters, not source positions: a, space and b come before
        // "c", so the link starts at 3. The line break counts too, which puts "f" at 8.
        Assert.Equal(new[] { new RichTextLink("item:7", 3, 3), new RichTextLink("x", 8, 1) }, info.Links);
        var c = info.Characters[3];
        Assert.Equal(new Vector3(c.Min.X, c.Max.Y, 0f), label.Mesh.GetVertex(c.FirstVertex).Position);
    }

    [Fact]
    public void A_plain_text_shows_link_tags_as_typed_and_an_unclosed_link_runs_to_the_end()
    {
        var plain = MakeText("<link=a>x</link>", 600f);
        // All sixteen typed characters are visible, so each must yield a quad.
        Assert.Equal("<link=a>x</link>".Length, plain.QuadSources.Count());

        var label = Label("<link=a>xy");
        Assert.Equal(new RichTextLink("a", 0, 2), Assert.Single(label.TextInfo.Links));
    }

    [Fact]
    public void Link_hit_test_finds_the_link_under_a_screen_point_and_minus_one_elsewhere()
    {
        var label = Label("go <link=one>there</link> or <link=two>here</link>");
        var info = label.TextInfo;
        Vector2 ScreenOf(int character) => Screen(info.Characters[character].Center.X, info.Characters[character].Center.Y);

        // Character 4 is the "h" of "there", since "go " takes 0 to 2.
        Assert.Equal(0, RichTextUtility.FindIntersectingLink(label, new Vector3(ScreenOf(4), 0f), null));
        Assert.Equal(1, RichTextUtility.FindIntersectingLink(label, new Vector3(ScreenOf(info.Links[1].FirstCharacter + 2), 0f), null));
        Assert.Equal(-1, RichTextUtility.FindIntersectingLink(label, new Vector3(ScreenOf(0), 0f), null));
        Assert.Equal(-1, RichTextUtility.FindIntersectingLink(label, new Vector3(Screen(0f, -190f), 0f), null));
        Assert.Equal(-1, RichTextUtility.FindIntersectingLink(null, Vector3.Zero, null));
    }

    [Fact]
    public void Forced_mesh_update_refreshes_the_information_without_a_canvas_update()
    {
        var label = Label("ab");
        label.Value = "<link=z>abc</link>";
        label.ForceMeshUpdate();
        Assert.Equal(3, label.TextInfo.CharacterCount);
        Assert.Equal(new RichTextLink("z", 0, 3), Assert.Single(label.TextInfo.Links));
    }

    [Fact]
    public void Character_animator_scales_only_its_characters_about_their_centres_and_dies_with_the_label()
    {
        var label = Label("<link=a>AB</link>C");
        var before = label.Mesh.Vertices.ToArray();
        var animator = CharacterAnimator.For(label);
        Assert.Same(animator, CharacterAnimator.For(label));

        // The tween lasts 0.1 s and the step is 0.2 s, so the scale has reached 0.5 when the mesh
        // is read.
        animator.Scale(1, 0.5f, 0.1f);
        Host.Step(0.2f);
        Canvas.ForceUpdateCanvases();

        var after = label.Mesh.Vertices.ToArray();
        var b = label.TextInfo.Characters[1];
        for (int v = 0; v < before.Length; v++)
        {
            // Four vertices per drawn character make v / 4 the character index, so 4 to 7 belong
            // to B.
            var expected = v / 4 == 1 ? new Vector3(b.Center, 0f) + (before[v].Position - new Vector3(b.Center, 0f)) * 0.5f : before[v].Position;
            Near(expected, after[v].Position);
        }

        // Five seconds keeps this tween running when the node is destroyed, so only the label's
        // death can end it.
        animator.Scale(0, 2f, 5f);
        Assert.True(Tweens.IsTweening(label));
        Node.DestroyImmediate(label.Node);
        Host.Step(0.1f);
        Assert.False(Tweens.IsTweening(label));
        Assert.Equal(0, Tweens.Count);
    }
}
