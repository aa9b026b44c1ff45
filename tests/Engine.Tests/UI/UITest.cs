using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Engine tests that build UI: helpers for nodes, canvases, textures and approximate checks.</summary>
public abstract class UITest : EngineTest
{
    protected const float Tolerance = 1e-3f;

    /// <summary>A UI node with a point-anchored rectangle of <paramref name="size"/> at <paramref name="position"/> (anchored, centred pivot).</summary>
    protected static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var rect = Node.CreateUI(name).RectTransform!;
        if (parent is not null) rect.SetParent(parent, keepWorldPose: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    protected static T Graphic<T>(string name, Transform parent, Vector2 size, Vector2 position = default) where T : Graphic, new()
    {
        var rect = Rect(name, parent, size, position);
        return rect.Node.AddComponent<T>();
    }

    /// <summary>A screen-overlay canvas with a raycaster, one canvas unit per pixel.</summary>
    protected static Canvas OverlayCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var node = Node.CreateUI(name, typeof(Canvas), typeof(CanvasRaycaster));
        var canvas = node.GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>The screen point of a canvas point on a 1280 x 720 overlay canvas at scale 1 (canvas origin at the screen centre).</summary>
    protected static Vector2 Screen(float canvasX, float canvasY) => new(640f + canvasX, 360f + canvasY);

    protected static Texture2D Solid(int width, int height, ByteColor color, string name = "Solid")
    {
        var texture = new Texture2D(width, height, name);
        texture.FillRect(0, 0, width, height, color);
        texture.Apply();
        return texture;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} but was {actual}");

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected} but was {actual}");

    protected static void Near(Rect expected, Rect actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                    MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected} but was {actual}");

    protected static Vector3[] WorldCorners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }
}
