using System.Collections;

namespace Engine.Core;

/// <summary>
/// A resumable routine: an enumerator advanced by the engine. Each yielded value says when the
/// next step runs: null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedStep"/>, a nested enumerator (run as a
/// child routine, waited for), another <see cref="Routine"/>, an <see cref="IAwaitable"/> or a task.
/// A routine is itself awaitable.
/// </summary>
public sealed class Routine : IAwaitable
{
    internal enum WaitKind { NextFrame, Seconds, Realtime, EndOfFrame, FixedStep, Child, Awaitable, Task }

    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Kind;
    internal double WakeTime;
    internal int WakeFrame;
    internal Routine? Child;
    internal Routine? Parent;
    internal IAwaitable? Awaited;
    internal Task? AwaitedTask;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Host { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended by <see cref="Stop"/> or with its host rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Stops the routine; a routine waiting on it resumes as if it had finished.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Child?.Stop();
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Host.Routines.Remove(this);
        Awaited = null;
        AwaitedTask = null;
        var parent = Parent;
        Parent = null;
        if (parent is { IsDone: false } && parent.Kind == WaitKind.Child && parent.Child == this)
        {
            parent.Child = null;
            parent.Step();
        }
    }

    /// <summary>Advances until the routine waits or ends. Exceptions end the routine and are logged.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue; // the enclosing enumerator resumes at once
            }
            if (Wait(top.Current)) return;
        }
    }

    // A NaN or infinite wait would never end (NaN compares false with every time): it counts as none.
    private static double FiniteWait(float seconds)
    {
        if (float.IsFinite(seconds)) return seconds;
        EngineLog.LogError($"Routine: a wait of {seconds} seconds is not a number of seconds; it counts as 0");
        return 0;
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool Wait(object? value)
    {
        Child = null;
        Awaited = null;
        AwaitedTask = null;
        switch (value)
        {
            case null:
                Kind = WaitKind.NextFrame;
                WakeFrame = Time.FrameCount + 1;
                break;
            case WaitForSeconds w:
                Kind = WaitKind.Seconds;
                WakeTime = Time.TimeAsDouble + FiniteWait(w.Seconds);
                WakeFrame = Time.FrameCount + 1;
                break;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.Realtime;
                WakeTime = Time.RealtimeAsDouble + FiniteWait(r.Seconds);
                WakeFrame = Time.FrameCount + 1;
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitForFixedStep:
                Kind = WaitKind.FixedStep;
                break;
            case Routine other:
                if (other.IsDone) return false;
                Kind = WaitKind.Child;
                Child = other;
                if (other.Parent is null) other.Parent = this;
                else
                {
                    // Already awaited by another routine: poll it instead.
                    Kind = WaitKind.Awaitable;
                    Awaited = other;
                    Child = null;
                }
                break;
            case IEnumerator nested:
                // A nested enumerator runs inline, in this routine's own stack, starting at once.
                _stack.Push(nested);
                return false;
            case IAwaitable a:
                if (a.IsDone) return false;
                Kind = WaitKind.Awaitable;
                Awaited = a;
                break;
            case Task t:
                if (t.IsCompleted) return false;
                Kind = WaitKind.Task;
                AwaitedTask = t;
                break;
            default:
                // Any other value is treated as "next frame".
                Kind = WaitKind.NextFrame;
                WakeFrame = Time.FrameCount + 1;
                break;
        }
        return true;
    }

    /// <summary>Whether a routine waiting in the frame phase may step now.</summary>
    internal bool ReadyInFramePhase() => Kind switch
    {
        WaitKind.NextFrame => Time.FrameCount >= WakeFrame,
        WaitKind.Seconds => Time.FrameCount >= WakeFrame && Time.TimeAsDouble >= WakeTime - 1e-9,
        WaitKind.Realtime => Time.FrameCount >= WakeFrame && Time.RealtimeAsDouble >= WakeTime - 1e-9,
        WaitKind.Awaitable => Awaited!.IsDone,
        WaitKind.Task => AwaitedTask!.IsCompleted,
        _ => false,
    };
}
