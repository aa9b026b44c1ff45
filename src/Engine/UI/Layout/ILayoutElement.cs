namespace Engine.UI;

/// <summary>
/// A component that reports how large its rectangle would like to be. Layout rebuilds first ask
/// every element below the layout root to compute its horizontal sizes (children before parents),
/// then the controllers set widths, then the same for heights; so a height may depend on the width
/// just set (wrapped text). Sizes are in the rectangle's parent units; -1 means "no opinion".
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>Share of the space left over after the preferred sizes, relative to the siblings' shares.</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one node, the highest priority that has an opinion wins.</summary>
    int LayoutPriority { get; }
}
