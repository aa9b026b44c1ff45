/*
 * Runs the third-person camera's frame: Update turns touches and obstacles into three shared
 * values, offset, distance and hitDistScale, then lets cameraState choose the step that moves the
 * node. The auto-navigation, reset and 2D-to-3D steps work on the same fields and write offset
 * back as they turn the camera, so that Following carries on from there. Update does nothing
 * without a live cameraPoint, so a target must be set and InitCamera must find its mount first.
 * InitCamera clamps to limits that Start assigns, so it belongs after Start.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;
using Engine.Scripting;

/// <summary>
/// A self-contained third-person camera that moves its own node around a character's camera mount
/// "Root_1/Camera_REF": it follows at an offset, orbits by a finger on the right half of the screen,
/// zooms by pinch, pulls in when geometry blocks the view, turns behind the character during
/// auto-navigation, resets behind it on request, and shows fixed bag and stage poses. In
/// <see cref="CameraState.Following"/> it stands at distance × hitDistScale from the mount, which
/// settles at distance × realDistance / maxDistance: with the start values and nothing in the way,
/// 12 × 12 / 15 = 9.6 (the tuning panel is built around this). Angles are degrees; the signed pitch is
/// the node's pitch read in (−180, 180].
/// </summary>
[ScriptFacing]
public partial class ThirdCamera : Behaviour
{
    public const string CameraModeKey = "CameraMode";
    public const string NoMountError = "模型没有相机挂点，请配置";
    // Layers 0 to 7 without this one block the view; held in an array so the per-frame mask allocates nothing.
    private static readonly string[] s_skillLayer = ["Skill"];

    public DefaultArgs2D defaultArgs2d = new();
    public DefaultArgs3D defaultArgs3d = new();
    public CameraState cameraState = CameraState.Following;
    public StayingType stayingType = StayingType.None;
    public Transform? target;
    private Transform? cameraPoint;
    public float distance;
    public float realDistance;
    private bool isRotate;
    public float maxDistance = 10f, minDistance = 5f, maxAngle = 90f, minAngle = 10f;
    /// <summary>
    /// The pitch limits that Set3DCamera puts back after SetVirtual3DCamera has pinned minAngle and
    /// maxAngle to one value.
    /// </summary>
    private float initMinAngle = 30f, initMaxAngle = 30f;
    public float scrollSpeed = 10f, VerticalRotateSpeed = 3f, HorizontalRotateSpeed = 5f;
    public float hitZoomInSpeed = 10f, hitZoomOutSpeed = 2f;
    public float moveSpeed = 10f;
    public Vector3 initEular;
    public Vector3 initOffsetPosition = new(0, 3, -5);
    private bool _isFollowPlayer = true;
    /// <summary>
    /// Points from the mount to the camera. FollowArm uses only its direction; the length comes
    /// from distance and hitDistScale.
    /// </summary>
    private Vector3 offset;
    /// <summary>
    /// During auto-navigation and reset, oriPos holds the mount's position of the previous frame,
    /// from which the steps work out how far it moved.
    /// </summary>
    private Vector3 oriPos, oriEular;
    /// <summary>
    /// needRotateTime counts frames, not seconds: a 90 degree turn at a frame time of 0.02 and
    /// speed 1 gives 90 / 0.02 = 4500 steps of 0.02 degrees.
    /// </summary>
    private float deltaAngle, deltaAngle2, needRotateTime;
    private Vector3 preTargetPoint, offsetTargetPoint;
    private float hitDistScale = 1f;
    public float autoNavMinAngle = 30f, autoNavMaxAngle = 70f, autoNavSpeed1 = 1f, autoNavSpeed2 = 1f;
    public float resetCameraAngle = 35f, resetCameraSpeed = 1f, virtualCameraAngle = 35f, virtual3DSpeed = 1f;
    /// <summary>
    /// Offsets from the mount along the target's right, up and forward axes. Career 2 takes the
    /// second entry, every other career the first.
    /// </summary>
    private readonly Vector3[] bagViewPos = [new(0.75f, 0.5f, 0.7f), new(0.6f, 0.2f, 0.7f)];
    private readonly Vector3[] bagViewEular = [new(5.765f, -7f, 0f), new(-2.765f, -7f, 0f)];
    private readonly Vector3[] stageViewPos = [new(1.65f, 0.5f, 0.7f), new(1.5f, 0.2f, 0.7f)];
    private int actorCareer = -1;
    private Vector3 autoMeshDst;
    /// <summary>
    /// Seconds since StartNavView; AutoNavMesh only follows until this reaches 1, then starts
    /// turning.
    /// </summary>
    private float deltaTime;
    private bool isAuoMesh;
    private Touch oldTouch1, oldTouch2;

    /// <summary>The engine's stored "CameraMode" is 1 (the default when absent).</summary>
    public bool is3DMode => KeyValueSettings.GetInt(CameraModeKey, 1) == 1;

    public bool isFollowPlayer
    {
        get => _isFollowPlayer;
        set
        {
            _isFollowPlayer = value;
            if (!value) return;
            initEular.X = Clamp(initEular.X, minAngle, maxAngle);
            // The target is moved to the origin first, because InitCamera places the camera from
            // the target's pose.
            InitPlayer();
            InitCamera();
        }
    }

    /// <summary>The camera mount the camera works around; null until <see cref="InitCamera"/> finds one.</summary>
    public Transform? CameraPoint => Alive(cameraPoint) ? cameraPoint : null;

    /// <summary>The obstacle scale of the distance (1 = nothing in the way at the longest distance).</summary>
    public float HitDistScale => hitDistScale;

    /// <summary>Whether an auto-navigation turn is active.</summary>
    public bool IsAutoNavTurning => isAuoMesh;

    protected override void Start()
    {
        // These replace the field initialisers and anything assigned to the same fields before
        // Start runs.
        distance = 12f;
        maxDistance = 15f;
        minDistance = 3f;
        maxAngle = 70f;
        minAngle = -15f;
        initMinAngle = -15f;
        initMaxAngle = 70f;
        scrollSpeed = 250f;
        VerticalRotateSpeed = 50f;
        HorizontalRotateSpeed = 120f;
        initEular = new Vector3(20, 0, 0);
        initOffsetPosition = new Vector3(0, -0.5f, -5);
    }

    public void InitCamera()
    {
        oriPos = Transform.Position;
        oriEular = Transform.EulerAngles;
        if (!Alive(target))
        {
            Logger.LogError("ThirdCamera.InitCamera: no target is set; the camera stays where it is");
            return;
        }
        // A failed search leaves cameraPoint null, which also stops Update from moving the camera.
        cameraPoint = target!.Find(CameraRigManager.CameraMountPath);
        if (cameraPoint is null)
        {
            Logger.LogError(NoMountError);
            return;
        }

        float d, yaw, pitch;
        if (is3DMode)
        {
            cameraState = CameraState.Following;
            (d, yaw, pitch) = (defaultArgs3d.distance, defaultArgs3d.yaw, defaultArgs3d.pitch);
        }
        else
        {
            cameraState = CameraState.Virtual3D;
            (d, yaw, pitch) = (defaultArgs2d.distance, defaultArgs2d.yaw, virtualCameraAngle);
        }
        distance = Clamp(d, minDistance, maxDistance);
        var mount = cameraPoint.Position;
        // Start straight behind the target, then swing around the mount by yaw and pitch.
        // RotateAround keeps the distance, and the final LookAt settles the rotation.
        Transform.Position = mount - target.Forward * distance;
        Transform.RotateAround(mount, target.Up, yaw);
        Transform.RotateAround(mount, target.Right, Clamp(pitch, minAngle, maxAngle));
        Transform.LookAt(mount);
        offset = Transform.Position - mount;
        // Makes the next Update measure the mount's movement from here, not from an older
        // position.
        preTargetPoint = mount;
    }

    public void InitPlayer()
    {
        if (!Alive(target))
        {
            Logger.LogError("ThirdCamera.InitPlayer: no target is set");
            return;
        }
        target!.Position = Vector3.Zero;
        target.EulerAngles = Vector3.Zero;
    }

    public void SetActorCareer(int career) => actorCareer = career;

    protected override void Update()
    {
        if (!Alive(cameraPoint)) return;
        var mount = cameraPoint!.Position;
        // How far the mount moved since the last frame; TouchOrbit needs it to correct the offset.
        offsetTargetPoint = mount - preTargetPoint;
        preTargetPoint = mount;

        float dt = Time.DeltaTime;
        // Input and obstacles come before the switch, so the state's step already uses this
        // frame's offset, distance and scale.
        TouchOrbit(dt);
        Pinch(dt);
        ObstacleTest(dt);

        switch (cameraState)
        {
            case CameraState.Staying:
                if (stayingType is StayingType.BagView or StayingType.StageView) UpdateBagView(stayingType);
                break;
            case CameraState.Following:
                if (!Alive(target)) break;
                // With following off the camera keeps its place and only turns to look at the
                // mount.
                if (_isFollowPlayer) Transform.Position = cameraPoint.Position + FollowArm();
                Transform.LookAt(cameraPoint.Position);
                break;
            case CameraState.AutoNav:
                AutoNavMesh();
                break;
            case CameraState.Virtual3D:
                UpdateVirtual3DCamera();
                break;
            case CameraState.Reset:
                UpdateResetCamera();
                break;
        }
    }

    /// <summary>From the mount to where the camera stands: along the offset, distance × the obstacle scale.</summary>
    private Vector3 FollowArm() => Vectors.NormalizedOrZero(offset) * distance * hitDistScale;

    private static float SignedPitch(Transform transform)
    {
        // For example, 345 reads as -15, which can be compared directly with a negative minAngle.
        float pitch = transform.EulerAngles.X;
        return pitch > 180f ? pitch - 360f : pitch;
    }

    /// <summary>
    /// Both orbit helpers need a live cameraPoint, and the one below a live target too; callers
    /// check before calling.
    /// </summary>
    private void OrbitAboutRight(float degrees) => Transform.RotateAround(cameraPoint!.Position, Transform.Right, degrees);

    private void OrbitAboutTargetUp(float degrees) => Transform.RotateAround(cameraPoint!.Position, target!.Up, degrees);

    private void TouchOrbit(float dt)
    {
        int count = Input.TouchCount;
        if (count == 0) return;
        int half = Screen.Width / 2;
        Touch finger;
        Vector2 d;
        var t0 = Input.GetTouch(0);
        // Orbiting takes a lone finger on the right half, or the right-hand one of two fingers on
        // opposite halves. Three or more touches do nothing here.
        if ((count == 1 && t0.Position.X > half) || (count == 2 && t0.Position.X > half && Input.GetTouch(1).Position.X < half))
        {
            finger = t0;
            // A 50 pixel drag gives 0.5, which at speed 120 and a frame time of 0.02 turns the
            // camera 1.2 degrees.
            d = t0.DeltaPosition / 100f;
        }
        else if (count == 2 && t0.Position.X < half && Input.GetTouch(1).Position.X > half)
        {
            finger = Input.GetTouch(1);
            d = finger.DeltaPosition / 50f;
        }
        else return;

        if (finger.Phase == TouchPhase.Began) isRotate = true;
        if (finger.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            isRotate = false;
            // Lifting the finger also ends auto-navigation: AutoNavMesh sees the cleared flag and
            // returns to Following.
            isAuoMesh = false;
        }
        if (!isRotate || !Alive(target)) return;

        var savedPosition = Transform.Position;
        var savedRotation = Transform.Rotation;
        OrbitAboutTargetUp(d.X * HorizontalRotateSpeed * dt);
        // Equal limits mean the pitch is pinned, so only the yaw may change.
        if (minAngle != maxAngle)
        {
            OrbitAboutRight(-d.Y * VerticalRotateSpeed * dt);
            // Past vertical, a pitch of 100 can read as 80 and seem in range, so the up vectors
            // are compared as well. A breach undoes the whole step, yaw included.
            float pitch = SignedPitch(Transform);
            if (Vector3.Dot(Transform.Up, target!.Up) < 0f || pitch < minAngle || pitch > maxAngle)
                Transform.SetPositionAndRotation(savedPosition, savedRotation);
        }
        // The camera still stands where the mount's last position put it, so the mount's movement
        // is added back. If the mount moved 1 along X, an arm of (0, 0, -5) measures (-1, 0, -5)
        // and is restored.
        offset = offsetTargetPoint + (Transform.Position - cameraPoint!.Position);
    }

    private void Pinch(float dt)
    {
        if (Input.TouchCount < 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t1.Phase == TouchPhase.Began)
        {
            // The gap at the start of the pinch stays the reference for all its later frames.
            oldTouch1 = t0;
            oldTouch2 = t1;
            return;
        }
        float gap = Vector2.Distance(t0.Position, t1.Position);
        float oldGap = Vector2.Distance(oldTouch1.Position, oldTouch2.Position);
        // Spreading the fingers brings the camera nearer: a gap 100 pixels wider, at speed 250 and
        // a frame time of 0.02, takes 1 off the distance in that frame.
        distance = Clamp(distance + (gap - oldGap) / -500f * scrollSpeed * dt, minDistance, maxDistance);
        offset = Vectors.NormalizedOrZero(offset) * distance;
        isAuoMesh = false;
    }

    private void ObstacleTest(float dt)
    {
        int mask = 0xFF & ~Layers.GetMask(s_skillLayer);
        var mount = cameraPoint!.Position;
        // The line runs to maxDistance, beyond the camera, so a hit farther away than distance is
        // clamped back to distance.
        var end = mount + Vectors.NormalizedOrZero(offset) * maxDistance;
        realDistance = Physics.Linecast(mount, end, out var hit, mask)
            ? Clamp(Vector3.Distance(hit.Point, mount), minDistance, distance)
            : distance;
        // The scale moves gradually, so the camera glides instead of jumping. A hit at 6 with
        // distance 12 and maximum 15 aims for 0.4, which puts the camera at 4.8.
        if (maxDistance > 0f) hitDistScale = Scalar.MoveTowards(hitDistScale, realDistance / maxDistance, dt * hitZoomOutSpeed);
    }
}
