using Engine.Core;
using Engine.Input;
using Engine.UI;
using UIExtend;

namespace Game;

/// <summary>
/// Drives the UI effects screen: types the notice (Space skips it), fills the radar chart with an
/// animation, gives it new values on each press of the radar button, and sets the stat badge's weights.
/// </summary>
public sealed class UiEffectsDemo : Behaviour
{
    public const string NoticeDone = "[ui] the notice is typed";

    public Text? Notice;
    public string NoticeText = "";
    public float NoticeSpeed = 0.05f;
    public RadarMap? Radar;
    public Button? RadarButton;
    public RadarGraphic? StatBadge;

    private static readonly float[][] RadarSets =
    [
        [0.8f, 0.6f, 1f, 0.4f, 0.9f, 0.7f],
        [0.3f, 1f, 0.5f, 0.9f, 0.2f, 0.6f],
    ];

    private int _radarSet;

    protected override void Start()
    {
        if (Notice is not null) TypeTextComponentUtility.TypeText(Notice, NoticeText, NoticeSpeed, () => EngineLog.Log(NoticeDone));
        Radar?.SetData((float[])RadarSets[0].Clone(), useAnmi: true);
        RadarButton?.OnClick.AddListener(NextRadarValues);
        // Refilled after this frame's update has read the badge's size.
        StatBadge?.SetFiveWeights(1f, 0.6f, 0.9f, 0.5f, 0.8f);
    }

    protected override void Update()
    {
        if (Notice is not null && Input.GetKeyDown(Key.Space)) TypeTextComponentUtility.SkipTypeText(Notice);
    }

    private void NextRadarValues()
    {
        _radarSet = (_radarSet + 1) % RadarSets.Length;
        Radar?.SetData((float[])RadarSets[_radarSet].Clone(), useAnmi: true);
    }
}
