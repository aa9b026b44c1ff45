using System.Numerics;
using Engine.Core;
using Engine.Packages.VirtualCameras;
using Engine.Scripting;

/// <summary>
/// The wardrobe view: frames one body part of a model with a parallel-projection lens. Each time it is
/// switched on it makes its follow node "FollowTarget_Fashion" at the current part and starts at the
/// suit; after every frame's updates the follow node stands at the part plus its offset and the lens
/// size blends toward the part's size. The first part after opening is placed at once; later part
/// changes glide. <see cref="argsList"/> holds one entry per part type, in type order.
/// </summary>
[ScriptFacing]
public class FashionViewCamera : Behaviour, ICameraRig
{
    [ScriptFacing]
    public enum PartType
    {
        Suit = 1,
        Headwear = 2,
        Hair = 3,
        Body = 4,
        Back = 5,
        Weapon = 6,
    }

    [ScriptFacing]
    public sealed class Args
    {
        public float size = 5f;
        public Vector3 positionOffset;
        public Vector3 euler;
    }

    public const string FollowTargetName = "FollowTarget_Fashion";

    public float magnifySpeed = 3f;
    public List<Args> argsList = new();

    private VirtualCamera? m_VirtualCamera;
    private FramingBody? m_FramingTransposer;
    private Transform? m_TargetPos;
    private PartType m_CurPartType = PartType.Suit;
    private Vector3 m_CurPartPos;
    public bool isManualRotate;

    // Parts already reported as missing from argsList, so a broken scene logs once per part, not per frame.
    private readonly HashSet<PartType> _reportedMissing = new();

    public PartType CurPartType => m_CurPartType;

    protected override void Awake()
    {
        m_VirtualCamera = GetComponent<VirtualCamera>();
        m_FramingTransposer = m_VirtualCamera?.Body as FramingBody;
    }

    protected override void OnEnable()
    {
        if (!Alive(m_TargetPos))
        {
            var node = new Node(FollowTargetName);
            node.Transform.SetParent(Transform.Parent, false);
            m_TargetPos = node.Transform;
        }
        SetDamping(Vector3.Zero);
        Transform.Position = m_CurPartPos;
        m_TargetPos!.Position = m_CurPartPos;
        if (Alive(m_VirtualCamera)) m_VirtualCamera!.Follow = m_VirtualCamera.LookAt = m_TargetPos;
        m_CurPartType = PartType.Suit;
        isManualRotate = false;
    }

    protected override void OnDisable()
    {
        if (Alive(m_TargetPos)) Destroy(m_TargetPos!.Node);
        m_TargetPos = null;
        SetDamping(Vector3.Zero);
    }

    protected override void LateUpdate()
    {
        if (!Alive(m_TargetPos)) return;
        var a = GetArgs(m_CurPartType);
        if (a is null) return;
        m_TargetPos!.Position = m_CurPartPos + a.positionOffset;
        if (!Alive(m_VirtualCamera)) return;
        var lens = m_VirtualCamera!.Lens;
        lens.OrthographicSize += (a.size - lens.OrthographicSize) * Math.Clamp(Time.DeltaTime * magnifySpeed, 0f, 1f);
    }

    public void SetEnable(bool isEnabled)
    {
        if (Alive(m_VirtualCamera)) m_VirtualCamera!.Enabled = isEnabled;
        Enabled = isEnabled;
    }

    public void SetPart(PartType partType, Vector3 pos, bool isFrist)
    {
        if (!isFrist) SetDamping(Vector3.One);
        m_CurPartType = partType;
        m_CurPartPos = pos;
    }

    /// <summary>The entry of a part type (its index is the type − 1); null, logged once per part, when the list has none.</summary>
    public Args? GetArgs(PartType partType)
    {
        int index = (int)partType - 1;
        if (index >= 0 && index < argsList.Count && argsList[index] is { } args) return args;
        if (_reportedMissing.Add(partType))
            Logger.LogError($"FashionViewCamera: argsList has no entry for part {partType} ({(int)partType}); it holds {argsList.Count}");
        return null;
    }

    private void SetDamping(Vector3 damping)
    {
        if (Alive(m_FramingTransposer)) m_FramingTransposer!.Damping = damping;
    }
}
