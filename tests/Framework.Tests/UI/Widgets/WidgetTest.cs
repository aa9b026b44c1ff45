using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>
/// Widget tests with a real VM and the bindings, on a 1280 x 720 overlay canvas: a scroll view at
/// the canvas centre with a stretched viewport and a content hung from the viewport's top-left corner,
/// so the content's anchored y is how far the view has scrolled down.
/// </summary>
public abstract class WidgetTest : FrameworkTest
{
    protected readonly LuaVm Vm = new();
    protected readonly RectTransform Canvas;

    protected WidgetTest()
    {
        ScriptBindings.RegisterAll(Vm);
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        Canvas = canvas.RectTransform!;
        Engine.UI.Canvas.ForceUpdateCanvases();
    }

    public override void Dispose()
    {
        Vm.Dispose();
        base.Dispose();
    }

    protected static RectTransform UI(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rect = Node.CreateUI(name).RectTransform!;
        rect.SetParent(parent, keepWorldPose: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>The scroll view node, its stretched viewport and the content (no size along y yet).</summary>
    protected (RectTransform View, RectTransform Content) ScrollFrame(Vector2 size)
    {
        var view = UI("Scroll", Canvas, size);
        view.Node.AddComponent<Image>();
        var viewport = UI("Viewport", view, Vector2.Zero);
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        var content = UI("Content", viewport, Vector2.Zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(size.X, 0);
        content.AnchoredPosition = Vector2.Zero;
        return (view, content);
    }

    /// <summary>Collects every released handle .NET has let go of, then returns the VM's live count.</summary>
    protected int LiveHandles()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Vm.Tick();
        return Vm.LiveHandleCount;
    }

    protected object? Lua(string chunk) => Vm.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    protected string[] Errors => Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();
}
