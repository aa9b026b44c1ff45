using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A graphic under a screen point. <see cref="Canvas"/> is the draw group the graphic is drawn in,
/// <see cref="Depth"/> its drawing order there (higher is in front), <see cref="SortingOrder"/>
/// that group's sorting order, <see cref="CameraDepth"/> the depth of the camera that shows it
/// (positive infinity for overlays, which are in front of every camera), and
/// <see cref="Distance"/> how far along the camera's ray it was hit (0 for overlays).
/// </summary>
public readonly record struct UIRaycastHit(
    Graphic Graphic,
    Canvas Canvas,
    int Depth,
    int SortingOrder,
    float CameraDepth,
    float Distance,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    Vector3 WorldNormal)
{
    public Node Node => Graphic.Node;
}
