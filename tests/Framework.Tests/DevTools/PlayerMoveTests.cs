/*
 * Checks how a test player walks under three kinds of input: direct direction calls, keys read
 * through an on-screen stick, and a mouse drag on that stick. The constructor installs a manual
 * input source and gives the player its camera; tests that need the stick build it with Stick,
 * which links it to the same player. Input set on the source takes effect when Frames runs the
 * host, so each change is followed by at least one frame before its result is read. Stopping is
 * checked by storing the position and running five more frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Framework.Tests.DevTools;

/// <summary>
/// The test player mover driven by its direction calls, by the keyboard through the stick and by a
/// mouse drag on the stick through the event system (50 frames a second).
/// </summary>
public class PlayerMoveTests : FrameworkTest
{
    /// <summary>
    /// The expected distances in the walking test contain the same 0.02 as a literal, so the two
    /// must change together.
    /// </summary>
    private const double Dt = 0.02;
    private readonly ManualInputSource _input = new();
    private readonly PlayerMove _player;
    private readonly ThirdCamera _camera;

    public PlayerMoveTests()
    {
        Input.SetSource(_input);
        _camera = new Node("Main Camera").AddComponent<ThirdCamera>();
        var playerNode = new Node("MainPlayer");
        _player = playerNode.AddComponent<PlayerMove>();
        _player.camera = _camera;
    }

    private void Frames(int n) => Host.Run(n, Dt);
    private Vector3 Position => _player.Transform.Position;

    /// <summary>
    /// Traced for the first row: 0.2 * 60 * 0.02 * 0.8 is 0.192 a frame, or 1.92 over ten frames.
    /// Shift makes that 9.6, and without smoothing the factor 0.8 drops out, giving 2.4.
    /// </summary>
    [Theory]
    // shift held, smoothing on, distance covered in one frame by a stick vector of length 60
    [InlineData(false, true, 0.2f * 60 * 0.02f * 0.8f)]
    [InlineData(true, true, 0.2f * 60 * 0.02f * 0.8f * 5)]
    [InlineData(false, false, 0.2f * 60 * 0.02f)]
    public void The_player_walks_its_speed_times_the_stick_length_five_times_faster_with_shift(bool shift, bool smooth, float perFrame)
    {
        // Lets the player's start step pass before the test changes its settings.
        Frames(1);
        _player.IsSupportSmooth = smooth;
        if (shift) _input.PressKey(Key.LeftShift);
        _player.ChangeJoyDir(new Vector2(60, 0));
        Frames(10);
        Assert.Equal(perFrame * 10, Position.X, 3);
        Assert.Equal(1f, _player.Transform.Forward.X, 3); // faces the way it walks
        _player.CancelJoyDir(Vector2.Zero);
        // Stored straight after the cancel with no frame between, so even one frame of gliding on
        // would fail the comparison.
        var stopped = Position;
        Frames(5);
        Assert.Equal(stopped, Position);
    }

    [Fact]
    public void The_direction_is_turned_by_the_camera_yaw_and_without_a_camera_it_is_used_as_given()
    {
        Frames(1);
        // A yaw of 90 degrees turns forward (+Z) into +X, so pushing the stick up must give a
        // direction along X. MoveDir is read without a frame, so the turn has to happen inside
        // ChangeJoyDir.
        _camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        _player.ChangeJoyDir(new Vector2(0, 1));
        Assert.Equal(1f, _player.MoveDir.X, 4);
        Assert.Equal(0f, _player.MoveDir.Z, 4);
        Assert.DoesNotContain(Log.Messages, m => m == PlayerMove.NoCameraError);

        var bare = new Node("Other").AddComponent<PlayerMove>();
        // Two frames but one expected message: the missing camera is reported once, not on every
        // frame.
        Frames(2);
        Assert.Single(Log.Messages, m => m == PlayerMove.NoCameraError);
        bare.ChangeJoyDir(new Vector2(0, 1));
        Assert.Equal(new Vector3(0, 0, 1), bare.MoveDir);
        Frames(5);
        Assert.True(bare.Transform.Position.Z > 0);
    }

    /// <summary>A 160-wide stick with a 40-wide knob (travel 60) centred on a canvas of the given scale.</summary>
    private JoyStick Stick(float scale)
    {
        EventSystem.GetOrCreate();
        var canvasNode = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        canvasNode.GetComponent<Canvas>()!.ScaleFactor = scale;
        var area = Node.CreateUI("JoyArea").RectTransform!;
        area.SetParent(canvasNode.RectTransform!, false);
        // Anchors at opposite corners with a zero size delta stretch the area over the whole
        // canvas, which puts the centred stick at the middle of the screen.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        var background = Node.CreateUI("ImgDirBG").RectTransform!;
        background.SetParent(area, false);
        background.SizeDelta = new Vector2(160, 160);
        background.Node.AddComponent<Image>();
        var listener = background.Node.AddComponent<UIDragListener>();
        var knob = Node.CreateUI("ImgPointer").RectTransform!;
        knob.SetParent(background, false);
        knob.SizeDelta = new Vector2(40, 40);
        var stick = new Node("JoyStick").AddComponent<JoyStick>();
        stick.ImgDirBG = background;
        stick.ImgPointer = knob;
        stick.listener = listener;
        stick.player = _player;
        // The layout is computed before the first frame so that the stick starts with real sizes.
        // The travel of 60 comes from them: (160 - 40) / 2.
        Canvas.ForceUpdateCanvases();
        Frames(1);
        return stick;
    }

    /// <summary>
    /// Pixels are divided by the canvas scale and then capped at the travel of 60. At scale 2, 40
    /// pixels give 20 units, while 300 give 150 and are cut to 60.
    /// </summary>
    [Theory]
    // canvas scale, drag in screen pixels to the right of the press, knob offset in canvas units
    [InlineData(1f, 300f, 60f)]
    [InlineData(1f, 40f, 40f)]
    [InlineData(2f, 40f, 20f)]
    [InlineData(2f, 300f, 60f)]
    public void A_drag_on_the_stick_sends_the_knob_offset_in_canvas_units_and_release_stops_at_once(float scale, float drag, float knob)
    {
        var stick = Stick(scale);
        Assert.Equal(60f, stick.pointerR);
        // The background reaches 80 units from its centre and the knob 20, so at scale 1 a press
        // 60 pixels out hits the background but misses the knob.
        var press = new Vector2(640 + 60, 360); // on the stick, off its centre
        _input.PointerPosition = press;
        _input.PressMouseButton(0);
        Frames(1);
        Assert.Equal(new Vector3(60 / scale, 0, 0), stick.ImgDirBG!.LocalPosition); // under the finger
        // The pointer moves in quarters with a frame after each, so the event system sees a
        // continuing drag and not one jump.
        for (int i = 1; i <= 4; i++)
        {
            _input.PointerPosition = press + new Vector2(drag * i / 4, 0);
            Frames(1);
        }
        Assert.Equal(knob, stick.ImgPointer!.LocalPosition.X, 3);
        Assert.Equal(knob, _player.MoveDir.X, 3);
        Assert.True(_player.JoyStickIsOperating);

        _input.PressKey(Key.W); // the keyboard is ignored during a drag
        Frames(3);
        Assert.Equal(knob, _player.MoveDir.X, 3);
        Assert.Equal(0f, _player.MoveDir.Z, 3);
        _input.ReleaseKey(Key.W);
        // Gives the key's axis time to fall back to 0, so that no leftover keyboard input moves
        // the player once the drag ends.
        Frames(30);

        _input.ReleaseMouseButton(0);
        Frames(1);
        Assert.False(_player.JoyStickIsOperating);
        Assert.Equal(Vector3.Zero, stick.ImgPointer.LocalPosition);
        Assert.Equal(Vector3.Zero, stick.ImgDirBG.LocalPosition);
        var stopped = Position;
        Frames(5);
        Assert.Equal(stopped, Position);
    }

    [Fact]
    public void The_same_key_pressed_again_after_a_stop_moves_the_player_again()
    {
        var stick = Stick(1f);
        // The second round is the real test: it presses the same key after a full stop, which
        // fails if the stick still holds the old direction as unchanged.
        for (int round = 0; round < 2; round++)
        {
            var before = Position;
            _input.PressKey(Key.D);
            Frames(20);
            // A full stick with smoothing covers 0.192 a frame, so three such frames out of the
            // twenty pass 0.5 and leave room for the axis to build up.
            Assert.True(Position.X > before.X + 0.5f, $"round {round}: the player did not move");
            Assert.Equal(60f, stick.ImgPointer!.LocalPosition.X, 3);
            _input.ReleaseKey(Key.D);
            Frames(100); // the axis falls back to exactly 0
            Assert.False(_player.JoyStickIsOperating);
            Assert.Equal(Vector3.Zero, stick.ImgPointer.LocalPosition); // the knob returns with the keys
            var stopped = Position;
            Frames(5);
            Assert.Equal(stopped, Position);
        }
    }
}
