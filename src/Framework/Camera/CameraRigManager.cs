using Engine.Core;
using Engine.Packages.VirtualCameras;
using Engine.Scripting;

/// <summary>
/// Owns the camera modes of the game scene: a registry from <see cref="CameraType"/> to each rig, with
/// exactly one switched on; the main player, its camera mount and an optional second target (a boss);
/// camera impulses through <see cref="CameraImpulse"/>. Its creation step replaces the singleton
/// base's: it is not kept across scene loads and <see cref="Instance"/> finds the scene's manager. A
/// manager made bare by <see cref="Instance"/> in a scene without one registers no rigs.
/// </summary>
[ScriptFacing]
public class CameraRigManager : ComponentSingleton<CameraRigManager>
{
    public const string CameraMountPath = "Root_1/Camera_REF";
    public const string FashionViewCameraName = "FashionViewCamera";
    public const string CloseupCameraName = "CloseupCamera";

    /// <summary>The brain on the main camera (set in the scene; read by scripts).</summary>
    public CameraBrain? cameraBrain;

    public CameraImpulse? cameraImpulse;

    [NonSerialized]
    public Dictionary<CameraType, ICameraRig> cameraRigDic = new();

    public FreeLookCamera? freeLookCamera;

    /// <summary>The bag-view rig (set in the scene).</summary>
    public BagViewCamera? bagViewCamera;

    private CameraType cameraType = CameraType.Free;
    private Transform? m_MainPlayer;

    /// <summary>The main player's camera mount; null when the player model has none.</summary>
    public Transform? followTarget_3rd;

    public Transform? mainPlayer => Alive(m_MainPlayer) ? m_MainPlayer : null;

    /// <summary>The camera mount of a second model (a boss), or null.</summary>
    public Transform? secondTarget { get; set; }

    protected override void Awake()
    {
        if (Alive(freeLookCamera)) cameraRigDic[CameraType.Free] = freeLookCamera!;
        if (Alive(bagViewCamera)) cameraRigDic[CameraType.Bag] = bagViewCamera!;
        if (ChildRig(FashionViewCameraName) is { } fashion) cameraRigDic[CameraType.Fashion] = fashion;
        if (ChildRig(CloseupCameraName) is { } closeup) cameraRigDic[CameraType.Closeup] = closeup;
    }

    protected override void Start()
    {
        SetRig(CameraType.Free, true);
        SetRig(CameraType.Bag, false);
        SetRig(CameraType.Fashion, false);
        SetRig(CameraType.Closeup, false);
    }

    private ICameraRig? ChildRig(string name) => Transform.Find(name)?.Node.GetComponent<ICameraRig>();

    private void SetRig(CameraType type, bool enable)
    {
        if (cameraRigDic.TryGetValue(type, out var rig)) rig.SetEnable(enable);
    }

    public void InitMainPlayer(Transform? mainPlayer, Transform? secondTarget)
    {
        m_MainPlayer = mainPlayer;
        this.secondTarget = Alive(secondTarget) ? secondTarget!.Find(CameraMountPath) : null;
        if (!Alive(mainPlayer))
        {
            Logger.LogError("CameraRigManager.InitMainPlayer: no main player given; the camera has nothing to follow");
            m_MainPlayer = null;
            followTarget_3rd = null;
            return;
        }
        var mount = mainPlayer!.Find(CameraMountPath);
        if (mount is null) Logger.LogError("模型没有相机挂点，请配置");
        followTarget_3rd = mount;
        if (Alive(freeLookCamera)) freeLookCamera!.UpdateTarget();
    }

    public CameraType GetCameraType() => cameraType;

    /// <summary>The rig registered for a type; a type with no rig fails as a missing key.</summary>
    public ICameraRig GetCameraRig(CameraType cameraType) => cameraRigDic[cameraType];

    public void SwitchSceneCamera(CameraType cType)
    {
        SetRig(CameraType.Free, cType == CameraType.Free);
        SetRig(CameraType.Bag, cType == CameraType.Bag);
        SetRig(CameraType.Closeup, cType == CameraType.Closeup);
        SetRig(CameraType.Fashion, cType == CameraType.Fashion);
        cameraType = cType;
    }

    /// <summary>Switches one rig; the stored camera type stays.</summary>
    public void EnableCamera(CameraType cameraType, bool enable) => GetCameraRig(cameraType).SetEnable(enable);

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle < min ? min : angle > max ? max : angle;
    }

    public void StartImpulse(System.Numerics.Vector3 velocity, int count, float time, float holdTime)
    {
        if (Alive(cameraImpulse)) cameraImpulse!.StartImpulse(velocity, count, time, holdTime);
        else Logger.LogError("CameraRigManager.StartImpulse: no camera impulse component is set");
    }

    public void ResetImpulse()
    {
        if (Alive(cameraImpulse)) cameraImpulse!.ResetImpulse();
    }
}
