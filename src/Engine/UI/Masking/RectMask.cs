using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below its node (not the node's own graphic) to the node's
/// rectangle, in drawing and in UI raycasts. The test happens in the rectangle's own space, so a
/// rotated or scaled mask clips to its true outline; nested masks clip to their overlap.
/// </summary>
public class RectMask : Behaviour
{
    public RectTransform RectTransform =>
        Node.RectTransform ?? throw new InvalidOperationException($"RectMask on \"{Node.Name}\" needs a UI node (see Node.CreateUI)");

    /// <summary>Whether a screen point, seen through <paramref name="eventCamera"/> (null for overlays), falls inside the mask.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera) =>
        Node.RectTransform is { } rect && RectTransform.RectangleContainsScreenPoint(rect, screenPoint, eventCamera);
}
