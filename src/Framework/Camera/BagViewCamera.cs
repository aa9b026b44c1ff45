using System.Numerics;
using Engine.Core;
using Engine.Packages.VirtualCameras;
using Engine.Scripting;

/// <summary>
/// The bag (inventory) and rank view: frames the player from the front. Every frame, whether its
/// virtual camera is on or not, it places its follow node "FollowTarget_Bag" beside the player's
/// camera mount (offsets along the mount's right and up axes), facing the player, turned by the view's
/// extra yaw. A view change with animation is damped for three seconds and then followed rigidly.
/// </summary>
[ScriptFacing]
public class BagViewCamera : Behaviour, ICameraRig
{
    [ScriptFacing]
    public enum ViewType
    {
        Bag = 1,
        Rank = 2,
    }

    public const string FollowTargetName = "FollowTarget_Bag";
    private const float AnimationSeconds = 3f;
    private static readonly Vector3 AnimatedDamping = new(1, 1, 0);

    public float bagXOffset, bagYOffset, rankXOffset, rankYOffset;
    public float bagCameraAnglesYOffset, rankCameraAnglesYOffset;

    private CameraRigManager? m_Manager;
    private VirtualCamera? m_VirtualCamera;
    private Transform? m_FollowTarget_Bag;
    private ViewType m_CurViewType = ViewType.Bag;
    private ThirdPersonFollow? m_ThirdPersonFollow;
    private float m_AnimationTime;

    public ThirdPersonFollow? thirdPersonFollow => m_ThirdPersonFollow;

    public ViewType CurViewType => m_CurViewType;

    protected override void Awake()
    {
        m_Manager = CameraRigManager.Instance;
        m_VirtualCamera = GetComponent<VirtualCamera>();
        m_ThirdPersonFollow = m_VirtualCamera?.Body as ThirdPersonFollow;
        SetDamping(AnimatedDamping);
    }

    public virtual void SetEnable(bool isEnabled)
    {
        if (Alive(m_VirtualCamera)) m_VirtualCamera!.Enabled = isEnabled;
    }

    public void SetViewType(ViewType viewType, bool isAnimation)
    {
        m_CurViewType = viewType;
        if (!isAnimation) return;
        SetDamping(AnimatedDamping);
        m_AnimationTime = AnimationSeconds;
    }

    protected override void Update()
    {
        var mount = Alive(m_Manager) ? m_Manager!.followTarget_3rd : null;
        if (!Alive(mount)) return;
        if (!Alive(m_FollowTarget_Bag)) CreateFollowTarget();

        var (x, y, yaw) = m_CurViewType switch
        {
            ViewType.Rank => (rankXOffset, rankYOffset, rankCameraAnglesYOffset),
            ViewType.Bag => (bagXOffset, bagYOffset, bagCameraAnglesYOffset),
            _ => (0f, 0f, 0f),
        };
        var follow = m_FollowTarget_Bag!;
        follow.Position = mount!.Position + x * mount.Right + y * mount.Up;
        if (m_Manager!.mainPlayer is { } player) follow.Rotation = Engine.Maths.Rotations.LookRotation(-player.Forward);
        var euler = follow.EulerAngles;
        follow.EulerAngles = new Vector3(euler.X, euler.Y + yaw, euler.Z);

        if (m_AnimationTime > 0f)
        {
            m_AnimationTime -= Time.DeltaTime;
            if (m_AnimationTime <= 0f) SetDamping(Vector3.Zero);
        }
    }

    private void CreateFollowTarget()
    {
        var node = new Node(FollowTargetName);
        node.Transform.SetParent(Transform.Parent, false);
        m_FollowTarget_Bag = node.Transform;
        if (Alive(m_VirtualCamera)) m_VirtualCamera!.Follow = m_VirtualCamera.LookAt = m_FollowTarget_Bag;
    }

    private void SetDamping(Vector3 damping)
    {
        if (Alive(m_ThirdPersonFollow)) m_ThirdPersonFollow!.Damping = damping;
    }
}
