/*
 * Supplies cells to a recycling list that mixes several templates. InitRecycleList has to store
 * the script callbacks before GetObject builds cells, because a cell receives its callback and
 * runs Init only when it is instantiated. GetObject and ReturnObject meet in m_Pool, where a
 * parked cell is found again by name.
 */
using Engine.Core;
using Engine.Packages.RecycleList;
using Engine.Scripting;

/// <summary>
/// The template and data source of a several-template recycling list on the same node: the script's
/// <see cref="getMultiItemIndexAction"/> picks the template of each new cell; cells are pooled by
/// template name, so templates of one name share a pool.
/// </summary>
[ScriptFacing]
public class RecycleMultiListController : RecycleListControllerBase<RecycleMultiList>
{
    public List<Node?> multiItemList = new();

    public GetMultiItemIndex? getMultiItemIndexAction;

    /// <summary>
    /// Matched by index with multiItemList; the handles are owned here and disposed on the next
    /// successful init or on destroy.
    /// </summary>
    [NonSerialized]
    public List<LuaFunctionHandle?> m_OnInitList = new();

    public readonly Dictionary<string, Stack<Transform>> m_Pool = new();

    public void InitRecycleList(List<LuaFunctionHandle?>? onInitList, LuaTableHandle? luaTableArgs)
    {
        if (!BeginInit(luaTableArgs))
        {
            // The handles were passed over for keeping, so a refused init must dispose them or
            // nobody would.
            if (onInitList is not null) foreach (var f in onInitList) f?.Dispose();
            return;
        }
        ReleaseCallbacks();
        m_OnInitList = onInitList ?? new List<LuaFunctionHandle?>();
    }

    public void SrollToCell(int index, float speed) => recycleList.SrollToCell(index, speed, null);

    public void SrollToCellWithinTime(int index, float time) => recycleList.SrollToCellWithinTime(index, time, null);

    public override Node? GetObject(int index)
    {
        // The picker gets no index. Without one, -1 fails the range test below and the call ends
        // in null.
        int which = getMultiItemIndexAction?.Invoke() ?? -1;
        var template = which >= 0 && which < multiItemList.Count ? multiItemList[which] : null;
        if (template is not { IsAlive: true })
        {
            EngineLog.LogError("RecycleList Item预制体为空");
            return null;
        }
        var pool = PoolOf(template.Name);
        // A reused cell skips Init and keeps the item table it already has.
        if (FromPool(pool) is { } pooled) return pooled;
        var node = Node.Instantiate(template);
        var cell = node.GetComponent<RecycleListItem>();
        if (cell is null)
        {
            cell = node.AddComponent<RecycleListItem>();
            cell.templateName = template.Name;
        }
        // With three templates and two callbacks, template 2 gets null, so its Init returns
        // without creating an item table.
        cell.OnInit = which < m_OnInitList.Count ? m_OnInitList[which] : null;
        cell.Init(m_LuaTableArgs);
        return node;
    }

    public override void ReturnObject(Transform transform)
    {
        var name = transform.Node.GetComponent<RecycleListItem>()?.templateName ?? "";
        Park(transform, PoolOf(name));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseCallbacks();
    }

    private Stack<Transform> PoolOf(string name)
    {
        if (!m_Pool.TryGetValue(name, out var pool)) m_Pool.Add(name, pool = new Stack<Transform>());
        return pool;
    }

    private void ReleaseCallbacks()
    {
        foreach (var f in m_OnInitList) f?.Dispose();
        // Emptying the list keeps a later call from disposing the same handles again.
        m_OnInitList.Clear();
    }
}
