using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// Fades renderers through their materials' "_Cutoff" (1 shows all, 0 nothing, with a cut-out
/// shader) from <see cref="Source"/> to <see cref="Target"/>: the renderers of the node, or of its
/// subtree with <see cref="EffectChild"/> (inactive ones too with <see cref="IncludeUnActive"/>),
/// gathered at creation. Each renderer's own material instance is written, so others sharing the
/// material keep theirs. Running values are clamped to 0..1; the start of a run writes
/// <see cref="Source"/> or <see cref="Target"/> as it stands. Renderers destroyed since are skipped.
/// </summary>
[ScriptFacing]
public class TweenRendererAlpha : TweenBase
{
    public float Source;
    public float Target = 1f;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
    public bool EffectChild;
    public bool IncludeUnActive;

    private readonly List<Renderer> _renderers = new();

    public List<Renderer> ListGraphic => _renderers;

    protected override void OnInit()
    {
        _renderers.Clear();
        if (EffectChild) _renderers.AddRange(Node.GetComponentsInChildren<Renderer>(IncludeUnActive));
        else _renderers.AddRange(Node.GetComponents<Renderer>());
    }

    protected override void OnRun(float progress)
    {
        float a = curve.Evaluate(progress);
        Apply(Math.Clamp(Source * (1f - a) + Target * a, 0f, 1f));
    }

    protected override void OnPlaying() => Apply(IsReverse ? Target : Source);

    private void Apply(float cutoff)
    {
        foreach (var renderer in _renderers)
            if (EngineObject.Alive(renderer) && renderer.OwnMaterial is { } material) material.SetFloat(GameTool.CutoffProperty, cutoff);
    }
}
