using Engine.Scripting;

/// <summary>
/// <see cref="ILuaTableBehaviour"/> over a script table. Each call passes the table itself first, so
/// both "function t:OnEnable()" and "function t.OnEnable()" work; a table without the function is
/// skipped. Nothing is called once the owning component is destroyed or the VM is gone.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class LuaTableBehaviourView : ILuaTableBehaviour
{
    private readonly LuaTableHandle _table;
    private readonly Engine.Core.EngineObject _owner;

    internal LuaTableBehaviourView(LuaTableHandle table, Engine.Core.EngineObject owner)
    {
        _table = table;
        _owner = owner;
    }

    public void OnEnable() => CallTable(nameof(OnEnable));

    public void OnDisable() => CallTable(nameof(OnDisable));

    private void CallTable(string functionName)
    {
        if (!_owner.IsAlive || !_table.IsAlive) return;
        using var function = _table.GetFunction(functionName);
        function?.Invoke(_table);
    }
}
