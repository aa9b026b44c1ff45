using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.RecycleList.Internal;
using Engine.Scripting;
using Engine.UI;

namespace Engine.Packages.RecycleList;

/// <summary>
/// A scroll view that shows <see cref="totalCount"/> data items through only as many cells as the
/// viewport shows: cells come from <see cref="TemplateSource"/>, get their data from
/// <see cref="DataSource"/> and go back to the template source once they leave the visible range.
/// Dragging, coasting and the elastic edges are the scroll view's own.
/// <para>Layout rules:</para>
/// <list type="bullet">
/// <item><see cref="Direction"/> sets the scroll axis; only that axis is dragged.</item>
/// <item>Items fill lines across that axis. A <see cref="GridLayoutGroup"/> on the content gives the
///   cells per line (its fixed column count for a vertical list, its fixed row count for a horizontal
///   one, else as many cells as the content's width or height holds), its cell size and its spacing;
///   a horizontal or vertical layout group gives the spacing between lines; either gives the padding.
///   The list reads the group at each refill and switches it off, since it places the cells itself.</item>
/// <item>A cell's extent along the axis is its preferred layout size when it has one, else its
///   rectangle's size; a line is as long as its longest cell. Cells are hung from the content's top-left
///   corner and keep their own size and pivot.</item>
/// <item>Lines not shown yet are estimated (see the two forms); the content's size along the axis is the
///   sum, and when a measurement moves lines the content moves with the first visible line so what
///   is on screen stays put.</item>
/// <item>A cell is shown while its rectangle overlaps the viewport grown by <see cref="EdgeThreshold"/>
///   along the axis (touching edges do not count); across the axis, grid cells are tested by their
///   cell size and single-cell lines count as spanning the view.</item>
/// </list>
/// Calls made from inside a template-source or data-source callback (a refresh from a cell's data
/// function, say) run once the list's own update has finished.
/// </summary>
[ScriptFacing]
public abstract class RecycleScrollList : ScrollView
{
    private const int MaxPasses = 8;

    private readonly LineLayout _layout = new();
    private List<ShownCell> _shown = new();
    private List<ShownCell> _kept = new();
    private readonly List<int> _wanted = new();
    private readonly HashSet<int> _refused = new();
    private int _count;
    private int _cellsPerLine = 1;
    private bool _grid;
    private Vector2 _gridCell;
    private float _crossSpacing;
    private float _crossPadding;
    private bool _rulesRead;

    private bool _busy;
    private Pending _pending;
    private (int Start, bool Fill, float Offset) _pendingRefill;
    private (int End, bool AlignStart) _pendingRefillFromEnd;

    private bool _scrolling;
    private int _scrollIndex;
    private float _scrollSpeed;
    private float _scrollTime;
    private float _scrollElapsed;
    private double _scrollFrom;

    [Flags]
    private enum Pending { None = 0, Update = 1, Refresh = 2, Refill = 4, RefillFromEnd = 8, Clear = 16 }

    private readonly struct ShownCell(int index, RectTransform rect)
    {
        public readonly int Index = index;
        public readonly RectTransform Rect = rect;
    }

    private RecycleDirection _direction = RecycleDirection.Vertical;

