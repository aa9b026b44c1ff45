using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How an <see cref="AspectRatioFitter"/> keeps its rectangle's shape.</summary>
public enum AspectMode
{
    None,

    /// <summary>The width stays; the height follows it.</summary>
    WidthControlsHeight,

    /// <summary>The height stays; the width follows it.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred on it.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred on it.</summary>
    EnvelopeParent,
}

/// <summary>
/// Keeps its rectangle at <see cref="AspectRatio"/> (width over height). It applies whenever the
/// mode or the ratio changes and when it is enabled; a ratio that is not a positive number is
/// ignored (the rectangle keeps its shape).
/// </summary>
public sealed class AspectRatioFitter : Behaviour
{
    private AspectMode _mode;
    private float _ratio = 1f;

    [Serialized]
    public AspectMode AspectMode { get => _mode; set { _mode = value; Apply(); } }

    [Serialized]
    public float AspectRatio
    {
        get => _ratio;
        set
        {
            if (_ratio == value) return;
            _ratio = value;
            Apply();
        }
    }

    protected internal override void OnEnable() => Apply();

    /// <summary>Sets the rectangle's size for the current mode and ratio.</summary>
    public void Apply()
    {
        if (!IsActiveAndEnabled || Node.RectTransform is not { } rect || !(_ratio > 0f) || float.IsInfinity(_ratio)) return;
        var size = rect.Size;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.X / _ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.Y * _ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent(rect, envelope: _mode == AspectMode.EnvelopeParent);
                break;
        }
    }

    private void FitParent(RectTransform rect, bool envelope)
    {
        var parent = rect.Parent is RectTransform p ? p.Size : new Vector2(Screen.Width, Screen.Height);
        if (parent.X <= 0f || parent.Y <= 0f) return;
        bool widthBound = (parent.X / parent.Y > _ratio) == envelope;
        var size = widthBound ? new Vector2(parent.X, parent.X / _ratio) : new Vector2(parent.Y * _ratio, parent.Y);
        // Centred anchors, so the size delta is the size and it stays put when the parent moves.
        rect.SetRect(new Vector2(0.5f), new Vector2(0.5f), rect.Pivot, size, Vector2.Zero);
    }
}
