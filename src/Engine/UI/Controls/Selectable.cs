using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the controls: it tracks whether the pointer is over it, pressing it or has selected it,
/// and shows that by tinting <see cref="TargetGraphic"/> (the state's tint multiplies the graphic's own colour, see <see cref="Graphic.TintColor"/>). A
/// control reacts only while it is <see cref="IsInteractable"/>: its own <see cref="Interactable"/>
/// and every canvas group above it allow interaction. Tints fade over
/// <see cref="TintColors.FadeDuration"/> of unscaled time, or apply at once when it is 0 (or when the
/// control is enabled). The pointer handlers are virtual so that derived controls and scripts' own
/// subclasses can add to them.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _groupsAllowed = true;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fading;
    private SelectionState _shownState = (SelectionState)(-1);

    /// <summary>The graphic whose colour shows the state; none leaves the look alone.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Whether the state is shown by tinting <see cref="TargetGraphic"/>.</summary>
    public bool TintTransition = true;

    public TintColors Colors = TintColors.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } events && events.SelectedNode == Node) events.SetSelectedNode(null);
            RefreshState(instant: false);
        }
    }

    /// <summary>Whether the pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>Whether the left button or a finger went down on the control and has not been released.</summary>
    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    /// <summary>Whether the control reacts to input: <see cref="Interactable"/> and allowed by its canvas groups.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Makes this control the event system's selected node.</summary>
    public void Select()
    {
        if (IsInteractable()) EventSystem.Current?.SetSelectedNode(Node);
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        _fading = false;
        RefreshState(instant: true);
    }

    protected internal override void Update()
    {
        // Canvas groups above can change without telling their controls.
        bool allowed = CanvasGroup.AllowsInteraction(Node);
        if (allowed != _groupsAllowed)
        {
            _groupsAllowed = allowed;
            RefreshState(instant: false);
        }
        AdvanceFade();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        if (IsInteractable() && EventSystem.Current is { } events && events.SelectedNode != Node) events.SetSelectedNode(Node, data);
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect(EventData data)
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect(EventData data)
    {
        HasSelection = false;
        RefreshState(instant: false);
    }

    /// <summary>Shows <see cref="CurrentState"/> on the target graphic when it changed.</summary>
    protected void RefreshState(bool instant)
    {
        var state = CurrentState;
        if (state == _shownState && !instant) return;
        _shownState = state;
        if (!TintTransition || TargetGraphic is not { IsAlive: true } graphic) return;
        var tint = Colors.For(state);
        if (instant || Colors.FadeDuration <= 0f)
        {
            _fading = false;
            graphic.TintColor = tint;
            return;
        }
        _fadeFrom = graphic.TintColor;
        _fadeTo = tint;
        _fadeElapsed = 0f;
        _fadeDuration = Colors.FadeDuration;
        _fading = true;
    }

    private void AdvanceFade()
    {
        if (!_fading) return;
        if (TargetGraphic is not { IsAlive: true } graphic)
        {
            _fading = false;
            return;
        }
        _fadeElapsed += Time.UnscaledDeltaTime;
        float t = _fadeElapsed / _fadeDuration;
        graphic.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) _fading = false;
    }
}