    /// <summary>The scroll axis; setting it switches dragging on along that axis only.</summary>
    [Serialized]
    public RecycleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Horizontal = value == RecycleDirection.Horizontal;
            Vertical = !Horizontal;
        }
    }

    /// <summary>Canvas units beyond each end of the viewport, along the axis, whose cells are shown too.</summary>
    public float EdgeThreshold;

    public IRecycleTemplateSource? TemplateSource;

    public IRecycleDataSource? DataSource;

    /// <summary>Runs first in each drag step, with the pointer's screen position.</summary>
    public Action<Vector2>? OnDragEvent;

    /// <summary>Runs when a scroll to a cell comes to rest (at once for a jump).</summary>
    public Action? OnStopMoving;

    /// <summary>The data index the list is asking its template source a cell for; -1 between requests.</summary>
    public int RequestedIndex { get; private set; } = -1;

    /// <summary>The number of data items; a negative count is taken as 0.</summary>
    public int totalCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value == _count) return;
            _count = value;
            _refused.RemoveWhere(i => i >= value);
            _layout.Resize(LinesFor(value));
        }
    }

    /// <summary>The data indices that have a cell, in ascending order (for diagnostics and tests).</summary>
    public int ShownCount => _shown.Count;

    public int ShownIndexAt(int position) => _shown[position].Index;

    /// <summary>The cell showing <paramref name="index"/>, or null.</summary>
    public RectTransform? CellAt(int index)
    {
        int at = FindShown(index);
        return at >= 0 ? _shown[at].Rect : null;
    }

    /// <summary>True when every line is measured on its own; false when the first cell's size stands for all.</summary>
    protected abstract bool MeasuresEachLine { get; }

    protected RecycleScrollList() => Direction = RecycleDirection.Vertical;

    // ---- the operations ----

    /// <summary>
    /// Takes every cell back and fills the view again, with <paramref name="startItem"/>'s line at the
    /// viewport's leading edge moved on by <paramref name="contentOffset"/> (the offset
    /// <see cref="GetFirstItem"/> reports). With <paramref name="fillViewRect"/> the view is kept full
    /// near the end instead of showing space past the last line.
    /// </summary>
    public void RefillCells(int startItem = 0, bool fillViewRect = false, float contentOffset = 0f)
    {
        if (_busy)
        {
            _pending |= Pending.Refill;
            _pendingRefill = (startItem, fillViewRect, contentOffset);
            return;
        }
        if (!BeginRefill()) return;
        int line = LineOf(Math.Clamp(startItem, 0, Math.Max(0, _count - 1)));
        for (int pass = 0; pass < 2; pass++)
        {
            double distance = SlotStart(line) + contentOffset;
            if (fillViewRect) distance = Math.Min(distance, MaxDistance());
            SetDistance(Math.Max(0, distance));
            UpdateCells();
        }
    }

    /// <summary>
    /// Takes every cell back and fills the view again from the end: the item <paramref name="endItem"/>
    /// places before the last ends at the viewport's trailing edge. When everything fits in the view,
    /// <paramref name="alignStart"/> keeps it at the leading edge instead.
    /// </summary>
    public void RefillCellsFromEnd(int endItem = 0, bool alignStart = false)
    {
        if (_busy)
        {
            _pending |= Pending.RefillFromEnd;
            _pendingRefillFromEnd = (endItem, alignStart);
            return;
        }
        if (!BeginRefill()) return;
        int line = LineOf(Math.Clamp(_count - 1 - endItem, 0, Math.Max(0, _count - 1)));
        for (int pass = 0; pass < 2; pass++)
        {
            double end = line == _layout.LineCount - 1 ? _layout.Total : _layout.End(line);
            double distance = end - View().Length;
            if (alignStart) distance = Math.Max(0, distance);
            SetDistance(distance);
            UpdateCells();
        }
    }

    /// <summary>Gives every shown cell its data again, then brings the shown set up to date.</summary>
    public void RefreshCells()
    {
        if (_busy)
        {
            _pending |= Pending.Refresh;
            return;
        }
        _busy = true;
        try
        {
            if (DataSource is { } data)
                foreach (var cell in _shown)
                    if (cell.Index < _count && cell.Rect.IsAlive) data.ProvideData(cell.Rect, cell.Index);
        }
        finally
        {
            _busy = false;
        }
        UpdateCells();
    }

    /// <summary>Brings the shown set up to the current scroll position and count.</summary>
    public void UpdateCells()
    {
        if (_busy)
        {
            _pending |= Pending.Update;
            return;
        }
        _busy = true;
        try
        {
            UpdateNow();
        }
        finally
        {
            _busy = false;
        }
        RunPending();
    }

    /// <summary>Takes every cell back and empties the list (the count becomes 0).</summary>
    public void ClearCells()
    {
        if (_busy)
        {
            _pending |= Pending.Clear;
            return;
        }
        _scrolling = false;
        ReturnAll();
        totalCount = 0;
        SetContentSize();
        RunPending();
    }

    /// <summary>Scrolls <paramref name="index"/>'s line to the leading edge at <paramref name="speed"/> units a second (0 or less jumps).</summary>
    public void SrollToCell(int index, float speed, Action? onStop = null) => StartScroll(index, speed, 0f, onStop);

    /// <summary>Scrolls <paramref name="index"/>'s line to the leading edge in <paramref name="time"/> seconds (0 or less jumps).</summary>
    public void SrollToCellWithinTime(int index, float time, Action? onStop = null) => StartScroll(index, 0f, time, onStop);

    /// <summary>The first item with a visible line and how far the view's leading edge is past that line's start; -1 when empty.</summary>
    public int GetFirstItem(out float offset)
    {
        offset = 0f;
        if (_count == 0 || Content is not { IsAlive: true }) return -1;
        var view = View();
        int line = Math.Min(_layout.FirstEndingAfter(view.Start), _layout.LineCount - 1);
        offset = (float)(view.Start - SlotStart(line));
        return line * _cellsPerLine;
    }

    // ---- drags and frames ----

    public override void OnBeginDrag(PointerEventData data)
    {
        _scrolling = false;
        base.OnBeginDrag(data);
    }

    public override void OnDrag(PointerEventData data)
    {
        OnDragEvent?.Invoke(data.Position);
        base.OnDrag(data);
    }

    protected internal override void LateUpdate()
    {
        if (_scrolling) StepScroll(Time.UnscaledDeltaTime);
        base.LateUpdate();
        if (_rulesRead) UpdateCells();
    }

    // ---- inside ----

    private bool BeginRefill()
    {
        if (Content is not { IsAlive: true })
        {
            EngineLog.LogError($"{GetType().Name} \"{Node.Name}\": no content to fill");
            return false;
        }
        _scrolling = false;
        StopMovement();
        ReturnAll();
        _refused.Clear();
        ReadRules();
        SetContentSize();
        return true;
    }

    private void ReadRules()
    {
        var content = Content!;
        var axis = Axis;
        var padding = new RectPadding();
        float spacing = 0f;
        _grid = false;
        _cellsPerLine = 1;
        _crossSpacing = 0f;
        var group = content.Node.GetComponent<LayoutGroup>();
        if (group is not null)
        {
            padding = group.Padding;
            group.Enabled = false;
        }
        if (content.Node.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = false;
        if (group is GridLayoutGroup grid)
        {
            _grid = true;
            _gridCell = grid.CellSize;
            spacing = Along(grid.Spacing);
            _crossSpacing = Across(grid.Spacing);
            bool fixedHere = axis == RectAxis.Vertical ? grid.Constraint == GridConstraint.FixedColumnCount : grid.Constraint == GridConstraint.FixedRowCount;
            if (fixedHere) _cellsPerLine = Math.Max(1, grid.ConstraintCount);
            else
            {
                float room = Across(content.Rect.Size) - (axis == RectAxis.Vertical ? padding.Horizontal : padding.Vertical);
                float block = Across(_gridCell) + _crossSpacing;
                _cellsPerLine = block > 0f ? Math.Max(1, (int)MathF.Floor((room + _crossSpacing) / block)) : 1;
            }
        }
        else if (group is LinearLayoutGroup linear)
        {
            spacing = linear.Spacing;
        }
        _crossPadding = axis == RectAxis.Vertical ? padding.Left : padding.Top;
        float start = axis == RectAxis.Vertical ? padding.Top : padding.Left;
        float end = axis == RectAxis.Vertical ? padding.Bottom : padding.Right;
        _layout.Reset(LinesFor(_count), start, end, spacing);
        // Until a cell is measured, one line is taken to fill the view, so the first pass asks for few cells.
        _layout.SetFallback(_grid ? Along(_gridCell) : MathF.Max(1f, (float)View().Length));
        _rulesRead = true;
    }

    private void UpdateNow()
    {
        if (Content is not { IsAlive: true } || !_rulesRead) return;
        bool place = false;
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            var view = View();
            int anchor = _layout.LineCount == 0 ? -1 : Math.Min(_layout.FirstEndingAfter(view.Start), _layout.LineCount - 1);
            double anchorOffset = anchor >= 0 ? _layout.Start(anchor) - view.Start : 0;
            CollectWanted(view);
            ReleaseUnwanted();
            bool measured = AcquireWanted(ref place);
            if (!measured) break;
            SetContentSize();
            if (anchor >= 0) SetDistance(_layout.Start(anchor) - anchorOffset);
            place = true;
        }
        SetContentSize();
        if (place) PlaceAll();
    }

    private void CollectWanted(ViewRange view)
    {
        _wanted.Clear();
        if (_count == 0) return;
        int first = _layout.FirstEndingAfter(view.Start - EdgeThreshold);
        int last = _layout.LastStartingBefore(view.End + EdgeThreshold);
        for (int line = first; line <= last && line < _layout.LineCount; line++)
        {
            // A line of no extent shows nothing: it cannot overlap the view.
            if (!(_layout.Extent(line) > 0f)) continue;
            int from = line * _cellsPerLine, to = Math.Min(_count, from + _cellsPerLine);
            for (int index = from; index < to; index++)
            {
                if (_grid)
                {
                    float cross = CrossStart(index - from);
                    if (!(cross < view.CrossEnd && cross + Across(_gridCell) > view.CrossStart)) continue;
                }
                if (!_refused.Contains(index)) _wanted.Add(index);
            }
        }
    }

    private void ReleaseUnwanted()
    {
        _kept.Clear();
        int w = 0;
        foreach (var cell in _shown)
        {
            while (w < _wanted.Count && _wanted[w] < cell.Index) w++;
            if (w < _wanted.Count && _wanted[w] == cell.Index && cell.Rect.IsAlive) _kept.Add(cell);
            else Return(cell.Rect);
        }
        (_shown, _kept) = (_kept, _shown);
    }

    /// <summary>Gives a cell to each wanted index without one; true when a measurement moved lines.</summary>
    private bool AcquireWanted(ref bool place)
    {
        bool moved = false;
        _kept.Clear();
        int s = 0;
        foreach (int index in _wanted)
        {
            while (s < _shown.Count && _shown[s].Index < index) _kept.Add(_shown[s++]);
            if (s < _shown.Count && _shown[s].Index == index)
            {
                _kept.Add(_shown[s++]);
                continue;
            }
            var rect = Acquire(index);
            if (rect is null) continue;
            _kept.Add(new ShownCell(index, rect));
            place = true;
            moved |= Measure(index, rect);
        }
        while (s < _shown.Count) _kept.Add(_shown[s++]);
        (_shown, _kept) = (_kept, _shown);
        return moved;
    }

    private RectTransform? Acquire(int index)
    {
        Node? node;
        RequestedIndex = index;
        try
        {
            node = TemplateSource?.GetObject(index);
        }
        finally
        {
            RequestedIndex = -1;
        }
        if (node is not { IsAlive: true } || node.RectTransform is not { } rect)
        {
            if (node is { IsAlive: true }) EngineLog.LogError($"{GetType().Name} \"{Node.Name}\": the cell \"{node.Name}\" for item {index} is not a UI node");
            _refused.Add(index);
            return null;
        }
        rect.SetParent(Content, keepWorldPose: false);
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = Quaternion.Identity;
        var corner = new Vector2(0f, 1f);
        var size = _grid ? _gridCell : rect.Size;
        rect.SetRect(corner, corner, rect.Pivot, size, rect.AnchoredPosition);
        node.SetActive(true);
        DataSource?.ProvideData(rect, index);
        return rect.IsAlive ? rect : null;
    }

    private bool Measure(int index, RectTransform rect)
    {
        float extent = _grid ? Along(_gridCell) : CellExtent(rect);
        if (!MeasuresEachLine)
        {
            if (_layout.Estimate == extent) return false;
            _layout.SetFallback(extent);
            return true;
        }
        int line = LineOf(index);
        // The count may have shrunk from inside a data callback; that cell goes at the next pass.
        if (line >= _layout.LineCount) return false;
        if (_layout.IsMeasured(line) && _layout.Extent(line) >= extent) return false;
        return _layout.Measure(line, extent);
    }

    private float CellExtent(RectTransform rect)
    {
        float preferred = LayoutSizes.GetPreferredSize(rect, Axis);
        return preferred > 0f ? preferred : MathF.Max(0f, Along(rect.Size));
    }

    private void PlaceAll()
    {
        foreach (var cell in _shown)
        {
            var rect = cell.Rect;
            if (!rect.IsAlive || cell.Index >= _count) continue;
            int line = LineOf(cell.Index);
            float along = (float)_layout.Start(line);
            float across = CrossStart(cell.Index - line * _cellsPerLine);
            var size = rect.Size;
            var pivot = rect.Pivot;
            rect.AnchoredPosition = Axis == RectAxis.Vertical
                ? new Vector2(across + pivot.X * size.X, -along - (1f - pivot.Y) * size.Y)
                : new Vector2(along + pivot.X * size.X, -across - (1f - pivot.Y) * size.Y);
        }
    }

    private void Return(RectTransform cell)
    {
        if (!cell.IsAlive) return;
        if (TemplateSource is { } source) source.ReturnObject(cell);
        else EngineObject.Destroy(cell.Node);
    }

    private void ReturnAll()
    {
        bool wasBusy = _busy;
        _busy = true;
        try
        {
            foreach (var cell in _shown) Return(cell.Rect);
            _shown.Clear();
        }
        finally
        {
            _busy = wasBusy;
        }
    }

    private void RunPending()
    {
        for (int round = 0; round < MaxPasses && _pending != Pending.None && !_busy; round++)
        {
            var pending = _pending;
            _pending = Pending.None;
            if ((pending & Pending.Clear) != 0) ClearCells();
            if ((pending & Pending.Refill) != 0) RefillCells(_pendingRefill.Start, _pendingRefill.Fill, _pendingRefill.Offset);
            if ((pending & Pending.RefillFromEnd) != 0) RefillCellsFromEnd(_pendingRefillFromEnd.End, _pendingRefillFromEnd.AlignStart);
            if ((pending & Pending.Refresh) != 0) RefreshCells();
            else if ((pending & Pending.Update) != 0) UpdateCells();
        }
    }

    private void StartScroll(int index, float speed, float time, Action? onStop)
    {
        OnStopMoving = onStop;
        if (Content is not { IsAlive: true } || _count == 0)
        {
            _scrolling = false;
            OnStopMoving?.Invoke();
            return;
        }
        _scrollIndex = Math.Clamp(index, 0, _count - 1);
        StopMovement();
        if (speed <= 0f && time <= 0f)
        {
            _scrolling = false;
            SetDistance(ScrollTarget());
            UpdateCells();
            OnStopMoving?.Invoke();
            return;
        }
        _scrolling = true;
        _scrollSpeed = speed;
        _scrollTime = time;
        _scrollElapsed = 0f;
        _scrollFrom = View().Start;
    }

    private void StepScroll(float dt)
    {
        StopMovement();
        double target = ScrollTarget();
        double now = View().Start;
        bool done;
        if (_scrollSpeed > 0f)
        {
            double step = _scrollSpeed * dt;
            done = Math.Abs(target - now) <= step;
            SetDistance(done ? target : now + Math.Sign(target - now) * step);
        }
        else
        {
            _scrollElapsed += dt;
            float t = Math.Clamp(_scrollElapsed / _scrollTime, 0f, 1f);
            done = t >= 1f;
            SetDistance(_scrollFrom + (target - _scrollFrom) * t);
        }
        if (!done) return;
        _scrolling = false;
        UpdateCells();
        OnStopMoving?.Invoke();
    }

    private double ScrollTarget() => Math.Clamp(SlotStart(LineOf(_scrollIndex)), 0, MaxDistance());

    /// <summary>Where a line's slot begins: line 0 includes the leading padding.</summary>
    private double SlotStart(int line) => line <= 0 || _layout.LineCount == 0 ? 0 : _layout.Start(line);

    private double MaxDistance() => Math.Max(0, _layout.Total - View().Length);

    private void SetContentSize()
    {
        if (Content is { IsAlive: true } content) content.SetSizeWithCurrentAnchors(Axis, (float)_layout.Total);
    }

    /// <summary>Moves the content so the viewport's leading edge is <paramref name="distance"/> past the content's leading edge.</summary>
    private void SetDistance(double distance)
    {
        float delta = (float)(distance - View().Start);
        if (delta == 0f) return;
        ShiftContent(Axis == RectAxis.Vertical ? new Vector2(0f, delta) : new Vector2(-delta, 0f));
    }

    private readonly record struct ViewRange(double Start, double End, float CrossStart, float CrossEnd)
    {
        public double Length => End - Start;
    }

    /// <summary>The viewport in the content's reading order: distances from its top (or left) edge.</summary>
    private ViewRange View()
    {
        var content = Content!;
        var viewport = Viewport is { IsAlive: true } v ? v : Node.RectTransform;
        if (viewport is null) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        viewport.GetWorldCorners(corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in corners)
        {
            var local = content.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        var own = content.Rect;
        return Axis == RectAxis.Vertical
            ? new ViewRange(own.YMax - max.Y, own.YMax - min.Y, min.X - own.X, max.X - own.X)
            : new ViewRange(min.X - own.X, max.X - own.X, own.YMax - max.Y, own.YMax - min.Y);
    }

    private RectAxis Axis => Direction == RecycleDirection.Vertical ? RectAxis.Vertical : RectAxis.Horizontal;

    private float Along(Vector2 v) => Axis == RectAxis.Vertical ? v.Y : v.X;

    private float Across(Vector2 v) => Axis == RectAxis.Vertical ? v.X : v.Y;

    private float CrossStart(int slot) => _crossPadding + slot * (Across(_grid ? _gridCell : Vector2.Zero) + _crossSpacing);

    private int LineOf(int index) => index / _cellsPerLine;

    private int LinesFor(int count) => (count + _cellsPerLine - 1) / _cellsPerLine;

    private int FindShown(int index)
    {
        int lo = 0, hi = _shown.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = _shown[mid].Index;
            if (at == index) return mid;
            if (at < index) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }
}
