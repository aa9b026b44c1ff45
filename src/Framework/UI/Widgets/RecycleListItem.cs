using Engine.Core;
using Engine.Scripting;

/// <summary>
/// The cell of a recycling list: it owns the item table its cell callback returned and relays the
/// list's data requests to that table's "SetData", "RefreshData" and "Delete". A missing table or
/// function is skipped silently; a script error inside one is not caught here.
/// </summary>
[ScriptFacing]
public class RecycleListItem : Behaviour
{
    /// <summary>The cell callback (cell transform, argument table) -> item table; the controller owns it.</summary>
    [NonSerialized]
    public LuaFunctionHandle? OnInit;

    /// <summary>The template this cell was made from: the pool it goes back to.</summary>
    public string templateName = "";

    [NonSerialized]
    public LuaTableHandle? m_LuaTable;

    public virtual void Init(LuaTableHandle? luaTableArgs)
    {
        if (OnInit is not { IsAlive: true } init) return;
        var results = init.Call(Transform, luaTableArgs);
        var table = results.Length > 0 ? results[0] as LuaTableHandle : null;
        for (int i = 1; i < results.Length; i++) (results[i] as LuaHandle)?.Dispose();
        if (!ReferenceEquals(m_LuaTable, table)) m_LuaTable?.Dispose();
        m_LuaTable = table;
    }

    public virtual void ScrollCellIndex(int idx) => CallItem("SetData", idx, withIndex: true);

    public virtual void RefreshData() => CallItem("RefreshData", 0, withIndex: false);

    public virtual void DeleteData() => CallItem("Delete", 0, withIndex: false);

    protected override void OnDestroy()
    {
        DeleteData();
        m_LuaTable?.Dispose();
        m_LuaTable = null;
    }

    private void CallItem(string name, int index, bool withIndex)
    {
        // A table whose VM is gone (a restart) is not called.
        if (m_LuaTable is not { IsAlive: true } table) return;
        using var function = table.GetFunction(name);
        if (function is null) return;
        if (withIndex) function.Invoke(table, index);
        else function.Invoke(table);
    }
}
