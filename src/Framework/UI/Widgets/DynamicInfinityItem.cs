using Engine.Core;
using Engine.Scripting;

/// <summary>
/// A cell of the grid list: it shows the rectangle it is given (none hides it) and hands the data
/// index of that rectangle to its item table's "SetData".
/// </summary>
[ScriptFacing]
public class DynamicInfinityItem : Behaviour
{
    /// <summary>The cell callback (cell transform, parent table) -> item table; the list owns it.</summary>
    [NonSerialized]
    public LuaFunctionHandle? OnInit;

    /// <summary>The selection callback given to the list; kept for the scripts.</summary>
    public Action<int>? OnUpdateDataHandler;

    [NonSerialized]
    public LuaTableHandle? parentLuaTable;

    public object? mData;

    private DynamicRect? mDRect;
    private LuaTableHandle? _luaTable;

    public DynamicRect? DRect
    {
        get => mDRect;
        set
        {
            mDRect = value;
            Node.SetActive(value is not null);
        }
    }

    public void Init(Transform transform, int index)
    {
        if (OnInit is not { IsAlive: true } init) return;
        var results = init.Call(transform, parentLuaTable);
        var table = results.Length > 0 ? results[0] as LuaTableHandle : null;
        for (int i = 1; i < results.Length; i++) (results[i] as LuaHandle)?.Dispose();
        if (!ReferenceEquals(_luaTable, table)) _luaTable?.Dispose();
        _luaTable = table;
    }

    public void SetData(int index)
    {
        if (_luaTable is not { IsAlive: true } table)
        {
            EngineLog.LogError("创建对象, 没有返回值");
            return;
        }
        using var setData = table.GetFunction("SetData");
        if (setData is null)
        {
            EngineLog.LogError("对象缺少一个 'SetData' 函数");
            return;
        }
        setData.Invoke(table, index);
    }

    public LuaTableHandle? GetLuaItem() => _luaTable;

    public object? GetData() => mData;

    /// <summary><see cref="mData"/> as a T: null stays null, another type is an invalid cast.</summary>
    public T? GetData<T>() => mData is null ? default : (T)mData;

    protected override void OnDestroy()
    {
        _luaTable?.Dispose();
        _luaTable = null;
    }
}
