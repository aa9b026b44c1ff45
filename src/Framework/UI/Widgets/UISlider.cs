using Engine.Scripting;
using Engine.UI;

/// <summary>
/// The engine's slider with a drag callback and a release callback. A press does nothing: the handle
/// moves only when dragged.
/// </summary>
[ScriptFacing]
public class UISlider : Slider
{
    public Action<PointerEventData>? OnDragEvent;
    public Action<PointerEventData>? OnClickUpEvent;

    /// <summary>Public for the scripts; nothing raises it.</summary>
    public Action<PointerEventData>? OnClickDownEvent;

    public override void OnDrag(PointerEventData data)
    {
        base.OnDrag(data);
        OnDragEvent?.Invoke(data);
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        OnClickUpEvent?.Invoke(data);
    }

    public override void OnPointerDown(PointerEventData data) { }
}
