namespace Engine.UI;

/// <summary>
/// A component that sets rectangles during a layout rebuild: widths in
/// <see cref="SetLayoutHorizontal"/>, then (after every element's heights were computed) heights in
/// <see cref="SetLayoutVertical"/>. Controllers of a node run before those of its children.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its node's children (horizontal, vertical and grid groups).</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (content-size fitters); runs before the node's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>A rectangle that layout groups leave alone when <see cref="IgnoreLayout"/> is true.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
