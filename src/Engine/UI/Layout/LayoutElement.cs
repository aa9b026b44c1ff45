using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes of its node's rectangle, or takes the rectangle out of its parent's
/// layout altogether (<see cref="IgnoreLayout"/>). Every size is -1 while unset, leaving the say to
/// the node's other layout elements (an image's sprite size, a text's preferred size); a set size
/// wins over theirs because its priority (1 by default) is higher than theirs (0).
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f;
    private float _preferredWidth = -1f, _preferredHeight = -1f;
    private float _flexibleWidth = -1f, _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    /// <summary>When true the parent group neither places nor sizes this rectangle, nor counts it.</summary>
    [Serialized]
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    [Serialized]
    public float MinWidth { get => _minWidth; set => SetSize(ref _minWidth, value, nameof(MinWidth)); }

    [Serialized]
    public float MinHeight { get => _minHeight; set => SetSize(ref _minHeight, value, nameof(MinHeight)); }

    [Serialized]
    public float PreferredWidth { get => _preferredWidth; set => SetSize(ref _preferredWidth, value, nameof(PreferredWidth)); }

    [Serialized]
    public float PreferredHeight { get => _preferredHeight; set => SetSize(ref _preferredHeight, value, nameof(PreferredHeight)); }

    [Serialized]
    public float FlexibleWidth { get => _flexibleWidth; set => SetSize(ref _flexibleWidth, value, nameof(FlexibleWidth)); }

    [Serialized]
    public float FlexibleHeight { get => _flexibleHeight; set => SetSize(ref _flexibleHeight, value, nameof(FlexibleHeight)); }

    [Serialized]
    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    private void SetSize(ref float field, float value, string name)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.LogError($"LayoutElement \"{Name}\": {name} must be a finite number (-1 for unset); {value} is ignored");
            return;
        }
        // Any negative value means unset; keep one spelling of it.
        Set(ref field, value < 0f ? -1f : value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty() => LayoutRebuild.MarkForRebuild(Node.RectTransform);
}
