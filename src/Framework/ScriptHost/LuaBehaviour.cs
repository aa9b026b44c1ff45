using Engine.Core;
using Engine.Scripting;

/// <summary>
/// Binds a script table to its node: the table gets "this", "sceneNode", "transform", "uiRect" (UI
/// nodes only) and the injections, then its OnEnable runs once. The component's own enable and
/// disable do not reach the table; destroying the component releases it.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class LuaBehaviour : Behaviour
{
    public Injection[] injections = [];

    [NonSerialized]
    public LuaTableHandle? scriptEnv;

    [NonSerialized]
    public ILuaTableBehaviour? luaBehaviour;

    public void AttachLuaScript(LuaTableHandle? scriptEnv)
    {
        if (scriptEnv is null)
        {
            DisposeLuaReference();
            return;
        }
        if (!IsAlive)
        {
            EngineLog.LogError($"LuaBehaviour on \"{Name}\" is destroyed; the script table is not bound");
            scriptEnv.Dispose();
            return;
        }
        if (!ReferenceEquals(this.scriptEnv, scriptEnv)) DisposeLuaReference();
        this.scriptEnv = scriptEnv;
        scriptEnv.Set("this", this);
        scriptEnv.Set("sceneNode", Node);
        scriptEnv.Set("transform", Transform);
        if (Node.RectTransform is { } rect) scriptEnv.Set("uiRect", rect);
        foreach (var injection in injections)
        {
            if (injection is null || string.IsNullOrEmpty(injection.name))
            {
                EngineLog.LogError($"LuaBehaviour on \"{Name}\": an injection without a name is skipped");
                continue;
            }
            scriptEnv.Set(injection.name, injection.value);
        }
        luaBehaviour = new LuaTableBehaviourView(scriptEnv, this);
        luaBehaviour.OnEnable();
    }

    /// <summary>Releases the table handle and clears both references.</summary>
    public void DisposeLuaReference()
    {
        scriptEnv?.Dispose();
        scriptEnv = null;
        luaBehaviour = null;
    }

    protected override void OnDestroy() => DisposeLuaReference();
}
