/*
 * Exercises link press feedback, the typing fade and localisation at creation on text widgets
 * placed on the base class's canvas. Link tests send simulated mouse input through a manual source
 * and let time pass so that tweens can finish. Fade tests rebuild the canvases directly and read
 * vertex alpha, and localisation tests define a Lua table first and then activate the nodes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Packages.RichText;
using Engine.Packages.Tweens;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

public sealed class RichTextEffectsTests : RichTextTest
{
    private readonly ManualInputSource _source = new();
    private readonly PointerDriver _pointer;

    /// <summary>
    /// The base constructor has already made the canvas and the event system. The driver and Input
    /// share one source, so what the driver sends is what the event system reads.
    /// </summary>
    public RichTextEffectsTests()
    {
        _pointer = new PointerDriver(_source, Host);
        Input.SetSource(_source);
    }

    [Fact]
    public void Pressing_a_link_shrinks_exactly_its_characters_and_releasing_grows_them_back()
    {
        var label = Graphic<RichTextLabel>("Link", new Vector2(600f, 100f));
        label.FontSize = 24;
        label.Value = "see <link=item:9>the sword</link> now";
        var feedback = label.Node.AddComponent<HyperLinkScaleAnimation>();
        Host.Step();
        var link = label.TextInfo.Links[0];
        // The second character of the link is aimed at, so the pointer is well inside the link and
        // not on its edge.
        var target = label.TextInfo.Characters[link.FirstCharacter + 1].Center;

        // Before Init a press is ignored.
        _pointer.MouseDown(target.X, target.Y);
        _pointer.MouseUp(target.X, target.Y);
        Assert.Equal(-1, feedback.CurrentLinkIndex);
        Assert.Equal(0, Tweens.Count);

        feedback.Init(label);
        _pointer.MouseDown(target.X, target.Y);
        // Staying on the same point for 0.2 lets the shrinking tween run out before the scales are
        // read.
        _pointer.MouseTo(target.X, target.Y, 0.2);
        var animator = label.Node.GetComponent<CharacterAnimator>()!;
        var scales = Enumerable.Range(0, label.TextInfo.CharacterCount).Select(animator.GetScale).ToArray();
        // In "see the sword now" the link starts at character 4 and is 9 long, so characters 4 to
        // 12 shrink and the rest keep scale 1.
        for (int i = 0; i < scales.Length; i++)
            Assert.Equal(i >= link.FirstCharacter && i < link.FirstCharacter + link.Length ? HyperLinkScaleAnimation.PressedScale : 1f, scales[i], 4);

        _pointer.MouseUp(target.X, target.Y);
        _pointer.MouseTo(target.X, target.Y, 0.2);
        Assert.All(Enumerable.Range(0, label.TextInfo.CharacterCount), i => Assert.Equal(1f, animator.GetScale(i), 4));
        // The index stays 0 after the release and does not return to -1. The direct OnPointerUp
        // call below therefore meets a remembered link that the plain text no longer has.
        Assert.Equal(0, feedback.CurrentLinkIndex);

        // A release after the text lost its links changes nothing.
        label.Value = "plain";
        label.ForceMeshUpdate();
        feedback.OnPointerUp(new PointerEventData(EventSystem.Current));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A glyph takes six vertices, so "abcd" gives 24, of which the first 12 belong to "ab". Those
    /// two were drawn before and go to 255, and only the added "cd" is faded.
    /// </summary>
    [Fact]
    public void Fading_in_draws_new_glyphs_at_half_alpha_and_the_earlier_ones_at_their_own()
    {
        var text = Graphic<UIText>("Typing", new Vector2(600f, 100f));
        text.Color = new Engine.Rendering.Color(1f, 1f, 1f, 1f);
        text.Value = "ab";
        text.SetFadeIn(true);
        Engine.UI.Canvas.ForceUpdateCanvases();
        Assert.All(text.Mesh.Vertices.ToArray(), v => Assert.Equal(UIText.FadeAlpha, v.Color.A));

        text.Value = "abcd";
        Engine.UI.Canvas.ForceUpdateCanvases();
        var alphas = text.Mesh.Vertices.ToArray().Select(v => v.Color.A).ToArray();
        Assert.Equal(24, alphas.Length);
        Assert.All(alphas[..12], a => Assert.Equal(255, a));
        Assert.All(alphas[12..], a => Assert.Equal(UIText.FadeAlpha, a));

        // Switching off redraws at full alpha without touching the text.
        text.SetFadeIn(false);
        Engine.UI.Canvas.ForceUpdateCanvases();
        Assert.Equal("abcd", text.Value);
        Assert.All(text.Mesh.Vertices.ToArray(), v => Assert.Equal(255, v.Color.A));
    }

    /// <summary>
    /// The two results are joined with a bar, plain text first. A missing function leaves the text
    /// as made without an error, while a missing table raises an exception.
    /// </summary>
    public static TheoryData<string, string, string> Localisations => new()
    {
        // Script, the text afterwards, the error expected ("" none).
        { "LocalizeUtil = { TranslateText = function(text, key) text.Value = 'key ' .. key end, TranslateRichText = function(label, key) label.Value = 'rich ' .. key end }", "key 7|rich 7", "" },
        { "LocalizeUtil = {}", "as made|as made", "" },
        { "LocalizeUtil = nil", "as made|as made", "no \"LocalizeUtil\" table" },
    };

    [Theory]
    [MemberData(nameof(Localisations))]
    public void Localised_texts_translate_once_at_creation_through_the_script_table(string script, string expected, string error)
    {
        Lua(script);
        var texts = new[] { typeof(Text), typeof(RichTextLabel) }.Select(type =>
        {
            var node = Node.CreateUI(type.Name);
            node.Transform.SetParent(Canvas, false);
            var text = (Text)node.AddComponent(type);
            text.Value = "as made";
            // The node is inactive while the component is added, so the key is already 7 when
            // activation triggers the translation.
            node.SetActive(false);
            if (type == typeof(Text)) node.AddComponent<LocalizeText>().key = 7;
            else node.AddComponent<LocalizeRichText>().key = 7;
            node.SetActive(true);
            return text;
        }).ToArray();

        Assert.Equal(expected, string.Join("|", texts.Select(t => t.Value)));
        // Both texts fail on their own, hence two exceptions. They are logged as exceptions, which
        // Errors does not include.
        if (error == "") Assert.Empty(Errors);
        else Assert.Equal(2, Log.OfType(LogType.Exception).Count(e => e.Condition.Contains(error)));
    }
}
