/*
 * Checks a panel of text fields and sliders that edits a third-person camera's settings while the
 * game runs. The constructor builds the player, its mount and the camera and steps one frame; each
 * test then calls OpenPanel, which creates the panel's widgets, wires them in by reflection and
 * steps again so the panel starts. Whatever the panel must find at its start, such as a field of
 * view or a missing camera tag, has to be set before OpenPanel. The tests then change a widget and
 * read the camera back through Read, mostly without a frame between, so the handlers are expected
 * to run inside the property setters.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.DevTools;

/// <summary>The camera tuning panel over a real third-person camera behind a character with its mount.</summary>
public class DebugViewTests : FrameworkTest
{
    /// <summary>
    /// Each name is the suffix of the panel's field names and a key in Read. The order matters too:
    /// the start test matches its expected texts and slider values to these rows by index, so a new
    /// row needs an entry in both arrays there.
    /// </summary>
    private static readonly string[] Rows =
        ["Fov", "MaxDistance", "MinDistance", "MaxAngle", "MinAngle", "ScrollSpeed", "VRotateSpeed", "HRotateSpeed", "PosX", "PosY", "PosZ", "RotateX", "RotateY", "RotateZ"];

    private readonly Camera _lens;
    private readonly ThirdCamera _camera;
    private readonly Transform _player;
    private readonly Node _panel;
    /// <summary>
    /// Null until OpenPanel runs, so Text and SliderOf fail if a test calls them earlier.
    /// </summary>
    private DebugView _view = null!;
    /// <summary>
    /// Taken just before the panel's start step, because the pose sliders are expected to show the
    /// camera as it stood then, and later frames may move it.
    /// </summary>
    private (Vector3 Position, Vector3 EulerAngles) _poseAtStart;

    public DebugViewTests()
    {
        _player = new Node("MainPlayer").Transform;
        var mount = new Node("Camera_REF");
        var root = new Node("Root_1");
        root.Transform.SetParent(_player, false);
        mount.Transform.SetParent(root.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var cameraNode = new Node("Main Camera") { Tag = "MainCamera" };
        _lens = cameraNode.AddComponent<Camera>();
        _camera = cameraNode.AddComponent<ThirdCamera>();
        _camera.target = _player;
        _panel = new Node("DebugView");
        Host.Step(); // the camera's start step sets its working values
    }

    /// <summary>Builds the fourteen rows and the toggle, then the panel's start step.</summary>
    private void OpenPanel()
    {
        // The component is added first and its public fields are filled afterwards. That works
        // because its start step waits for the Host.Step at the end of this method; a step in
        // between would start the panel with null widgets.
        _view = _panel.AddComponent<DebugView>();
        foreach (var row in Rows)
        {
            var field = new Node("txt" + row).AddComponent<InputField>();
            var slider = new Node("slider" + row).AddComponent<Slider>();
            // The range has to hold every value the tests expect, from -15 up to 250, so that no
            // slider limits what it is given.
            slider.MinValue = -1000;
            slider.MaxValue = 1000;
            Field("txt" + row).SetValue(_view, field);
            // One slider breaks the naming pattern: the HRotateSpeed row uses the field
            // sliderHSpeed, while its text field keeps the regular name txtHRotateSpeed. SliderOf
            // repeats the same exception.
            Field(row == "HRotateSpeed" ? "sliderHSpeed" : "slider" + row).SetValue(_view, slider);
        }
        _view.toggle = new Node("toggle").AddComponent<Toggle>();
        _camera.isFollowPlayer = true;
        _poseAtStart = (_camera.Transform.Position, _camera.Transform.EulerAngles);
        Host.Step();
    }

    /// <summary>
    /// GetField finds public members only and returns null for an unknown name. The null-forgiving
    /// mark does not check that, so a renamed panel field shows up as a null reference in the
    /// caller.
    /// </summary>
    private static System.Reflection.FieldInfo Field(string name) => typeof(DebugView).GetField(name)!;
    private InputField Text(string row) => (InputField)Field("txt" + row).GetValue(_view)!;
    private Slider SliderOf(string row) => (Slider)Field(row == "HRotateSpeed" ? "sliderHSpeed" : "slider" + row).GetValue(_view)!;

    /// <summary>
    /// The last letter of a position or rotation row becomes a vector index: "PosY" has 'Y' at
    /// index 3, which gives 1, and "RotateZ" has 'Z' at index 6, which gives 2. Rotation rows have
    /// no pattern of their own and take the default arm, so a new row needs its own arm above it.
    /// </summary>
    private float Read(string row) => row switch
    {
        "Fov" => _lens.FieldOfView,
        "MaxDistance" => _camera.maxDistance,
        "MinDistance" => _camera.minDistance,
        "MaxAngle" => _camera.maxAngle,
        "MinAngle" => _camera.minAngle,
        "ScrollSpeed" => _camera.scrollSpeed,
        "VRotateSpeed" => _camera.VerticalRotateSpeed,
        "HRotateSpeed" => _camera.HorizontalRotateSpeed,
        "PosX" or "PosY" or "PosZ" => _camera.initOffsetPosition[row[3] - 'X'],
        _ => _camera.initEular[row[6] - 'X'],
    };

    [Fact]
    public void At_start_the_fields_show_the_camera_and_the_start_pose_and_no_handler_runs()
    {
        // Set before the panel opens, since the panel copies the camera at its start. The fraction
        // also shows that the text keeps its decimal point.
        _lens.FieldOfView = 55.5f;
        OpenPanel();
        var pose = _poseAtStart;

        // In the last six rows text and slider have different sources: the texts show the
        // configured offset (0, 3, -5) and angles (30, 0, 0), the sliders the camera's actual
        // pose.
        string[] texts = ["55.5", "15", "3", "70", "-15", "250", "50", "120", "0", "3", "-5", "30", "0", "0"];
        float[] sliders = [55.5f, 15, 3, 70, -15, 250, 50, 120, pose.Position.X, pose.Position.Y, pose.Position.Z,
            pose.EulerAngles.X, pose.EulerAngles.Y, pose.EulerAngles.Z];
        for (int i = 0; i < Rows.Length; i++)
        {
            Assert.Equal(texts[i], Text(Rows[i]).Text);
            Assert.Equal(sliders[i], SliderOf(Rows[i]).Value, 3);
        }
        Assert.True(_view.toggle!.IsOn);
        // Had filling a slider run its handler, the actual pose would have overwritten the
        // configured offset and angles, so these unchanged values show that the start writes
        // nothing back.
        Assert.Equal(55.5f, _lens.FieldOfView);
        Assert.Equal(new Vector3(30, 0, 0), _camera.initEular);
        Assert.Equal(new Vector3(0, 3, -5), _camera.initOffsetPosition);
        Assert.Same(_camera, _view.thirdCamera);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Theory]
    // row, typed text, culture, value read back (null: unchanged)
    [InlineData("Fov", "45", "en-US", 45f)]
    [InlineData("Fov", "47.5", "de-DE", 47.5f)]    // the invariant culture whatever the user's
    [InlineData("Fov", "47,5", "de-DE", null)]     // a comma decimal is no number
    [InlineData("MaxDistance", "20", "en-US", 20f)]
    [InlineData("MaxAngle", "120", "en-US", 90f)]   // capped at straight down
    [InlineData("MaxAngle", "", "en-US", 0f)]       // an empty field reads as 0
    [InlineData("MinAngle", "NaN", "en-US", null)]
    [InlineData("ScrollSpeed", "Infinity", "en-US", null)]
    [InlineData("VRotateSpeed", "-", "en-US", null)] // half-typed
    [InlineData("HRotateSpeed", "1e2", "fr-FR", 100f)]
    [InlineData("MinDistance", "40", "en-US", 40f)]  // above the maximum: the minimum wins, nothing throws
    [InlineData("PosY", "4", "en-US", 4f)]
    [InlineData("RotateX", "-10", "en-US", -10f)]
    public void Typing_a_row_writes_the_camera_and_anything_but_a_finite_number_changes_nothing(string row, string typed, string culture, float? expected)
    {
        OpenPanel();
        float before = Read(row);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The culture covers only the assignment, during which the typed text is parsed. The
            // finally block restores it even when a handler throws, so later tests do not inherit
            // it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Text(row).Text = typed;
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal(expected ?? before, Read(row), 3);
        // Follow stays on: a refused text never switches it off, an accepted one re-initialises.
        Assert.True(_camera.isFollowPlayer);
        // Half a second of frames lets a bad setting surface in the camera's own update. With a
        // minimum of 40 over a maximum of 15 the distance must settle at 40.
        Host.Run(30, 1.0 / 60.0);
        Assert.Empty(Log.OfType(LogType.Exception));
        Assert.True(float.IsFinite(_camera.Transform.Position.X));
        if (row == "MinDistance") Assert.Equal(40f, _camera.distance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slider_writes_its_field_which_applies_the_value_as_if_typed(bool toggleOn)
    {
        OpenPanel();
        _view.toggle!.IsOn = toggleOn;
        // Moved off the origin so that a re-initialisation, which puts the player back at zero,
        // can be told from none. With following off, the player must stay here and the camera take
        // the typed offset as its position.
        _player.Position = new Vector3(7, 0, 7);
        SliderOf("PosY").Value = 4;

        Assert.Equal("4", Text("PosY").Text);
        Assert.Equal(new Vector3(0, 4, -5), _camera.initOffsetPosition);
        Assert.Equal(toggleOn, _camera.isFollowPlayer);
        if (toggleOn)
        {
            // Re-initialised: the player is put at the origin and the camera framed on its mount again.
            Assert.Equal(Vector3.Zero, _player.Position);
            Assert.NotEqual(new Vector3(0, 4, -5), _camera.Transform.Position);
        }
        else
        {
            Assert.Equal(new Vector3(0, 4, -5), _camera.Transform.Position);
            Assert.Equal(new Vector3(7, 0, 7), _player.Position);
        }
    }

    [Fact]
    public void The_toggle_switches_following_and_switching_it_on_re_initialises_the_camera()
    {
        OpenPanel();
        _view.toggle!.IsOn = false;
        Assert.False(_camera.isFollowPlayer);
        _player.Position = new Vector3(3, 0, 3);
        _view.toggle.IsOn = true;
        Assert.True(_camera.isFollowPlayer);
        Assert.Equal(Vector3.Zero, _player.Position);
    }

    [Fact]
    public void Without_a_main_camera_the_panel_logs_once_and_stays_inert_and_close_destroys_it_at_once()
    {
        // The tag has to go before the panel starts, as that is when it looks for the main camera.
        _camera.Node.Tag = "Untagged";
        OpenPanel();
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition == DebugView.NoCameraError);
        Text("Fov").Text = "10";
        SliderOf("MaxDistance").Value = 99;
        Host.Run(3, 1.0 / 60.0);
        Assert.Equal(60f, _lens.FieldOfView);
        Assert.Equal(15f, _camera.maxDistance);
        // Still one error after typing, sliding and three more frames: the inert panel does not
        // report the missing camera again.
        Assert.Single(Log.OfType(LogType.Error));

        _view.OnBtnClose();
        Assert.True(_panel.IsDestroyed);
    }
}
