using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Navigation;
using Engine.UI;

namespace Framework.Tests.DevTools;

/// <summary>The spawn marker and the UI-click logger.</summary>
public class MarkerAndClickTests : FrameworkTest
{
    private readonly ManualInputSource _input = new();

    public MarkerAndClickTests() => Input.SetSource(_input);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_marker_puts_the_player_at_its_position_from_the_first_frame_and_follows_when_dragged(bool withAgent)
    {
        var marker = new Node("BornPoint");
        marker.Transform.Position = new Vector3(2, 0, 3);
        var born = marker.AddComponent<BornPoint>();
        Host.Step(); // no player yet: nothing happens
        var player = new Node(BornPoint.PlayerName).Transform;
        player.Position = new Vector3(5, 0, 5);
        var agent = withAgent ? player.Node.AddComponent<NavAgent>() : null;

        Host.Step();
        Assert.Equal(new Vector3(2, 0, 3), player.Position); // never the origin first
        player.Position = new Vector3(9, 0, 9);
        Host.Run(3, 1.0 / 60.0);
        Assert.Equal(new Vector3(9, 0, 9), player.Position); // a marker that stays put moves it no more

        marker.Transform.Position = new Vector3(-1, 0, 4);
        Host.Step();
        Assert.Equal(new Vector3(-1, 0, 4), player.Position);
        Assert.Equal(new Vector3(-1, 0, 4), born._bornPoint);
        if (agent is not null) Assert.True(agent.Enabled);

        born.OnBtnClose();
        Assert.True(marker.IsDestroyed);
    }

    private static void ButtonAtCentre()
    {
        EventSystem.GetOrCreate();
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        var button = Node.CreateUI("Button").RectTransform!;
        button.SetParent(canvas.RectTransform!, keepWorldPose: false);
        button.SizeDelta = new Vector2(200, 100);
        button.Node.AddComponent<Image>();
        new Node("ClickDetector").AddComponent<ClickDetector>();
        Canvas.ForceUpdateCanvases();
    }

    private int UiLines => Log.Messages.Count(m => m == ClickDetector.UiClickLine);

    [Theory]
    // pointer, pressed: the line is written on the frame the left button goes down over the UI
    [InlineData(640f, 360f, 1)]
    [InlineData(100f, 100f, 0)] // the ground
    public void A_click_on_the_UI_is_logged_once_and_a_click_on_the_ground_is_not(float x, float y, int lines)
    {
        ButtonAtCentre();
        _input.PointerPosition = new Vector2(x, y);
        _input.PressMouseButton(0);
        Host.Run(3, 1.0 / 60.0); // held: only the first frame counts
        _input.ReleaseMouseButton(0);
        Host.Step();
        Assert.Equal(lines, UiLines);
    }

    [Fact]
    public void On_a_touch_screen_only_touch_zero_beginning_is_tested()
    {
        Application.Platform = RuntimePlatform.Android;
        ButtonAtCentre();
        _input.SetTouch(0, new Vector2(100, 100)); // on the ground
        Host.Step();
        _input.SetTouch(1, new Vector2(640, 360)); // a second finger on the button while touch 0 is held
        Host.Run(2, 1.0 / 60.0);
        Assert.Equal(0, UiLines);
        _input.LiftTouch(0);
        _input.LiftTouch(1);
        Host.Run(2, 1.0 / 60.0);
        _input.SetTouch(0, new Vector2(640, 360));
        Host.Run(2, 1.0 / 60.0);
        Assert.Equal(1, UiLines);
    }
}
