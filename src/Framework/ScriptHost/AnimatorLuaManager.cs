using Engine.Scripting;

/// <summary>
/// Where the animator-state relays meet the scripts: state entries go to the registered table and
/// function, state exits and attack finishes to the callbacks the scripts set. The script calls are
/// not guarded: an error reaches the animator, which logs it.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class AnimatorLuaManager : Singleton<AnimatorLuaManager>
{
    public LuaTableHandle? stateEnterObj;
    public LuaFunctionHandle? stateExistFunction;

    /// <summary>Set by scripts; the framework itself never calls it.</summary>
    public UpdateFightStateDelegate? StateEnter;
    public UpdateFightStateDelegate? StateExist;
    public UpdateFightStateDelegate? UpdateFightState;

    /// <summary>Keeps <paramref name="obj"/> and <paramref name="function"/> for state entries, releasing earlier ones.</summary>
    public void RegisterEnter(LuaTableHandle? obj, LuaFunctionHandle? function)
    {
        if (!ReferenceEquals(stateEnterObj, obj)) stateEnterObj?.Dispose();
        if (!ReferenceEquals(stateExistFunction, function)) stateExistFunction?.Dispose();
        stateEnterObj = obj;
        stateExistFunction = function;
    }

    /// <summary>Calls the registered function with the registered table first; nothing when no table is registered or its VM is gone.</summary>
    public void EnterState(int animatorHash, int shortNameHash)
    {
        if (stateEnterObj is null || !stateEnterObj.IsAlive) return;
        if (stateExistFunction is null || !stateExistFunction.IsAlive)
        {
            throw new InvalidOperationException("AnimatorLuaManager.EnterState: a state-entry table is registered without a function");
        }
        stateExistFunction.Invoke(stateEnterObj, animatorHash, shortNameHash);
    }

    public void ExistState(int animatorHash, int shortNameHash) => StateExist?.Invoke(animatorHash, shortNameHash);

    public void UpdateState(int animatorHash, int shortNameHash) => UpdateFightState?.Invoke(animatorHash, shortNameHash);

    public override void Dispose() { }
}
