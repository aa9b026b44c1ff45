/*
 * Drives one text field with simulated typing, keys and clicks, and checks its text, focus, events
 * and placeholder. The constructor builds the field and hooks its two events to the _changes and
 * _ends lists; xUnit creates a new instance per test case, so both start empty. Typed text only
 * reaches a focused field, so tests that type click at (0, 0) first.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.UI.Events;
using Engine.UI;
using Label = Engine.UI.Text;

namespace Engine.Tests.UI.Controls;

public class InputFieldTests : EventTest
{
    private readonly InputField _field;
    private readonly Label _label;
    private readonly Image _placeholder;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var canvas = OverlayCanvas();
        _field = Graphic<Image>("Field", canvas.Transform, new Vector2(300, 40)).Node.AddComponent<InputField>();
        _label = Graphic<Label>("Label", _field.Transform, new Vector2(280, 30));
        _placeholder = Graphic<Image>("Placeholder", _field.Transform, new Vector2(280, 30));
        // Both graphics lie over the field's own image; taking them out of raycasts lets a click
        // land on the field.
        _label.RaycastTarget = _placeholder.RaycastTarget = false;
        _field.TextComponent = _label;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged.AddListener(_changes.Add);
        _field.OnEndEdit.AddListener(_ends.Add);
    }

    private void Type(string text)
    {
        Source.Type(text);
        Host.Step();
    }

    /// <summary>
    /// Press and release get a frame each, so the key is seen going down and then up.
    /// </summary>
    private void Tap(Key key)
    {
        Source.PressKey(key);
        Host.Step();
        Source.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void Typing_into_the_focused_field_shows_the_text_and_enter_ends_the_edit()
    {
        Type("ignored");
        Assert.Equal("", _field.Text);

        Click(0, 0);
        Assert.True(_field.IsFocused);
        Type("héllo");
        Type("世界");
        Tap(Key.Backspace);
        Tap(Key.Enter);

        // Text typed within one frame is reported as one change, not one per character; backspace
        // then removes the last character only.
        Assert.Equal(new[] { "héllo", "héllo世界", "héllo世" }, _changes);
        Assert.Equal(new[] { "héllo世" }, _ends);
        Assert.Equal("héllo世", _label.Value);
        Assert.False(_placeholder.Enabled);
        Assert.False(_field.IsFocused);
        Type("more");
        Assert.Equal("héllo世", _field.Text);
    }

    [Fact]
    public void Setting_the_text_from_code_also_reports_the_change_and_an_empty_text_shows_the_placeholder()
    {
        _field.Text = "abc";
        // Setting the same text again is not a change, so "abc" is reported once.
        _field.Text = "abc";
        _field.SetTextWithoutNotify("quiet");
        _field.Text = "";

        Assert.Equal(new[] { "abc", "" }, _changes);
        Assert.True(_placeholder.Enabled);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        Click(0, 0);
        Type("x");
        Click(500, 300);

        Assert.Equal(new[] { "x" }, _ends);
        Assert.False(_field.IsFocused);
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "-1a.5.2", "-1a.5.2")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputContentType.IntegerNumber, 0, "-1a.5-2", "-152")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1a.5.2", "-1.52")]
    [InlineData(InputContentType.DecimalNumber, 4, "12.3456", "12.3")]
    public void The_content_type_and_the_limit_filter_typed_and_set_text(InputContentType type, int limit, string input, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;

        // A limit of 0 means no limit. For decimals "-1a.5.2" loses the letter and the second
        // point, giving "-1.52"; with limit 4, "12.3456" stops at "12.3", the point counting as a
        // character.
        _field.Text = input;
        Assert.Equal(expected, _field.Text);

        _field.Text = "";
        Click(0, 0);
        // One character per frame, so each is filtered against the text already accepted.
        foreach (char c in input) Type(c.ToString());
        Assert.Equal(expected, _field.Text);
    }
}
