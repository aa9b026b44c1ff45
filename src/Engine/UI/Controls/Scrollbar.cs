using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A handle that slides along its parent rectangle: <see cref="Value"/> 0..1 is where it sits,
/// <see cref="Size"/> 0..1 how much of the track it covers (a scroll view sets both). With
/// <see cref="NumberOfSteps"/> above 1 the value snaps to that many evenly spaced positions. Dragging
/// the handle moves it with the pointer; pressing the track beside it moves one page (one step, or
/// else one handle length) towards the pointer.
/// </summary>
public class Scrollbar : SlidingControl
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private Vector2 _grip;
    private bool _onHandle;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _size;
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1 for a continuous value, else the number of positions it snaps to.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, notify: true);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        _onHandle = false;
        if (data.Button != PointerButton.Left || !IsInteractable() || HandleRect is not { IsAlive: true } handle) return;
        if (SlideGeometry.ScreenToLocal(handle, Node, data.Position, out var onHandle) && handle.Rect.Contains(onHandle))
        {
            _onHandle = true;
            _grip = onHandle - handle.Rect.Center;
            return;
        }
        if (handle.Parent is not RectTransform track || !SlideGeometry.ScreenToLocal(track, Node, data.Position, out var local)) return;
        var axis = SlideGeometry.Axis(Direction);
        float pointer = SlideGeometry.Fraction(track, local, axis);
        float handleCentre = (RectAxes.Along(handle.AnchorMin, axis) + RectAxes.Along(handle.AnchorMax, axis)) * 0.5f;
        float page = _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : _size;
        bool towardsMax = (pointer > handleCentre) != SlideGeometry.Reversed(Direction);
        Value = _value + (towardsMax ? page : -page);
    }

    public override void OnDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !IsInteractable() || !_onHandle) return;
        if (HandleRect is not { IsAlive: true, Parent: RectTransform track } || !SlideGeometry.ScreenToLocal(track, Node, data.Position, out var local)) return;
        var axis = SlideGeometry.Axis(Direction);
        float trackLength = RectAxes.Along(track.Rect.Size, axis);
        float free = trackLength * (1f - _size);
        if (free <= 0f) return;
        // The handle's low edge follows the pointer, less where it was gripped.
        float lowEdge = RectAxes.Along(local - _grip - track.Rect.Min, axis) - trackLength * _size * 0.5f;
        float fraction = Math.Clamp(lowEdge / free, 0f, 1f);
        Value = SlideGeometry.Reversed(Direction) ? 1f - fraction : fraction;
    }

    private void Set(float value, bool notify)
    {
        if (!IsFiniteValue(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (_numberOfSteps > 1) value = MathF.Round(value * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void UpdateVisuals()
    {
        if (HandleRect is not { IsAlive: true } handle) return;
        var axis = SlideGeometry.Axis(Direction);
        float position = SlideGeometry.Reversed(Direction) ? 1f - _value : _value;
        float min = position * (1f - _size);
        SlideGeometry.SetAnchors(handle, axis, min, min + _size);
    }
}
