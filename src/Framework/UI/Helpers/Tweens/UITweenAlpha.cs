using Engine.Core;
using Engine.Maths;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Fades UI graphics from <see cref="Source"/> to <see cref="Target"/> alpha, keeping their red, green
/// and blue: the images of the node (of its subtree with <see cref="EffectChild"/>) while
/// <see cref="ImageOnly"/>, else with <see cref="EffectChild"/> the node's canvas group (added when
/// missing), else the node's own graphics. Running values are clamped to 0..1; the start of a run
/// shows <see cref="Source"/> or <see cref="Target"/> as it stands. Graphics destroyed since they were
/// gathered are skipped.
/// </summary>
[ScriptFacing]
public class UITweenAlpha : TweenBase
{
    public float Source;
    public float Target = 1f;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
    public bool EffectChild;
    public bool ImageOnly = true;
    public bool IncludeUnActive;

    internal CanvasGroup? mcanvasGroup;
    private readonly List<Graphic> _graphics = new();

    public List<Graphic> ListGraphic => _graphics;

    private bool GroupMode => !ImageOnly && EffectChild;

    /// <summary>The node's canvas group, added when it has none.</summary>
    public CanvasGroup GetCanvasGroup() => Node.GetOrAddComponent<CanvasGroup>();

    protected override void OnInit()
    {
        UIGraphicList.Gather(Node, ImageOnly, EffectChild, IncludeUnActive, _graphics);
        if (GroupMode) mcanvasGroup = GetCanvasGroup();
    }

    protected override void OnRun(float progress)
    {
        float a = curve.Evaluate(progress);
        Apply(Math.Clamp(Source * (1f - a) + Target * a, 0f, 1f));
    }

    protected override void OnPlaying() => Apply(IsReverse ? Target : Source);

    private void Apply(float alpha)
    {
        if (GroupMode)
        {
            if (mcanvasGroup is null || mcanvasGroup.IsDestroyed) mcanvasGroup = GetCanvasGroup();
            mcanvasGroup.Alpha = alpha;
            return;
        }
        foreach (var graphic in _graphics)
            if (EngineObject.Alive(graphic)) graphic.Color = graphic.Color with { A = alpha };
    }
}
