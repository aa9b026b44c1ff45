using Engine.Core;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// A view that a <see cref="CameraBrain"/> can show. Its enabled flag is its switch: the brain shows
/// the live camera (enabled, on an active node) that went live last, and blends when that changes.
/// The pose comes from the body on the same node (placed from <see cref="Follow"/>) and the aim
/// (turned toward <see cref="LookAt"/>); without them the camera keeps its node's pose. A camera that
/// was not shown in the previous frame lands on its goals without damping.
/// </summary>
[ScriptFacing]
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> s_live = new();

    public Transform? Follow;
    public Transform? LookAt;
    public LensSettings Lens = new();

    private CameraBody? _body;
    private CameraAim? _aim;
    private int _evaluatedFrame = -2;
    private bool _snapThisFrame;
    private CameraPose _pose;

    /// <summary>The live camera that went live last: the one the brain shows; null when none is live.</summary>
    public static VirtualCamera? Active => s_live.Count > 0 ? s_live[^1] : null;

    public static int LiveCount => s_live.Count;

    /// <summary>The body on this node (a <see cref="ThirdPersonFollow"/> or a <see cref="FramingBody"/>), or null.</summary>
    public CameraBody? Body => Alive(_body) ? _body : _body = GetComponent<CameraBody>();

    public CameraAim? Aim => Alive(_aim) ? _aim : _aim = GetComponent<CameraAim>();

    /// <summary>The pose computed by the last evaluation.</summary>
    public CameraPose Pose => _pose;

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable() => s_live.Remove(this);

    /// <summary>
    /// Computes this frame's pose. The first evaluation in a frame settles the damped state of the one
    /// before; later ones in the same frame start from the same settled state with the same time.
    /// </summary>
    internal CameraPose Evaluate(float deltaTime)
    {
        int frame = Time.FrameCount;
        if (frame != _evaluatedFrame)
        {
            _snapThisFrame = _evaluatedFrame != frame - 1;
            _evaluatedFrame = frame;
            Body?.BeginFrame();
            Aim?.BeginFrame();
        }
        if (_snapThisFrame)
        {
            Body?.Forget();
            Aim?.Forget();
        }

        var pose = new CameraPose
        {
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            FieldOfView = Lens.FieldOfView,
            Dutch = Lens.Dutch,
            Orthographic = Lens.Orthographic,
            OrthographicSize = Lens.OrthographicSize,
        };
        if (Body is { } body && (Alive(Follow) || !body.NeedsFollow)) body.Place(this, Follow!, ref pose, deltaTime);
        if (Aim is { } aim && Alive(LookAt)) aim.Aim(this, LookAt!, ref pose, deltaTime);
        _pose = pose;
        return pose;
    }
}
