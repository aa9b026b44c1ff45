using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below its node to the pixels covered by the node's own graphic
/// (through the stencil buffer), and limits UI raycasts below to where that graphic accepts them.
/// The mask's graphic is drawn itself only while <see cref="ShowGraphic"/> is set. Masks nest:
/// inside another shape mask only the overlap shows.
/// </summary>
public sealed class ShapeMask : Behaviour
{
    /// <summary>Whether the mask's graphic is visible, or only shapes what is below it.</summary>
    public bool ShowGraphic = true;

    /// <summary>The graphic on the node that gives the shape; without an enabled one the mask does nothing.</summary>
    public Graphic? Graphic => Node.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g ? g : null;

    /// <summary>Whether a screen point falls on the mask's shape: inside its graphic's rectangle and accepted by the graphic.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera) =>
        Graphic is { } graphic && Node.RectTransform is { } rect &&
        RectTransform.RectangleContainsScreenPoint(rect, screenPoint, eventCamera) && graphic.IsRaycastLocationValid(screenPoint, eventCamera);
}
