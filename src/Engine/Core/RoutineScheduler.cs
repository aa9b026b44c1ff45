/*
 * Holds the started routines in one list and steps them when the frame loop reaches each phase.
 * Start runs a routine up to its first wait; each later pass steps those whose wait has ended,
 * then drops the finished ones.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Advances every live routine in the phase its wait belongs to.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> s_all = new();
    private static readonly List<Routine> s_batch = new();

    internal static Routine Start(Behaviour host, IEnumerator body)
    {
        var r = new Routine(host, body);
        if (host.IsDestroyed || !host.Node.ActiveInHierarchy)
        {
            EngineLog.LogError($"Routine cannot be started on \"{host.Name}\": its node is inactive or destroyed");
            // Marks the routine done, so one that yields it continues at once.
            r.Stop();
            return r;
        }
        // Registration must precede the first step: a body that ends there removes itself from the
        // host's list, and would otherwise stay listed.
        host.Routines.Add(r);
        s_all.Add(r);
        r.Step();
        return r;
    }

    internal static void RunFrameRoutines() => RunWhere(static r => r.ReadyInFramePhase());

    internal static void RunEndOfFrame() => RunWhere(static r => r.Kind == Routine.WaitKind.EndOfFrame);

    internal static void RunFixedStep() => RunWhere(static r => r.Kind == Routine.WaitKind.FixedStep);

    private static void RunWhere(Func<Routine, bool> ready)
    {
        // Routines started during this pass are not in the batch: they ran their first step already.
        s_batch.AddRange(s_all);
        foreach (var r in s_batch)
        {
            // Tested just before stepping, since an earlier step in this pass may have stopped
            // this routine or changed its wait.
            if (r.IsDone || !ready(r)) continue;
            r.Step();
        }
        s_batch.Clear();
        s_all.RemoveAll(static r => r.IsDone);
    }

    internal static void Reset()
    {
        s_all.Clear();
        s_batch.Clear();
    }
}
