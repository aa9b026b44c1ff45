using System.Numerics;

namespace Engine.UI;

/// <summary>
/// UI raycasts over every live <see cref="CanvasRaycaster"/>, front-most hit first: overlays
/// before camera-drawn canvases, then higher camera depth, higher sorting order, within one draw
/// group the later-drawn graphic, across groups the nearer hit and then the later-enabled canvas.
/// </summary>
public static class UIRaycast
{
    /// <summary>Orders hits front-most first.</summary>
    public static readonly Comparison<UIRaycastHit> FrontFirst = (a, b) =>
    {
        int c = b.CameraDepth.CompareTo(a.CameraDepth);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        if (a.Canvas == b.Canvas) return b.Depth.CompareTo(a.Depth);
        c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = b.Canvas.EnableOrder.CompareTo(a.Canvas.EnableOrder);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    };

    /// <summary>Fills <paramref name="results"/> (cleared first) with every UI hit at a screen point, front-most first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UIRaycastHit> results)
    {
        results.Clear();
        var raycasters = CanvasRaycaster.LiveRaycasters;
        for (int i = 0; i < raycasters.Count; i++) raycasters[i].Raycast(screenPoint, results);
        results.Sort(FrontFirst);
    }
}
