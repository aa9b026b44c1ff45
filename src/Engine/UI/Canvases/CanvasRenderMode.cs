namespace Engine.UI;

/// <summary>Where a root canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>On top of everything, in screen pixels (scaled by the canvas's scale factor), after every camera.</summary>
    ScreenOverlay,

    /// <summary>
    /// Filling the view of a camera at <see cref="Canvas.PlaneDistance"/> in front of it, drawn in that
    /// camera's pass: <see cref="Canvas.WorldCamera"/>, else the camera on the node named
    /// <see cref="Canvas.UICameraName"/>; without either it falls back to an overlay.
    /// </summary>
    ScreenCamera,

    /// <summary>A rectangle in the world, posed and sized like any node, drawn by every camera that sees its layer.</summary>
    World,
}
