using System.Numerics;
using Engine.Core;
using Engine.Packages.RecycleList;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// The template and data source of a one-template recycling list on the same node: new cells are
/// copies of <see cref="item"/>, each given its item table by the cell callback once; cells the list
/// gives back wait hidden under this node and keep their tables.
/// </summary>
[ScriptFacing]
public class RecycleListController : RecycleListControllerBase<RecycleList>
{
    public Node? item;

    [NonSerialized]
    public LuaFunctionHandle? m_OnInit;

    public bool m_IsHorizontal;

    public readonly Stack<Transform> pool = new();

    protected override void Start()
    {
        if (item is not null && item.IsAlive) item.SetActive(false);
    }

    public void InitRecycleList(LuaFunctionHandle? onInit, LuaTableHandle? luaTableArgs)
    {
        if (!BeginInit(luaTableArgs))
        {
            onInit?.Dispose();
            return;
        }
        if (!ReferenceEquals(m_OnInit, onInit)) m_OnInit?.Dispose();
        m_OnInit = onInit;
        m_IsHorizontal = recycleList.Horizontal;
    }

    public void SrollToCell(int index, float speed, Action? callback) => recycleList.SrollToCell(index, speed, callback);

    public void SrollToCellWithinTime(int index, float time, Action? callback) => recycleList.SrollToCellWithinTime(index, time, callback);

    public override Node? GetObject(int index)
    {
        if (FromPool(pool) is { } pooled) return pooled;
        if (item is not { IsAlive: true } template) return null;
        var node = Node.Instantiate(template);
        var cell = node.GetComponent<RecycleListItem>() ?? node.AddComponent<RecycleListItem>();
        cell.OnInit = m_OnInit;
        cell.Init(m_LuaTableArgs);
        return node;
    }

    public override void ReturnObject(Transform transform)
    {
        transform.Node.Name = "go";
        Park(transform, pool);
    }

    public void SetContentAnchor(float x, float y)
    {
        if (recycleList.Content is not { IsAlive: true } content) return;
        var at = new Vector2(x, y);
        content.SetRect(at, at, at, content.SizeDelta, Vector2.Zero);
    }

    /// <summary>Refills with the content hung from its top-left corner, then centres it or stops the dragging as asked.</summary>
    public void RefreshScrollCenter(int count, bool isCenter, bool allowDrag)
    {
        var list = recycleList;
        list.Horizontal = m_IsHorizontal;
        list.Vertical = !m_IsHorizontal;
        SetContentAnchor(0f, 1f);
        RefreshScroll(count);
        if (isCenter) SetContentAnchor(0.5f, 0.5f);
        if (!allowDrag)
        {
            list.Horizontal = false;
            list.Vertical = false;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnInit?.Dispose();
        m_OnInit = null;
    }
}
