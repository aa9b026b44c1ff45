using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The third-person camera tuning panel: fourteen rows of a text field and a slider (field of view,
/// distance and angle limits, speeds, the start offset and the start rotation) and a follow toggle.
/// Every row writes the main camera's <see cref="ThirdCamera"/> live; a slider writes its text field,
/// which applies the value as if typed. Numbers are read and written in the invariant culture; a text
/// that is not a finite number changes nothing, and the follow flag is switched off only once a value
/// is about to be applied, so a half-typed entry never leaves the camera not following.
/// </summary>
public sealed class DebugView : Behaviour
{
    public const string NoCameraError = "DebugView: no node tagged \"MainCamera\" with a Camera and a ThirdCamera; the panel does nothing";

    public ThirdCamera? thirdCamera;
    public InputField? txtFov, txtMaxDistance, txtMinDistance, txtMaxAngle, txtMinAngle, txtScrollSpeed, txtVRotateSpeed, txtHRotateSpeed;
    public InputField? txtPosX, txtPosY, txtPosZ, txtRotateX, txtRotateY, txtRotateZ;
    public Slider? sliderFov, sliderMaxDistance, sliderMinDistance, sliderMaxAngle, sliderMinAngle, sliderScrollSpeed, sliderVRotateSpeed, sliderHSpeed;
    public Slider? sliderPosX, sliderPosY, sliderPosZ, sliderRotateX, sliderRotateY, sliderRotateZ;
    public Toggle? toggle;
    public Vector3 initEular = new(30, 0, 0);
    public Vector3 initOffsetPos = new(0, 3, -5);

    private Camera? _camera;

    protected override void Start()
    {
        var cameraNode = Node.FindWithTag("MainCamera");
        _camera = cameraNode?.GetComponent<Camera>();
        thirdCamera = cameraNode?.GetComponent<ThirdCamera>();
        if (!Alive(_camera) || !Alive(thirdCamera))
        {
            thirdCamera = null;
            EngineLog.LogError(NoCameraError);
            return;
        }
        var cam = thirdCamera!;
        Wire(txtFov, sliderFov, _camera!.FieldOfView, v => _camera!.FieldOfView = v, touchesFollow: false);
        Wire(txtMaxDistance, sliderMaxDistance, cam.maxDistance, v => cam.maxDistance = v);
        Wire(txtMinDistance, sliderMinDistance, cam.minDistance, v => cam.minDistance = v);
        Wire(txtMaxAngle, sliderMaxAngle, cam.maxAngle, v => cam.maxAngle = MathF.Min(v, 90f));
        Wire(txtMinAngle, sliderMinAngle, cam.minAngle, v => cam.minAngle = v);
        Wire(txtScrollSpeed, sliderScrollSpeed, cam.scrollSpeed, v => cam.scrollSpeed = v);
        Wire(txtVRotateSpeed, sliderVRotateSpeed, cam.VerticalRotateSpeed, v => cam.VerticalRotateSpeed = v);
        Wire(txtHRotateSpeed, sliderHSpeed, cam.HorizontalRotateSpeed, v => cam.HorizontalRotateSpeed = v);

        // The text fields show the panel's start values; the sliders the camera's current pose.
        var position = cam.Transform.Position;
        var angles = cam.Transform.EulerAngles;
        Wire(txtPosX, sliderPosX, position.X, v => SetOffset(0, v), text: "0");
        Wire(txtPosY, sliderPosY, position.Y, v => SetOffset(1, v), text: "3");
        Wire(txtPosZ, sliderPosZ, position.Z, v => SetOffset(2, v), text: "-5");
        Wire(txtRotateX, sliderRotateX, angles.X, v => SetRotation(0, v), text: "30");
        Wire(txtRotateY, sliderRotateY, angles.Y, v => SetRotation(1, v), text: "0");
        Wire(txtRotateZ, sliderRotateZ, angles.Z, v => SetRotation(2, v), text: "0");

        if (Alive(toggle))
        {
            toggle!.SetIsOnWithoutNotify(cam.isFollowPlayer);
            toggle.OnValueChanged.AddListener(on => { if (Alive(thirdCamera)) thirdCamera!.isFollowPlayer = on; });
        }
        cam.initEular = initEular;
        cam.initOffsetPosition = initOffsetPos;
        cam.InitCamera();
        cam.InitPlayer();
    }

    /// <summary>Destroys the panel's node at once.</summary>
    public void OnBtnClose() => DestroyImmediate(Node);

    /// <summary>
    /// Reads a number as typed into a field: invariant culture, an empty text is 0, and "NaN" or an
    /// infinity is no number.
    /// </summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = 0f;
            return true;
        }
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The text a field shows for a number.</summary>
    public static string FormatNumber(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void Wire(InputField? field, Slider? slider, float value, Action<float> apply, bool touchesFollow = true, string? text = null)
    {
        if (Alive(field))
        {
            field!.SetTextWithoutNotify(text ?? FormatNumber(value));
            field.OnValueChanged.AddListener(typed => Apply(typed, apply, touchesFollow));
        }
        if (Alive(slider))
        {
            slider!.SetValueWithoutNotify(value);
            slider.OnValueChanged.AddListener(v => { if (Alive(field)) field!.Text = FormatNumber(v); });
        }
    }

    private void Apply(string typed, Action<float> apply, bool touchesFollow)
    {
        if (!Alive(thirdCamera) || !TryParseNumber(typed, out var value)) return;
        if (!touchesFollow)
        {
            apply(value);
            return;
        }
        thirdCamera!.isFollowPlayer = false;
        apply(value);
        thirdCamera.isFollowPlayer = Alive(toggle) && toggle!.IsOn;
    }

    private void SetOffset(int axis, float value)
    {
        initOffsetPos = With(initOffsetPos, axis, value);
        thirdCamera!.Transform.Position = initOffsetPos;
        thirdCamera.initOffsetPosition = initOffsetPos;
    }

    private void SetRotation(int axis, float value)
    {
        initEular = With(initEular, axis, value);
        thirdCamera!.Transform.EulerAngles = initEular;
        thirdCamera.initEular = initEular;
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
