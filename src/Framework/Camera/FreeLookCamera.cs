/*
 * Holds the camera's settings and state, the operations that other code calls, and the frame step
 * that places the follow node. Operations mostly write targets, flags and the current state, and
 * Step acts on them in the late update. SwitchState is the gate between states: it may refuse a
 * change, and it realigns the targets when a state that ignored them ends. Awake must have found
 * the manager and the third-person body first, since placement and distance depend on them. A
 * target yaw of exactly 0 means "not set" and is filled from the follow node.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.VirtualCameras;
using Engine.Rendering;
using Engine.Scripting;
using Rect = Engine.Maths.Rect;

/// <summary>
/// The gameplay camera: a rig whose virtual camera follows a hidden node, "FollowTarget_3rd", kept on
/// the main player's camera mount and turned toward a target yaw and pitch by one of nine states.
/// Touch input (the input step) moves the targets and the camera distance. Its per-frame step runs
/// in the late update, after the UI has handled this frame's presses, in every frame whichever rig is
/// on: while it is on and has a mount it places and turns the follow node; then it updates the camera
/// brain by hand and then the follow-UI manager, the only per-frame update of either. While it is on
/// without a mount the step ends at once. Angles are degrees; "made positive" maps into [0, 360).
/// </summary>
[ScriptFacing]
public partial class FreeLookCamera : Behaviour, ICameraRig
{
    public const string FollowTargetName = "FollowTarget_3rd";
    public const string CameraModeKey = "CameraMode";

    [ScriptFacing]
    public enum State
    {
        Normal = 0,
        AutoNav = 1,
        ResetCamera = 2,
        SwitchTo2D = 3,
        StartCollect = 4,
        AutoNavManual = 5,
        BossBattle = 6,
        StartCollect2 = 7,
        ZoomAndRotation = 8,
    }

    /// <summary>The on-screen joystick's area in pixels; by default wholly off screen.</summary>
    public Rect joystickBounds = new(-Screen.Width / 2, -Screen.Height / 2, Screen.Width / 2, Screen.Height / 2);

    public CameraBrain? cameraBrain;
    private CameraRigManager? m_Manager;
    /// <summary>
    /// While set, SwitchState refuses to enter AutoNav.
    /// </summary>
    public bool isNotAutoNav;
    /// <summary>
    /// While set, SwitchState refuses every move out of ZoomAndRotation, including the one
    /// SetEnable asks for.
    /// </summary>
    public bool isNotStopZoomAndRotation;
    private bool m_IsEnable;
    private bool m_IsClickUI1, m_IsClickUI2;

    /// <summary>A UI control reported a pointer press; the next press then counts as a UI press.</summary>
    public bool m_IsUIPointerDown;

    private State m_CurState = State.Normal;
    private Transform? m_FollowTarget_3rd;
    public VirtualCamera? virtualCamera;
    private ThirdPersonFollow? m_ThirdPersonFollow;
    /// <summary>
    /// The yaw uses 0 as "not set": Step then replaces it with the follow node's yaw. The pitch has
    /// no such value.
    /// </summary>
    private float m_TargetYaw, m_TargetPitch;
    /// <summary>
    /// Offsets from CameraInitAngel, not absolute pitches.
    /// </summary>
    public float topClamp_Free = 35f, bottomClamp_Free = -30f;
    public float rotationSpeedX = 1f, rotationSpeedY = 1f;
    public float cameraDistance_3D = 7.5f, cameraDistance_2D = 10f;
    public float cameraInitAngel_3D = 20f, cameraInitAngel_2D = 35f;
    public float collectDistance = 3f, collectLerpSpeed = 5f, collectAngle = 5f;
    /// <summary>
    /// Degrees the view may stray to either side of the second target before
    /// GetFixedAngleInBossBattle corrects it.
    /// </summary>
    public float horizontalOffset;
    /// <summary>
    /// At 1, the BossBattle state centres on the midpoint between mount and second target instead
    /// of the mount.
    /// </summary>
    public int cameraPoint;
    public float cameraOffset;
    public int followType;
    public float shoulderOffset = -0.4f, verticalArmLength = 0.4f;
    /// <summary>
    /// Overwritten with the body's distance on entering a collect state, and put back by
    /// ResetCameraDistance.
    /// </summary>
    public float preCollectDistance = 3f;
    /// <summary>
    /// Decides where a finished drag in AutoNavManual leads: AutoNav when set, otherwise Normal.
    /// </summary>
    private bool m_IsNav;
    private float mouseX, mouseY;
    private bool m_IsRotate;
    private bool m_Is3D = true;
    private bool m_isBossBattle;
    /// <summary>
    /// Latch for AutoNavTurn: set once the yaw gap is large enough, and cleared on each entry to
    /// AutoNav.
    /// </summary>
    private bool m_AllowAutoNavAmend;
    private float m_TargetResetCameraMainPlayerAnglesY;
    private Vector3 m_LastResetCameraMainPlayerPos;
    /// <summary>
    /// Remaining frames, not seconds, that the player must stand still before ResetTurn starts.
    /// </summary>
    private float m_ResetCameraAnglesYChangeTime;
    public bool canRotate = true, canZoom = true;
    /// <summary>
    /// Ask for smooth movement and smooth turning. Each is cleared on arrival, after which the node
    /// follows directly.
    /// </summary>
    public bool isLerpPosition, isLerpRotation;
    /// <summary>
    /// Bands in rising order of angle; an empty list stops the turning in AutoNav.
    /// </summary>
    public List<AutoNavRotateSpeedData> autoNavRotateSpeedList = new();
    public float autoNavRotatePitch = 20f, autoNavRotateOffsetAngels = 30f, resetCameraSpeed = 2f, switch3DTo2DResetSpeed = 20f;
    public float bossCamerafSpeed = 5f, initRotationSpeed = 8f, trapCamerafSpeed = 5f;
    public bool isTrap;
    public float initZoomCameraLerpSpeed = 5f;
    private float zoomCameraLerpSpeed = -1f;
    public float rotationSpeed = 8f;
    public bool disableCameraRotation, disableCameraRotationX, disableCameraRotationY, disableCameraZoom;
    private bool m_LockCameraPositionY, m_LockCameraPositionX;
    public float scrollSpeed = 2f, minZoom = -50f, maxZoom = 50f;
    private float m_ZoomCameraDistance = -1f;
    private bool m_NeedStopCollect;
    private bool isBeginTouch1, isBeginTouch2;
    private bool _reportedShortSpeedList;

    public State CurState => m_CurState;
    public ThirdPersonFollow? thirdPersonFollow => m_ThirdPersonFollow;
    public float TargetYaw { get => m_TargetYaw; set => m_TargetYaw = value; }
    public float TargetPitch { get => m_TargetPitch; set => m_TargetPitch = value; }
    public float ZommDistance { get => m_ZoomCameraDistance; set => m_ZoomCameraDistance = value; }
    public float ZommSpeed => zoomCameraLerpSpeed;
    public float CameraInitAngel => m_Is3D ? cameraInitAngel_3D : cameraInitAngel_2D;
    public float CameraInitDistance => m_Is3D ? cameraDistance_3D : cameraDistance_2D;
    /// <summary>
    /// Reads the stored setting, with a missing key counting as 3D. The mode the camera is running
    /// in is m_Is3D, which Switch3DMode sets without writing the setting.
    /// </summary>
    public bool is3DMode => KeyValueSettings.GetInt(CameraModeKey, 1) == 1;
    public bool IsNav { get => m_IsNav; set => m_IsNav = value; }
    public bool LockCameraPositionX { get => m_LockCameraPositionX; set => m_LockCameraPositionX = value; }

    /// <summary>The hidden node the virtual camera follows, once it exists.</summary>
    public Transform? FollowTarget => Alive(m_FollowTarget_3rd) ? m_FollowTarget_3rd : null;

    private Transform? MainPlayer => Alive(m_Manager) ? m_Manager!.mainPlayer : null;

    /// <summary>
    /// A non-null result also proves that the manager is alive, which is why callers may then use
    /// m_Manager without testing it.
    /// </summary>
    private Transform? Mount => Alive(m_Manager) && Alive(m_Manager!.followTarget_3rd) ? m_Manager.followTarget_3rd : null;

    protected override void Awake()
    {
        m_Manager = CameraRigManager.Instance;
        virtualCamera = GetComponent<VirtualCamera>();
        m_ThirdPersonFollow = virtualCamera?.Body as ThirdPersonFollow;
        if (m_ThirdPersonFollow is null) Logger.LogError("FreeLookCamera \"" + Name + "\": its node has no virtual camera with a third-person follow body");
        // Comes last because it writes to the body and reads the player through the manager.
        // Without a body those writes are skipped.
        ResetCamera();
    }

    // ---- operations ----

    public void SetEnable(bool isEnabled)
    {
        if (Alive(virtualCamera)) virtualCamera!.Enabled = isEnabled;
        m_IsEnable = isEnabled;
        // Asking for Normal while already in it changes nothing, not even the smoothing flags.
        // Switching off drops a drag in progress so that it is not still held when the camera
        // comes back.
        if (isEnabled) SwitchState(State.Normal, false);
        else m_IsRotate = false;
    }

    /// <summary>
    /// Creates the follow node ahead of the next late update and runs the brain at once. It does
    /// nothing when the node already exists or there is no mount.
    /// </summary>
    public void UpdateTarget()
    {
        if (FollowTarget is not null || Mount is not { } mount) return;
        CreateFollowTarget().Position = mount.Position;
        UpdateBrain();
    }

    public void Switch3DMode(bool is3D)
    {
        // Set before the switch because the starting pitch and distance are chosen by it. Going to
        // 2D passes through SwitchTo2D, which eases both, while going to 3D enters Normal
        // directly.
        m_Is3D = is3D;
        m_LockCameraPositionY = !is3D;
        SwitchState(is3D ? State.Normal : State.SwitchTo2D, false);
    }

    public bool Is3D() => m_Is3D;

    /// <summary>
    /// Returns distance, yaw and pitch to the current mode's start, 7.5 units and 20 degrees in 3D
    /// by default. The node takes the player's rotation, so the unset yaw is then filled with the
    /// player's yaw. The current state is not changed.
    /// </summary>
    public void ResetCamera()
    {
        ResetCameraParam2();
        m_NeedStopCollect = false;
        SetBodyDistance(m_ZoomCameraDistance = CameraInitDistance);
        m_TargetYaw = 0f;
        m_TargetPitch = CameraInitAngel;
        if (FollowTarget is { } follow && MainPlayer is { } player) follow.Rotation = player.Rotation;
    }

    public void ResetCameraParam2()
    {
        if (m_ThirdPersonFollow is null) return;
        m_ThirdPersonFollow.ShoulderOffset = new Vector3(0f, shoulderOffset, 0f);
        m_ThirdPersonFollow.VerticalArmLength = verticalArmLength;
    }

    /// <summary>
    /// Zero has a special meaning for two arguments: a zero distance keeps the present one, and a
    /// zero yaw takes the player's yaw, or keeps the target when there is no player. The pitch is
    /// used as given, even when it is 0.
    /// </summary>
    public void ResetCameraParam(float cameraDistance, float pitch, float yaw)
    {
        ResetCameraParam2();
        m_NeedStopCollect = false;
        if (cameraDistance != 0f) SetBodyDistance(m_ZoomCameraDistance = cameraDistance);
        m_TargetPitch = pitch;
        if (yaw != 0f) m_TargetYaw = yaw;
        else if (MainPlayer is { } player) m_TargetYaw = Scalar.Repeat360(player.EulerAngles.Y);
    }

    /// <summary>
    /// Aims the target yaw at a point seen from the follow node; the pitch of that direction is
    /// dropped. Setting isTrap makes a smooth turn run at trapCamerafSpeed until it arrives.
    /// </summary>
    public void LookRotation(Vector3 targetPosition, Vector3 worldUp, bool m_isLerpRotation)
    {
        if (FollowTarget is not { } follow) return;
        var look = Rotations.LookRotation(targetPosition - follow.Position, worldUp);
        m_TargetYaw = Scalar.Repeat360(Rotations.ToEuler(look).Y);
        isLerpRotation = m_isLerpRotation;
        isTrap = true;
    }

    /// <summary>
    /// Gives the follow node the player's yaw at once. Its pitch and roll are only made positive,
    /// and the targets are not changed.
    /// </summary>
    public void ResetCameraPitch()
    {
        if (FollowTarget is not { } follow || MainPlayer is not { } player) return;
        var e = follow.EulerAngles;
        follow.EulerAngles = new Vector3(Scalar.Repeat360(e.X), Scalar.Repeat360(player.EulerAngles.Y), Scalar.Repeat360(e.Z));
    }

    public void ResetCameraDistance()
    {
        m_NeedStopCollect = true;
        // Body and zoom target receive the same distance, so no easing remains between them.
        SetBodyDistance(m_ZoomCameraDistance = preCollectDistance);
    }

    public void NeedStopCollect()
    {
        ResetCameraDistance();
        SwitchState(State.Normal, false);
    }

    public void SetClickUI(bool isClick) => m_IsUIPointerDown = isClick;

    public static float ClampAngle(float angle, float min, float max) => CameraRigManager.ClampAngle(angle, min, max);

    /// <summary>
    /// Changes state unless a rule refuses, and a refused call leaves the smoothing flags as they
    /// were too. AutoNav is refused during a manual drag, when already active, or while
    /// isNotAutoNav is set.
    /// </summary>
    public void SwitchState(State state, bool isLerp)
    {
        bool manualDragging = state == State.AutoNav && m_CurState == State.AutoNavManual && m_IsRotate;
        if (manualDragging) return;
        if (m_CurState == State.ZoomAndRotation && isNotStopZoomAndRotation) return;
        if (state == State.AutoNav && (m_CurState == State.AutoNav || isNotAutoNav)) return;
        if (state != State.AutoNav && state == m_CurState) return;

        var old = m_CurState;
        m_CurState = state;
        // Both of these states turn the node without moving the targets. Without this copy the
        // next state would swing the view back to where the targets were left.
        if (old == State.ResetCamera) CopyFollowRotationToTargets();
        else if (old == State.AutoNav) EnableAutoNavMode(false);

        switch (state)
        {
            case State.AutoNav:
                m_AllowAutoNavAmend = false;
                break;
            case State.ResetCamera:
                m_NeedStopCollect = false;
                break;
            case State.StartCollect:
            case State.StartCollect2:
                preCollectDistance = BodyDistance;
                m_NeedStopCollect = false;
                break;
        }
        // Leaving BossBattle does not clear this here; PlaceFollowTarget does so once the second
        // target is gone.
        if (state == State.BossBattle) m_isBossBattle = true;
        isLerpPosition = isLerpRotation = isLerp;
    }

    /// <summary>
    /// Swings the target yaw when the second target lies too far from the centre of view. It works
    /// on the ground plane, so height differences do not count.
    /// </summary>
    public void GetFixedAngleInBossBattle()
    {
        if (followType != 1 || FollowTarget is not { } follow || Mount is not { } mount
            || !Alive(m_Manager!.secondTarget)) return;
        var toMount = mount.Position - m_Manager.secondTarget!.Position;
        var b = Vectors.NormalizedOrZero(new Vector3(toMount.X, 0f, toMount.Z));
        var forward = follow.Forward;
        var v = Vectors.NormalizedOrZero(new Vector3(forward.X, 0f, forward.Z));
        // The dot product is the cosine of the angle between view and second target. With an
        // offset of 30 the limit is about 0.866: being 20 degrees off gives 0.94 and returns, 40
        // degrees gives 0.77 and goes on.
        if (Vector3.Dot(-b, v) >= MathF.Cos(horizontalOffset * Rotations.Deg2Rad)) return;

        // The two candidates look along the line to the second target, turned by the offset to
        // either side. The one nearer to the present target yaw is taken, which keeps the swing
        // short.
        float d = YawLookingAlong(-Vector3.Transform(b, Rotations.AngleAxis(horizontalOffset, Vector3.UnitY)));
        float e = YawLookingAlong(-Vector3.Transform(b, Rotations.AngleAxis(-horizontalOffset, Vector3.UnitY)));
        isLerpPosition = isLerpRotation = true;
        // Compared across the 0/360 seam, so a target yaw of 359 is next to a candidate of 1.
        m_TargetYaw = MathF.Abs(Scalar.DeltaAngle(d, m_TargetYaw)) > MathF.Abs(Scalar.DeltaAngle(e, m_TargetYaw)) ? e : d;
    }

    private static float YawLookingAlong(Vector3 direction) =>
        Scalar.Repeat360(Rotations.ToEuler(Rotations.LookRotation(direction)).Y);

    // ---- per-frame step ----

    protected override void LateUpdate() => Step();

    /// <summary>One frame of the camera: follow node and state (while on), then the brain, then the followers.</summary>
    internal void Step()
    {
        if (m_IsEnable)
        {
            if (Mount is not { } mount) return;
            var follow = FollowTarget ?? CreateFollowTarget();
            // Runs before the boss test below because it clears m_isBossBattle when the second
            // target is gone.
            PlaceFollowTarget(follow, mount);
            if (m_TargetYaw == 0f) m_TargetYaw = Scalar.Repeat360(follow.EulerAngles.Y);
            InputStep(follow);
            // Follows the input step, so a correction replaces the yaw that this frame's drag
            // produced.
            if (m_isBossBattle) GetFixedAngleInBossBattle();
        }
        UpdateBrain();
        TransformFollowManager.Instance.LateUpdate();
    }

    private void UpdateBrain()
    {
        if (Alive(cameraBrain)) cameraBrain!.ManualUpdate();
    }

    private Transform CreateFollowTarget()
    {
        var node = new Node(FollowTargetName);
        // The node becomes a sibling of this rig, not a child, so the rig's own movement does not
        // carry it along.
        node.Transform.SetParent(Transform.Parent, keepWorldPose: false);
        m_FollowTarget_3rd = node.Transform;
        if (Alive(virtualCamera)) virtualCamera!.Follow = virtualCamera.LookAt = node.Transform;
        // Only the rotation is given here; the callers set the position straight afterwards.
        if (MainPlayer is { } player) node.Transform.Rotation = player.Rotation;
        return node.Transform;
    }

    /// <summary>
    /// Puts the node on the mount, or in BossBattle possibly on the midpoint. Movement is smoothed
    /// only while a second target is alive and isLerpPosition is set; otherwise the node jumps to
    /// its goal. Needs a living manager, which the mount passed in already proves.
    /// </summary>
    private void PlaceFollowTarget(Transform follow, Transform mount)
    {
        var second = m_Manager!.secondTarget;
        if (!Alive(second))
        {
            follow.Position = mount.Position;
            m_isBossBattle = false;
            return;
        }
        var goal = mount.Position;
        float speed = rotationSpeed;
        if (m_CurState == State.BossBattle)
        {
            speed = bossCamerafSpeed;
            // With the mount at x 0 and the second target at x 10, the node aims for x 5.
            if (cameraPoint == 1) goal = (mount.Position + second!.Position) * 0.5f;
        }
        var position = follow.Position;
        // Only x is compared, as the rig always has: y and z may still differ when it snaps.
        if (MathF.Abs(position.X - goal.X) <= 0.01f)
        {
            isLerpPosition = false;
            follow.Position = goal;
        }
        else if (isLerpPosition && speed > 0f)
        {
            var velocity = Vector3.Zero;
            // The time is worked out afresh from the remaining gap: 10 units at speed 5 gives 2
            // seconds. The speed test above keeps this from dividing by zero.
            float smoothTime = Vector3.Distance(position, goal) / speed;
            follow.Position = Vectors.SmoothDamp(position, goal, ref velocity, smoothTime, Time.DeltaTime);
        }
        else
        {
            follow.Position = goal;
        }
    }

    // ---- body values ----

    private float BodyDistance => m_ThirdPersonFollow?.CameraDistance ?? 0f;

    private void SetBodyDistance(float distance)
    {
        // Without a body nothing is stored, and BodyDistance keeps reading 0.
        if (m_ThirdPersonFollow is not null) m_ThirdPersonFollow.CameraDistance = distance;
    }
}
