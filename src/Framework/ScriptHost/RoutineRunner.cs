using System.Collections;
using Engine.Core;

/// <summary>Lets scripts wait on a routine or any wait value and then get a callback.</summary>
[Engine.Scripting.ScriptFacing]
public class RoutineRunner : Behaviour
{
    /// <summary>
    /// Starts a routine that waits, then calls <paramref name="callback"/>. An enumerator is run as a
    /// routine of its own on this component and waited for to its end; anything else is yielded as is.
    /// </summary>
    public void YieldAndCallback(object? toYield, Action? callback)
    {
        if (callback is null)
        {
            EngineLog.LogError($"RoutineRunner on \"{Name}\": YieldAndCallback needs a callback");
            return;
        }
        StartRoutine(WaitThenCall(toYield, callback));
    }

    private IEnumerator WaitThenCall(object? toYield, Action callback)
    {
        yield return toYield is IEnumerator routine ? StartRoutine(routine) : toYield;
        callback();
    }
}
