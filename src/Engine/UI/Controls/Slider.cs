/*
 * Keeps one number inside a range and lets the pointer change it. A press or drag goes through
 * FollowPointer, which turns the screen position into a fraction of the container and assigns
 * NormalizedValue; that maps the fraction onto the range and hands it to Set. Set is where the
 * stored value changes: it limits and rounds, redraws through UpdateVisuals, then notifies
 * listeners if asked. Changing a bound or the whole-number mode sends the current value through
 * Set again.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers optionally),
/// shown by stretching <see cref="FillRect"/> and placing <see cref="HandleRect"/> along
/// <see cref="Direction"/> through their anchors. Pressing puts the value under the pointer (or, on
/// the handle, keeps the grip where it was taken) and dragging follows it, measured across the
/// handle's parent rectangle (else the fill's parent, else the slider's own). The pointer handlers
/// are virtual so that derived sliders can add to them.
/// </summary>
public class Slider : SlidingControl
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    /// <summary>
    /// Pointer offset from the handle's centre at press time, subtracted while dragging so the
    /// handle doesn't jump to centre itself under the pointer.
    /// </summary>
    private Vector2 _grip;

    [Serialized]
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    [Serialized]
    public float MinValue
    {
        get => _minValue;
        set => SetRange(value, _maxValue);
    }

    [Serialized]
    public float MaxValue
    {
        get => _maxValue;
        set => SetRange(_minValue, value);
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. A descending range works too: from
        // 10 to 0, value 4 gives (4 - 10) / (0 - 10) = 0.6.
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != PointerButton.Left || !IsInteractable()) return;
        // Cleared first, or a press beside the handle would be shifted by the grip of an earlier
        // one.
        _grip = Vector2.Zero;
        if (HandleRect is { IsAlive: true } handle && SlideGeometry.ScreenToLocal(handle, Node, data.Position, out var onHandle) && handle.Rect.Contains(onHandle))
            _grip = onHandle - handle.Rect.Center;
        else
            FollowPointer(data);
    }

    public override void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && IsInteractable()) FollowPointer(data);
    }

    private void FollowPointer(PointerEventData data)
    {
        if (Container() is not { } container || !SlideGeometry.ScreenToLocal(container, Node, data.Position, out var local)) return;
        var axis = SlideGeometry.Axis(Direction);
        float fraction = Math.Clamp(SlideGeometry.Fraction(container, local - _grip, axis), 0f, 1f);
        NormalizedValue = SlideGeometry.Reversed(Direction) ? 1f - fraction : fraction;
    }

    private RectTransform? Container()
    {
        // The handle's anchors are fractions of its parent, so measuring there keeps pointer and
        // handle in step.
        if (HandleRect is { IsAlive: true, Parent: RectTransform handleParent }) return handleParent;
        if (_fillRect is { IsAlive: true, Parent: RectTransform fillParent }) return fillParent;
        if (Node.RectTransform is { } own) return own;
        EngineLog.LogError($"Slider on \"{Node.Name}\" is not on a UI node and cannot follow the pointer");
        return null;
    }

    private void SetRange(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            EngineLog.LogError($"Slider \"{Node.Name}\": the range must be finite numbers; ignored");
            return;
        }
        _minValue = min;
        _maxValue = max;
        // Pulls the value into the new range: 8 in 0..10 becomes 5 when the maximum drops to 5,
        // and listeners hear of it.
        Set(_value, notify: true);
    }

    private void Set(float value, bool notify)
    {
        if (!IsFiniteValue(value)) return;
        // The bounds may be in either order, but Math.Clamp throws when its minimum exceeds its
        // maximum.
        float low = MathF.Min(_minValue, _maxValue), high = MathF.Max(_minValue, _maxValue);
        value = Math.Clamp(value, low, high);
        // Rounding can leave a fractional range, hence the second clamp: in 0.5..3.5, 3.5 rounds
        // to 4 and comes back to 3.
        if (_wholeNumbers) value = Math.Clamp(MathF.Round(value), MathF.Ceiling(low), MathF.Floor(high));
        if (value == _value) return;
        // Stored and drawn before notifying, so a listener that reads the slider sees the new
        // value.
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void UpdateVisuals()
    {
        var axis = SlideGeometry.Axis(Direction);
        bool reversed = SlideGeometry.Reversed(Direction);
        float n = NormalizedValue;
        if (_fillRect is { IsAlive: true } fill)
        {
            // A reversed fill grows from the far end: at n = 0.25 it spans 0.75 to 1, with the
            // handle at 0.75.
            if (reversed) SlideGeometry.SetAnchors(fill, axis, 1f - n, 1f);
            else SlideGeometry.SetAnchors(fill, axis, 0f, n);
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            float at = reversed ? 1f - n : n;
            SlideGeometry.SetAnchors(handle, axis, at, at);
        }
    }
}
