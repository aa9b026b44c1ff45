namespace Engine.UI;

/// <summary>
/// Implemented by components that depend on their node's rectangle size (graphics, layout
/// controllers). Called on every such component of a node right after its rectangle changed size
/// or position relative to its pivot; react by marking work dirty, not by changing rectangles.
/// </summary>
public interface IRectResizeHandler
{
    void OnRectResized();
}
