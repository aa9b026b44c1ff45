using Engine.Core;
using Engine.Packages.RecycleList;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// What both recycling-list controllers share: the list component on the same node (added when
/// missing), the count and refill rules, the pass-through operations and the data-source side that
/// hands each cell its index. The template side, which differs, is the subclass's.
/// </summary>
public abstract class RecycleListControllerBase<TList> : Behaviour, IRecycleTemplateSource, IRecycleDataSource
    where TList : RecycleScrollList, new()
{
    private TList? m_RecycleList;

    [NonSerialized]
    public LuaTableHandle? m_LuaTableArgs;

    public bool m_IsInit;
    public bool m_IsRefill;
    public int m_LastTotalCount;

    public TList recycleList
    {
        get
        {
            if (!EngineObject.Alive(m_RecycleList)) m_RecycleList = Node.GetComponent<TList>() ?? Node.AddComponent<TList>();
            return m_RecycleList!;
        }
    }

    /// <summary>Sets the count; refills from item 0 when it changed or nothing was filled yet, else refreshes the shown cells.</summary>
    public void RefreshScroll(int count)
    {
        recycleList.totalCount = count;
        int previous = m_LastTotalCount;
        m_LastTotalCount = count;
        if (count != previous || !m_IsRefill) RefillCells(0, false, 0f);
        else RefreshCells();
    }

    public void SetTotalCount(int count)
    {
        recycleList.totalCount = count;
        m_LastTotalCount = count;
    }

    public void RefillCells(int startItem = 0, bool fillViewRect = false, float contentOffset = 0f)
    {
        m_IsRefill = true;
        recycleList.RefillCells(startItem, fillViewRect, contentOffset);
    }

    public void RefreshCells() => recycleList.RefreshCells();

    public void RefillCellsFromEnd(int endItem = 0, bool alignStart = false) => recycleList.RefillCellsFromEnd(endItem, alignStart);

    public void UpdateCells() => recycleList.UpdateCells();

    public void ClearCells() => recycleList.ClearCells();

    public int GetFirstItem(out float offset) => recycleList.GetFirstItem(out offset);

    public abstract Node? GetObject(int index);

    public abstract void ReturnObject(Transform transform);

    public void ProvideData(Transform transform, int idx) => transform.Node.GetComponent<RecycleListItem>()?.ScrollCellIndex(idx);

    /// <summary>Makes this controller the list's template and data source; false when it already was.</summary>
    protected bool BeginInit(LuaTableHandle? luaTableArgs)
    {
        if (m_IsInit)
        {
            luaTableArgs?.Dispose();
            return false;
        }
        m_IsInit = true;
        var list = recycleList;
        list.TemplateSource = this;
        list.DataSource = this;
        if (!ReferenceEquals(m_LuaTableArgs, luaTableArgs)) m_LuaTableArgs?.Dispose();
        m_LuaTableArgs = luaTableArgs;
        return true;
    }

    /// <summary>A pooled cell made live again, or null when the pool is empty.</summary>
    protected static Node? FromPool(Stack<Transform> pool)
    {
        while (pool.Count > 0)
        {
            var cell = pool.Pop();
            if (!cell.IsAlive) continue;
            cell.Node.SetActive(true);
            return cell.Node;
        }
        return null;
    }

    /// <summary>Hides a cell the list gave back and keeps it, with its item table, under this node.</summary>
    protected void Park(Transform cell, Stack<Transform> pool)
    {
        cell.Node.SetActive(false);
        cell.SetParent(Transform, keepWorldPose: false);
        pool.Push(cell);
    }

    protected override void OnDestroy()
    {
        m_LuaTableArgs?.Dispose();
        m_LuaTableArgs = null;
    }
}
