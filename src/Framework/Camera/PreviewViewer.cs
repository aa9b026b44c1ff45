using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// A preview that blends between preset views: the parallel-projection size of the camera on the child
/// "Camera" and the local position and rotation of a posed child (<see cref="PosedChildName"/>). Each
/// view's <see cref="PreviewArgs"/> gives the size and offsets added to the pose found at start. A
/// transition runs the blend from the pose at its start to the view's at <c>transitionSpeed</c> per second.
/// </summary>
public abstract class PreviewViewer<TView> : Behaviour where TView : struct, Enum
{
    public const string CameraChildName = "Camera";

    public float transitionSpeed = 1f;
    protected TView m_viewType;
    protected Transform? m_transCamera;
    protected Camera? m_camera;
    protected PreviewArgs m_orgArgs = new(), m_curArgs = new();
    protected float m_time = 1f;

    public TView viewType => m_viewType;

    /// <summary>The child whose local pose the views move.</summary>
    protected abstract string PosedChildName { get; }

    /// <summary>The preset of a view; null for a view outside the table.</summary>
    protected abstract PreviewArgs? ArgsOf(TView type);

    private Transform? Posed => Transform.Find(PosedChildName);

    /// <summary>Finds the children and takes the initial pose.</summary>
    protected void TakeInitialPose()
    {
        m_transCamera = Transform.Find(CameraChildName);
        m_camera = m_transCamera?.Node.GetComponent<Camera>();
        m_orgArgs = CurrentPose() ?? new PreviewArgs();
    }

    private PreviewArgs? CurrentPose()
    {
        if (!Alive(m_camera) || Posed is not { } posed) return null;
        var euler = posed.LocalEulerAngles;
        return new PreviewArgs
        {
            size = m_camera!.OrthographicHalfHeight,
            position = posed.LocalPosition,
            euler = new Vector3(Scalar.Repeat360(euler.X), Scalar.Repeat360(euler.Y), Scalar.Repeat360(euler.Z)),
        };
    }

    protected override void Update()
    {
        m_time = Scalar.MoveTowards(m_time, 1f, Time.DeltaTime * transitionSpeed);
        Tween();
    }

    protected void Tween()
    {
        if (!Alive(m_camera) || ArgsOf(m_viewType) is not { } a || Posed is not { } posed) return;
        float t = Scalar.Clamp01(m_time);
        var cur = m_curArgs;
        m_camera!.OrthographicHalfHeight = cur.size + t * (a.size - cur.size);
        posed.LocalPosition = cur.position + t * (m_orgArgs.position + a.position - cur.position);
        posed.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Rotations.FromEuler(cur.euler), Rotations.FromEuler(m_orgArgs.euler + a.euler), t));
    }

    /// <summary>Starts blending to a view; ignored for the current view.</summary>
    public void Transition(TView type)
    {
        if (EqualityComparer<TView>.Default.Equals(type, m_viewType)) return;
        m_viewType = type;
        m_curArgs = CurrentPose() ?? m_curArgs;
        m_time = 0f;
        OnTransition();
    }

    /// <summary>Jumps to a view at once (also the current one).</summary>
    protected void Jump(TView type)
    {
        m_viewType = type;
        m_time = 1f;
        Tween();
    }

    protected virtual void OnTransition() { }
}
