/*
 * Drives UI tweens through the test host in quarter-second steps and compares the rectangle,
 * graphic or canvas group with values worked out by hand. Where the value half-way matters, the
 * tween goes through Linear first, so that half the time gives exactly the midpoint. Two tests
 * write to the tweened property between steps, which shows that a tween leaves the other axis or
 * channels alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.Tweens;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Packages;

public class UITweenTests : EngineTest
{
    private static T Linear<T>(T tween) where T : Tween
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void Rectangle_tweens_move_the_anchored_position_one_axis_or_both_and_resize()
    {
        var rect = Node.CreateUI("panel").RectTransform!;
        rect.AnchoredPosition = new Vector2(0, 5);
        rect.SizeDelta = new Vector2(100, 100);
        Linear(Tweens.AnchoredX(rect, 40f, 1f));
        Linear(Tweens.SizeDelta(rect, new Vector2(200, 50), 1f));
        Host.Run(2, 0.25);
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = 9 }; // someone else moves y meanwhile
        Host.Run(2, 0.25);
        Assert.Equal(new Vector2(40, 9), rect.AnchoredPosition);
        Assert.Equal(new Vector2(200, 50), rect.SizeDelta);

        Linear(Tweens.AnchoredPosition(rect, new Vector2(0, 1), 0.5f));
        // The delay puts the two moves in sequence: the first ends at 0.5 s with y = 1, the second
        // then takes y to -7 by 1 s.
        Linear(Tweens.AnchoredY(rect, -7f, 0.5f)).Delay = 0.5f;
        Host.Run(4, 0.25);
        Assert.Equal(new Vector2(0, -7), rect.AnchoredPosition);
    }

    [Fact]
    public void A_graphic_alpha_tween_keeps_the_colour_and_a_colour_tween_changes_every_channel()
    {
        var image = Node.CreateUI("image").AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 1f);
        Linear(Tweens.Alpha(image, 0f, 1f));
        Host.Run(2, 0.25);
        image.Color = image.Color with { G = 1f };
        Host.Run(2, 0.25);
        Assert.Equal(new Color(1f, 1f, 0f, 0f), image.Color);

        Linear(Tweens.Color(image, new Color(0f, 0f, 1f, 1f), 1f));
        Host.Run(2, 0.25);
        // Half-way from (1, 1, 0, 0) to (0, 0, 1, 1), so a channel left out would show as 0 or 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), image.Color);
    }

    [Fact]
    public void A_canvas_group_fades_and_kill_by_target_tells_graphic_and_group_apart()
    {
        var node = Node.CreateUI("panel");
        var group = node.AddComponent<CanvasGroup>();
        var image = node.AddComponent<Image>();
        Linear(Tweens.Alpha(group, 0.2f, 1f));
        Linear(Tweens.Alpha(image, 0.5f, 1f));
        Host.Run(2, 0.25);
        Assert.Equal(0.6f, group.Alpha, 5);
        // Both tweens belong to components of one node, so a count of 1 shows that the match is by
        // component. The image then stays at 0.75, half-way from 1 to 0.5.
        Assert.Equal(1, Tweens.KillTweensOf(image));
        Host.Run(2, 0.25);
        Assert.Equal(0.2f, group.Alpha, 5);
        Assert.Equal(0.75f, image.Color.A, 5);
    }

    [Fact]
    public void Removing_the_graphic_stops_its_tween_silently()
    {
        var node = Node.CreateUI("image");
        var image = node.AddComponent<Image>();
        var fade = Tweens.Alpha(image, 0f, 1f);
        Host.Step(0.25);
        EngineObject.DestroyImmediate(image);
        // These steps run past the tween's one second, so a tween that survived the removal would
        // have completed.
        Host.Run(4, 0.25);
        Assert.True(fade.IsKilled);
        Assert.False(fade.IsComplete);
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
