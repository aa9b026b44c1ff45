/*
 * Recycles a fixed pool of cells over a longer list, so its cost follows the visible rows rather
 * than the item count. InitRendererList must run first: it checks the setup, makes the cells and
 * lays out one rectangle per cell; SetDataProvider then replaces those rectangles with one per
 * item and resizes the content. From then on Update calls UpdateRender, which moves the visible
 * window with the scroll position, frees cells that left it and binds free cells to rectangles
 * that entered. A cell's DRect is the shared state: null means free, otherwise its Index tells
 * which item the cell shows.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A grid list with a fixed set of cells: it sits on the content of a scroll view (the scroll view
/// and the visible area are the content's grandparent), makes enough cells for the rows that fit plus
/// one, lays the data out as rectangles in rows of <see cref="ColumnCount"/>, and every frame gives the
/// cells to the rectangles that overlap the visible area. Cells hang from the content's top-left corner.
/// </summary>
[ScriptFacing]
public class DynamicInfinityListRenderer : Behaviour
{
    /// <summary>
    /// The layout settings are read at each layout and each visibility test, so call
    /// RefreshDataProvider after changing one. The number of cells stays as computed at
    /// initialisation.
    /// </summary>
    public Vector2 Padding;
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 SpacingSize;
    public int ColumnCount = 1;
    public Node? RenderGO;

    protected int mRendererCount;
    /// <summary>
    /// Measured once, at initialisation.
    /// </summary>
    protected Vector2 mMaskSize;
    /// <summary>
    /// The visible window in the content's own coordinates, with y negative downwards.
    /// </summary>
    protected Rect mRectMask;
    protected ScrollView? mScrollRect;
    protected RectTransform? mUIRectContainer;
    protected List<DynamicInfinityItem> mList_items = new();
    /// <summary>
    /// Keys run from 0 to the laid-out count minus 1, without gaps.
    /// </summary>
    protected Dictionary<int, DynamicRect> mDict_dRect = new();
    protected object? mDataProviders;
    /// <summary>
    /// Stays 0 until SetDataProvider, which keeps every cell free after initialisation.
    /// </summary>
    protected int datalenth;
    protected bool mHasInited;
    protected Routine? m_Routine;

    private LuaFunctionHandle? _onInit;
    private LuaTableHandle? _parentLuaTable;
    private readonly List<DynamicRect> _visible = new();
    private readonly HashSet<int> _visibleIndices = new();
    private bool _shortOfCellsLogged;

    /// <summary>
    /// On success the two handles are kept until OnDestroy; when a check fails they are disposed
    /// here and mHasInited stays false, so a later call can try again.
    /// </summary>
    public virtual void InitRendererList(LuaFunctionHandle? OnInit, LuaTableHandle? parentLuaTable, Action<int>? OnSelect)
    {
        if (mHasInited) return;
        var view = Transform.Parent?.Parent as RectTransform;
        var scroll = view?.Node.GetComponent<ScrollView>();
        // The first failed check supplies the message. The sizes are tested as !(x > 0) so that
        // NaN fails too; negative spacing passes while cell plus spacing stays positive. Later row
        // arithmetic divides by ColumnCount and the block height.
        string? problem = RenderGO is not { IsAlive: true } ? "no cell template (RenderGO)"
            : Node.RectTransform is null || view is null || scroll is null ? "the list must be the content of a scroll view's viewport (no UI rectangle or scroll view two levels up)"
            : ColumnCount < 1 ? $"ColumnCount {ColumnCount} is below 1"
            : !(CellSize.X > 0f && CellSize.Y > 0f) || !(GetBlockSizeX() > 0f && GetBlockSizeY() > 0f) ? $"cell size {CellSize} with spacing {SpacingSize} is not positive"
            : null;
        if (problem is not null)
        {
            EngineLog.LogError($"DynamicInfinityListRenderer \"{Name}\": {problem}; not initialised");
            OnInit?.Dispose();
            parentLuaTable?.Dispose();
            return;
        }
        _onInit = OnInit;
        _parentLuaTable = parentLuaTable;
        RenderGO!.SetActive(false);
        mUIRectContainer = Node.RectTransform;
        // The visible area's real size: a stretched viewport's size delta is not its size.
        mMaskSize = view!.Size;
        mScrollRect = scroll;
        // One row more than fits, because a scrolled window can cut a row at both ends. A 450 high
        // area with 100 high blocks and 2 columns gives (5 + 1) * 2 = 12 cells.
        mRendererCount = ((int)MathF.Ceiling(mMaskSize.Y / GetBlockSizeY()) + 1) * ColumnCount;
        _UpdateDynmicRects(mRendererCount);
        mList_items = new List<DynamicInfinityItem>(mRendererCount);
        for (int i = 0; i < mRendererCount; i++)
        {
            var copy = Node.Instantiate(RenderGO!);
            copy.Name = i.ToString();
            // Keeping the world pose can leave compensating local rotation and scale on the copy,
            // so both are reset below.
            copy.Transform.SetParent(Transform, keepWorldPose: true);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            copy.Layer = Node.Layer;
            var item = copy.GetComponent<DynamicInfinityItem>() ?? copy.AddComponent<DynamicInfinityItem>();
            mList_items.Add(item);
            // Only a starting value: the first UpdateRender frees the cell again unless its index
            // is visible.
            item.DRect = mDict_dRect[i];
            item.OnUpdateDataHandler = OnSelect;
            item.OnInit = _onInit;
            item.parentLuaTable = _parentLuaTable;
            item.Init(copy.Transform, i);
            copy.SetActive(false);
            _UpdateChildTransformPos(copy, i);
        }
        _SetListRenderSize(mRendererCount);
        mHasInited = true;
    }

    /// <summary>Lays out <paramref name="count"/> items (a negative count is none); the cells get them from the next frame.</summary>
    public void SetDataProvider(int count)
    {
        count = Math.Max(0, count);
        _UpdateDynmicRects(count);
        _SetListRenderSize(count);
        datalenth = count;
        // UpdateRender skips rectangles that already have a cell, so without this release the
        // cells on screen would keep their old data.
        ClearAllListRenderDr();
    }

    public void RefreshDataProvider(bool isRealtimeRefresh)
    {
        SetDataProvider(datalenth);
        if (isRealtimeRefresh) UpdateRender();
    }

    /// <summary>
    /// Does nothing for an index that is out of range or has no cell; a scrolled-off item gets its
    /// data when it is next given a cell.
    /// </summary>
    public void RefreshItem(int index)
    {
        if (!mDict_dRect.TryGetValue(index, out var rect)) return;
        GetDynmicItem(rect)?.SetData(rect.Index);
    }

    public LuaTableHandle? GetItem(int index) =>
        mDict_dRect.TryGetValue(index, out var rect) ? GetDynmicItem(rect)?.GetLuaItem() : null;

    public object? GetDataProvider() => mDataProviders;

    public virtual void LocateRenderItemAtTarget(int index, float delay) => LocateRenderItemAtIndex(index, delay);

    /// <summary>Scrolls the content so that <paramref name="index"/>'s row is at the top; a later call replaces a running one.</summary>
    public virtual void LocateRenderItemAtIndex(int index, float delay)
    {
        if (mUIRectContainer is not { IsAlive: true } content || mScrollRect is not { IsAlive: true } scroll) return;
        var pos = content.AnchoredPosition;
        if (!scroll.Vertical)
        {
            content.AnchoredPosition = new Vector2(pos.X, 0f);
            return;
        }
        // Rows too close to the end cannot reach the top, so they scroll to the bottom instead.
        // With 12 cells, 2 columns, 40 items, 100 high blocks and a 450 high area, the limit is 4
        // - 12 + 40 = 32: index 31 goes to 15 * 100 = 1500, index 32 to 2000 - 450 = 1550.
        float y;
        if (index < 1) y = 0f;
        else if (2 * ColumnCount - mRendererCount + datalenth > index) y = index / ColumnCount * GetBlockSizeY();
        else y = content.SizeDelta.Y - mMaskSize.Y;
        var target = new Vector2(pos.X, y);
        if (delay > 0f)
        {
            StopRoutine(m_Routine);
            m_Routine = StartRoutine(TweenMoveToPos(pos, target, delay));
        }
        else content.AnchoredPosition = target;
    }

    public float GetBlockSizeX() => CellSize.X + SpacingSize.X;

    public float GetBlockSizeY() => CellSize.Y + SpacingSize.Y;

    protected override void Update()
    {
        if (mHasInited) UpdateRender();
    }

    protected override void OnDestroy()
    {
        _onInit?.Dispose();
        _onInit = null;
        _parentLuaTable?.Dispose();
        _parentLuaTable = null;
    }

    protected void UpdateRender()
    {
        if (mUIRectContainer is not { IsAlive: true } content) return;
        // Scrolling down raises the content's y: at 250 with a 450 high area the window spans -700
        // to -250.
        mRectMask.Y = -mMaskSize.Y - content.AnchoredPosition.Y;
        CollectVisible();
        // Freeing comes before binding, so a cell that just left the window can be reused in the
        // same frame.
        foreach (var item in mList_items)
            if (item.DRect is { } shown && !_visibleIndices.Contains(shown.Index)) item.DRect = null;
        foreach (var rect in _visible)
        {
            if (GetDynmicItem(rect) is not null) continue;
            var free = GetNullDynmicItem();
            if (free is null)
            {
                // Only a visible area grown after initialisation needs more cells than were made.
                if (!_shortOfCellsLogged) EngineLog.LogError("Error");
                _shortOfCellsLogged = true;
                break;
            }
            free.DRect = rect;
            _UpdateChildTransformPos(free.Node, rect.Index);
            free.SetData(rect.Index);
        }
    }

    /// <summary>The rectangles overlapping the visible area, ascending: only the rows that can reach it are tested.</summary>
    private void CollectVisible()
    {
        _visible.Clear();
        _visibleIndices.Clear();
        if (datalenth == 0) return;
        // Distances down from the first row's top. With 100 high cells, no spacing or padding and
        // a window of -700 to -250, top is 150 and bottom 700, so rows 1 to 8 are tested; Overlaps
        // drops the extra ones.
        float top = -mRectMask.YMax - Padding.Y - CellSize.Y, bottom = -mRectMask.Y - Padding.Y;
        int firstRow = Math.Max(0, (int)MathF.Floor(top / GetBlockSizeY()));
        // Capped at the last data row: 10 items in 3 columns end at row 3.
        int lastRow = Math.Min((datalenth - 1) / ColumnCount, (int)MathF.Floor(bottom / GetBlockSizeY()) + 1);
        for (int row = firstRow; row <= lastRow; row++)
            for (int i = row * ColumnCount, end = Math.Min(datalenth, i + ColumnCount); i < end; i++)
            {
                var rect = mDict_dRect[i];
                if (!rect.Overlaps(mRectMask)) continue;
                _visible.Add(rect);
                _visibleIndices.Add(i);
            }
    }

    protected DynamicInfinityItem? GetDynmicItem(DynamicRect rect)
    {
        foreach (var item in mList_items)
            if (item.DRect is { } shown && shown.Index == rect.Index) return item;
        return null;
    }

    /// <summary>The first cell showing nothing, or null when every cell is in use.</summary>
    protected DynamicInfinityItem? GetNullDynmicItem()
    {
        foreach (var item in mList_items)
            if (item.DRect is null) return item;
        return null;
    }

    protected void ClearAllListRenderDr()
    {
        foreach (var item in mList_items) item.DRect = null;
    }

    protected void _UpdateDynmicRects(int count)
    {
        mDict_dRect = new Dictionary<int, DynamicRect>(count);
        for (int i = 0; i < count; i++)
        {
            int row = i / ColumnCount, column = i % ColumnCount;
            // The y is the cell's lower edge. With 100 high cells, spacing 10 and padding 5, index
            // 7 of 3 columns is row 2, column 1, at y = -220 - 100 - 5 = -325.
            mDict_dRect.Add(i, new DynamicRect(Padding.X + column * GetBlockSizeX(), -row * GetBlockSizeY() - CellSize.Y - Padding.Y, CellSize.X, CellSize.Y, i));
        }
    }

    protected void _UpdateChildTransformPos(Node child, int index)
    {
        if (child.RectTransform is not { } rect) return;
        int row = index / ColumnCount, column = index % ColumnCount;
        // Half the cell size in whole units; for whole sizes odd halves go up: 100 gives 50, 101
        // gives 51. Added to the lower-left corner it yields the cell's middle, which suits a
        // template with a centred pivot.
        int hx = (int)Math.Round(CellSize.X + 0.5) / 2, hy = (int)Math.Round(CellSize.Y + 0.5) / 2;
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.AnchoredPosition = new Vector2(Padding.X + column * GetBlockSizeX() + hx, -CellSize.Y - row * GetBlockSizeY() + hy - Padding.Y);
    }

    protected void _SetListRenderSize(int count)
    {
        if (mUIRectContainer is not { IsAlive: true } content) return;
        // The float division lets a partly filled last row count in full: 10 items in 3 columns
        // take 4 rows.
        float height = Padding.Y + MathF.Ceiling(count / (float)ColumnCount) * GetBlockSizeY();
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        mRectMask = new Rect(0f, -mMaskSize.Y, mMaskSize.X, mMaskSize.Y);
        // Content that fits cannot scroll, and LocateRenderItemAtIndex then just returns it to 0.
        if (mScrollRect is { IsAlive: true } scroll) scroll.Vertical = height > mMaskSize.Y;
    }

    protected IEnumerator TweenMoveToPos(Vector2 pos, Vector2 v2Pos, float delay)
    {
        yield return WaitForEndOfFrame.Instance;
        float elapsed = 0f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (mUIRectContainer is not { IsAlive: true } content) yield break;
            elapsed += Time.DeltaTime;
            if (elapsed < delay)
            {
                // Linear from the position held when the scroll was requested: from 0 to 1500 over
                // 0.5 s, 0.1 s in gives 300.
                content.AnchoredPosition = pos + (v2Pos - pos) * Math.Clamp(elapsed / delay, 0f, 1f);
                continue;
            }
            // Lands exactly on the target, whatever the last frame's length.
            content.AnchoredPosition = v2Pos;
            m_Routine = null;
            yield break;
        }
    }
}
