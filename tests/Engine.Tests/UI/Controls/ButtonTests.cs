/*
 * Exercises buttons through simulated mouse input on an overlay canvas, then reads back listener
 * calls, selection state and tint. MakeButton gives each test a fresh button with the shared
 * Tints, and helpers inherited from EventTest move and press the mouse and step the host.
 * Positions are measured from the canvas centre, so (0, 0) hits a button left at its default
 * position. States and tints can be read straight after a mouse helper because Tints has no fade;
 * the fade test swaps in a duration of its own.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

/// <summary>Buttons and the selectable base: clicks, listeners that change while invoked, interactable, tints.</summary>
public class ButtonTests : EventTest
{
    /// <summary>
    /// The five colours differ so that a tint identifies its state; the closing 0 is the fade
    /// duration, which makes a tint apply in full at once.
    /// </summary>
    private static readonly TintColors Tints = new(
        new Color(1, 1, 1), new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.8f, 0.8f, 1), new Color(0.2f, 0.2f, 0.2f), 0f);

    private Button MakeButton(Transform parent, Vector2 position = default)
    {
        var button = Graphic<Image>("Button", parent, new Vector2(100, 40), position).Node.AddComponent<Button>();
        button.Colors = Tints;
        return button;
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_click_take_effect_from_the_next_click()
    {
        var button = MakeButton(OverlayCanvas().Transform);
        var calls = new List<string>();
        Action? first = null;
        Action third = () => calls.Add("third");
        // Declared as null first so that the lambda can name itself when it unsubscribes.
        first = () =>
        {
            calls.Add("first");
            button.OnClick.RemoveListener(first!);
            button.OnClick.AddListener(third);
        };
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("second"));
        // Fails on both clicks, hence the two logged exceptions; "third" sits behind it in the
        // list and still runs on the second click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failure"));

        Click(0, 0);
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        Click(0, 0);
        Assert.Equal(new[] { "second", "third" }, calls);
        Assert.Equal(2, Log.OfType(LogType.Exception).Count());

        button.OnClick.RemoveAllListeners();
        Click(0, 0);
        Assert.Equal(2, calls.Count);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_clicks_only_while_it_and_its_canvas_groups_are_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        var canvas = OverlayCanvas();
        var group = Rect("Group", canvas.Transform, new Vector2(400, 400));
        group.Node.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var button = MakeButton(group);
        button.Interactable = interactable;
        int count = 0;
        button.OnClick.AddListener(() => count++);

        Click(0, 0);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void The_target_graphic_shows_each_state_in_its_tint()
    {
        var canvas = OverlayCanvas();
        var button = MakeButton(canvas.Transform);
        var graphic = (Image)button.TargetGraphic!;
        var own = new Color(0.2f, 0.4f, 0.8f, 1f);
        graphic.Color = own;
        Assert.Equal(Tints.Normal, graphic.TintColor);

        MouseTo(0, 0);
        Assert.Equal((SelectionState.Highlighted, Tints.Highlighted), (button.CurrentState, graphic.TintColor));
        // The tint multiplies the image's own colour, which stays as it was set.
        Assert.Equal(own, graphic.Color);
        // The mesh takes up the tint when a frame is stepped: red becomes 0.2 x 0.9 = 0.18 before
        // the conversion to bytes.
        Host.Step();
        Assert.Equal(ByteColor.FromColor(own * Tints.Highlighted), graphic.Mesh.Vertices[0].Color);
        MouseDown(0, 0);
        Assert.Equal((SelectionState.Pressed, Tints.Pressed), (button.CurrentState, graphic.TintColor));
        MouseUp(0, 0);
        // Leaving after the release drops the highlight, but the press has selected the button, so
        // Selected shows.
        MouseTo(300, 300);
        Assert.Equal((SelectionState.Selected, Tints.Selected), (button.CurrentState, graphic.TintColor));

        canvas.Node.AddComponent<CanvasGroup>().Interactable = false;
        Host.Step();
        Assert.Equal((SelectionState.Disabled, Tints.Disabled), (button.CurrentState, graphic.TintColor));
    }

    [Fact]
    public void Tints_fade_over_their_duration_on_unscaled_time()
    {
        var button = MakeButton(OverlayCanvas().Transform);
        button.Colors = Tints with { FadeDuration = 0.2f };
        var graphic = button.TargetGraphic!;
        Time.TimeScale = 0f;

        MouseDown(0, 0); // enters (towards highlighted) and presses in the same frame, fading from white
        Host.Step(0.1);
        // The press frame adds 1/60 s to the 0.1 s step: 0.1167 / 0.2 is 0.583 of the way, so red
        // falls from 1 to about 0.708.
        var halfway = Color.Lerp(Tints.Normal, Tints.Pressed, (0.1f + 1f / 60f) / 0.2f);
        Assert.Equal(halfway.R, graphic.TintColor.R, 3);

        Host.Step(0.2);
        Assert.Equal(Tints.Pressed, graphic.TintColor);
    }
}
