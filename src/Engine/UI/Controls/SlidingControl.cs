using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the slider and the scrollbar: a value shown by a handle that moves along
/// <see cref="Direction"/>. Drags start at once, without waiting for the drag threshold.
/// </summary>
public abstract class SlidingControl : Selectable, IInitializeDragHandler, IDragHandler
{
    private SlideDirection _direction;
    private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    [Serialized]
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SlideDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public virtual void OnInitializeDrag(PointerEventData data) => data.UseDragThreshold = false;

    public abstract void OnDrag(PointerEventData data);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Moves the handle (and any fill) to show the value.</summary>
    protected abstract void UpdateVisuals();

    /// <summary>False, with a logged error, for a value that is not a finite number.</summary>
    protected bool IsFiniteValue(float value)
    {
        if (float.IsFinite(value)) return true;
        EngineLog.LogError($"{GetType().Name} \"{Node.Name}\": {value} is not a value; ignored");
        return false;
    }
}
