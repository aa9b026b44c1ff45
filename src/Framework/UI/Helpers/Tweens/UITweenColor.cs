using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Colours UI graphics from <see cref="source"/> to <see cref="target"/>: the images of the node (of
/// its subtree with <see cref="EffectChild"/>) while <see cref="ImageOnly"/>, else its graphics (of its
/// subtree with <see cref="EffectChild"/>). Red, green and blue follow the curve unclamped, alpha is
/// clamped to 0..1; graphics destroyed since they were gathered are skipped.
/// </summary>
[ScriptFacing]
public class UITweenColor : TweenBase
{
    public Color source = Color.White;
    public Color target = Color.White;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
    public bool EffectChild;
    public bool ImageOnly = true;
    public bool IncludeUnActive;

    private readonly List<Graphic> _graphics = new();

    public List<Graphic> ListGraphic => _graphics;

    protected override void OnInit() => UIGraphicList.Gather(Node, ImageOnly, EffectChild, IncludeUnActive, _graphics);

    protected override void OnRun(float progress)
    {
        float a = curve.Evaluate(progress), b = 1f - a;
        Apply(new Color(source.R * b + target.R * a, source.G * b + target.G * a, source.B * b + target.B * a,
            Math.Clamp(source.A * b + target.A * a, 0f, 1f)));
    }

    protected override void OnPlaying() => Apply(IsReverse ? target : source);

    private void Apply(Color color)
    {
        foreach (var graphic in _graphics)
            if (EngineObject.Alive(graphic)) graphic.Color = color;
    }
}
