using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Helpers for layout tests: groups on a canvas, children with layout sizes, and where a child ended up.</summary>
public abstract class LayoutTest : UITest
{
    /// <summary>The sizes a child asks for (-1 unset) and, for groups that do not control sizes, its own size.</summary>
    public sealed record ChildSpec(float MinWidth = -1, float PreferredWidth = -1, float FlexibleWidth = -1,
        float MinHeight = -1, float PreferredHeight = -1, float FlexibleHeight = -1, float OwnWidth = 10, float OwnHeight = 10, float ScaleX = 1);

    protected static T Group<T>(Vector2 size, string name = "Group") where T : LayoutGroup, new()
    {
        var canvas = OverlayCanvas();
        var rect = Rect(name, canvas.Transform, size);
        return rect.Node.AddComponent<T>();
    }

    protected static RectTransform Child(Component parent, string name, ChildSpec spec)
    {
        var rect = Rect(name, parent.Node.Transform, new Vector2(spec.OwnWidth, spec.OwnHeight));
        if (spec.ScaleX != 1) rect.LocalScale = new Vector3(spec.ScaleX, 1, 1);
        var element = rect.Node.AddComponent<LayoutElement>();
        element.MinWidth = spec.MinWidth;
        element.PreferredWidth = spec.PreferredWidth;
        element.FlexibleWidth = spec.FlexibleWidth;
        element.MinHeight = spec.MinHeight;
        element.PreferredHeight = spec.PreferredHeight;
        element.FlexibleHeight = spec.FlexibleHeight;
        return rect;
    }

    protected static RectTransform Cell(Component parent, string name, float width = 30, float height = 20) =>
        Child(parent, name, new ChildSpec(PreferredWidth: width, PreferredHeight: height));

    /// <summary>
    /// Where a child's drawn rectangle sits in its parent: x from the parent's left edge, y from its
    /// top edge (downwards), and the child's own width and height.
    /// </summary>
    protected static Rect Placement(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var own = child.Rect;
        var scale = child.LocalScale;
        float left = child.LocalPosition.X + own.X * scale.X;
        float top = child.LocalPosition.Y + own.YMax * scale.Y;
        return new Rect(left - parent.Rect.X, parent.Rect.YMax - top, own.Width, own.Height);
    }

    protected static Rect At(float x, float y, float width, float height) => new(x, y, width, height);
}
