using Engine.Core;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Lets an element inside a scroll view hand its drags to the nearest scroll view above it; while
/// dragged, its own image lets pointer hits through. Disabled mid-drag, it takes hits again.
/// </summary>
[ScriptFacing]
public class DragElement : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView? anotherScrollRect;
    public Image? thisRaycast;

    private bool _dragging;

    /// <summary>The scroll view of the nearest ancestor (not the node itself) that has one.</summary>
    public void FindScrollRect(Node node)
    {
        for (var t = node.Transform.Parent; t is not null; t = t.Parent)
        {
            anotherScrollRect = t.Node.GetComponent<ScrollView>();
            if (anotherScrollRect is not null) break;
        }
        if (anotherScrollRect is not null) thisRaycast = Node.GetComponent<Image>();
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (anotherScrollRect is not { IsAlive: true } scroll) return;
        scroll.OnBeginDrag(data);
        _dragging = true;
        if (thisRaycast is { IsAlive: true } image) image.RaycastTarget = false;
    }

    public void OnDrag(PointerEventData data)
    {
        if (anotherScrollRect is { IsAlive: true } scroll) scroll.OnDrag(data);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (anotherScrollRect is not { IsAlive: true } scroll) return;
        scroll.OnEndDrag(data);
        GiveHitsBack();
    }

    protected override void Start() => FindScrollRect(Node);

    protected override void OnDisable()
    {
        if (_dragging) GiveHitsBack();
    }

    private void GiveHitsBack()
    {
        _dragging = false;
        if (thisRaycast is { IsAlive: true } image) image.RaycastTarget = true;
    }
}
