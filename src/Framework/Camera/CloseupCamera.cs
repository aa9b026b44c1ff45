using System.Numerics;
using Engine.Animation.Timelines;
using Engine.Core;
using Engine.Packages.VirtualCameras;
using Engine.Scripting;

/// <summary>
/// The cinematic close-up: a dolly-track template placed on the main player, its virtual camera on the
/// track's smooth path looking at the player's camera mount, and a timeline on this node that animates
/// <see cref="m_PathPosition"/>, <see cref="m_FieldOfView"/> and <see cref="m_dutch"/>, which every frame
/// copies into the dolly and the lens. One track instance at a time: from <see cref="SetTrackInfo"/>
/// until the rig is switched off or a new track is set. Its creation step replaces the singleton
/// base's, so it is not kept across scene loads.
/// </summary>
[ScriptFacing]
public class CloseupCamera : ComponentSingleton<CloseupCamera>, ICameraRig
{
    public string path = "Animation/Camera/CloseUpView";

    public Node? TrackGo;

    private CameraRigManager? m_Manager;
    private VirtualCamera? m_VirtualCamera;
    private DollyBody? m_TrackedDolly;
    private LookAtAim? m_CamAim;
    private TimelinePlayer? m_timeLine;
    private string m_timeName = "", m_trackName = "";

    public float m_PathPosition;
    public float m_FieldOfView;
    public float m_dutch;

    public string TimeName => m_timeName;
    public string TrackName => m_trackName;

    protected override void Awake()
    {
        m_Manager = CameraRigManager.Instance;
        m_VirtualCamera = GetComponent<VirtualCamera>();
        m_TrackedDolly = m_VirtualCamera?.Body as DollyBody;
        m_CamAim = m_VirtualCamera?.Aim as LookAtAim;
        m_timeLine = GetComponent<TimelinePlayer>();
        if (Alive(m_VirtualCamera)) m_FieldOfView = m_VirtualCamera!.Lens.FieldOfView;
    }

    protected override void Update()
    {
        if (Alive(m_TrackedDolly)) m_TrackedDolly!.PathPosition = m_PathPosition;
        if (!Alive(m_VirtualCamera)) return;
        m_VirtualCamera!.Lens.FieldOfView = m_FieldOfView;
        m_VirtualCamera.Lens.Dutch = m_dutch;
    }

    public void SetEnable(bool isEnabled)
    {
        if (Alive(m_VirtualCamera)) m_VirtualCamera!.Enabled = isEnabled;
        if (isEnabled) return;
        if (Alive(m_TrackedDolly)) m_TrackedDolly!.PathOffset = Vector3.Zero;
        if (Alive(m_CamAim)) m_CamAim!.TrackedObjectOffset = Vector3.Zero;
        if (Alive(m_timeLine)) m_timeLine!.Stop();
        DestoryTrack();
    }

    /// <summary>
    /// Places a new track from <paramref name="template"/> on the main player and plays
    /// <paramref name="timeline"/> on this node. A previous track is destroyed first. Without a main
    /// player, or with a template that has no smooth path, it logs an error, destroys the half-made
    /// instance and leaves the rig as it was.
    /// </summary>
    public void SetTrackInfo(NodeTemplate? template, TimelineAsset? timeline)
    {
        var player = Alive(m_Manager) ? m_Manager!.mainPlayer : null;
        if (!Alive(template) || player is null)
        {
            Logger.LogError(player is null ? "CloseupCamera.SetTrackInfo: there is no main player to place the track on" : "CloseupCamera.SetTrackInfo: no track template given");
            return;
        }
        var track = Node.Instantiate(template!);
        var smoothPath = track.GetComponentInChildren<SmoothPath>(true);
        if (smoothPath is null)
        {
            Logger.LogError($"CloseupCamera.SetTrackInfo: the track template \"{template!.Name}\" has no smooth path");
            DestroyImmediate(track);
            return;
        }

        DestoryTrack();
        TrackGo = track;
        if (Alive(m_VirtualCamera)) m_VirtualCamera!.LookAt = player.Find(CameraRigManager.CameraMountPath);
        track.Transform.SetParent(player, false);
        track.Transform.LocalPosition = Vector3.Zero;
        track.Transform.Rotation = player.Rotation;
        if (Alive(m_TrackedDolly)) m_TrackedDolly!.Path = smoothPath;

        if (!Alive(m_timeLine)) return;
        m_timeLine!.Asset = timeline;
        if (timeline is null) return;
        foreach (var output in timeline.Outputs) m_timeLine.SetBinding(output, Node);
        m_timeLine.Stop();
        m_timeLine.Play();
    }

    public void SetTrackName(string name) => m_trackName = name;

    public void SetTimeName(string name) => m_timeName = name;

    private void DestoryTrack()
    {
        if (Alive(TrackGo)) Destroy(TrackGo);
        TrackGo = null;
    }
}
