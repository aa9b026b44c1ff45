using Engine.Core;
using Engine.Scripting;

/// <summary>
/// Calls the script globals "Update" (delta time, unscaled delta time), "LateUpdate" and
/// "FixedUpdate" (fixed-step delta time) in the engine's matching phases. The three globals are
/// looked up by <see cref="Restart"/> (right after "Common.Main" has been required, and again after a
/// VM restart); a global missing then is skipped until the next lookup. Each call is guarded with its
/// own message: an error ends only that call.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class LuaUpdater : Behaviour
{
    public LuaFunctionHandle? luaUpdate;
    public LuaFunctionHandle? luaLateUpdate;
    public LuaFunctionHandle? luaFixedUpdate;

    /// <summary>Looks the three per-frame globals up in <paramref name="env"/>.</summary>
    public void Restart(LuaVm env)
    {
        OnDispose();
        luaUpdate = env.GetFunction("Update");
        luaLateUpdate = env.GetFunction("LateUpdate");
        luaFixedUpdate = env.GetFunction("FixedUpdate");
    }

    public void OnInit(LuaVm env) => Restart(env);

    /// <summary>Drops the three handles.</summary>
    public void OnDispose()
    {
        luaUpdate?.Dispose();
        luaLateUpdate?.Dispose();
        luaFixedUpdate?.Dispose();
        luaUpdate = luaLateUpdate = luaFixedUpdate = null;
    }

    protected override void Update()
    {
        if (luaUpdate is null) return;
        try
        {
            luaUpdate.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Logger.LogError("luaUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate is null) return;
        try
        {
            luaLateUpdate.Invoke();
        }
        catch (Exception e)
        {
            Logger.LogError("luaLateUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void FixedUpdate()
    {
        if (luaFixedUpdate is null) return;
        try
        {
            luaFixedUpdate.Invoke(Time.FixedDeltaTime);
        }
        catch (Exception e)
        {
            Logger.LogError("luaFixedUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void OnDestroy() => OnDispose();
}
