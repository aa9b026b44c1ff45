using System.Collections;
using Engine.Core;
using Engine.Scripting;

public sealed partial class TaskManager
{
    /// <summary>
    /// One routine run as a task on <see cref="Instance"/>: it begins on the frame after
    /// <see cref="Start"/>, can be paused, resumed and stopped, and calls the script function
    /// <c>callback</c> once when it ends or is stopped (not when the routine throws; the engine logs that).
    /// <see cref="Running"/> turns false whenever the task's wrapper is gone, also when a scene load
    /// destroyed its host or the routine threw.
    /// </summary>
    [Engine.Scripting.ScriptFacing]
    public sealed class TaskState
    {
        public delegate void FinishedHandler(bool manual);

        /// <summary>Declared for scripts; nothing raises it.</summary>
#pragma warning disable CS0067
        public event FinishedHandler? Finished;
#pragma warning restore CS0067

        private readonly IEnumerator? routine;
        private readonly LuaFunctionHandle? callback;
        private bool running;
        private bool paused;
        private bool stopped;
        private Routine? wrapper;
        // Each start gets a new generation, so a wrapper that was stopped and replaced ends quietly
        // instead of advancing the routine next to its successor.
        private int generation;

        public TaskState(IEnumerator? c, LuaFunctionHandle? cb)
        {
            routine = c;
            callback = cb;
        }

        public bool Running
        {
            get
            {
                if (running && wrapper is { IsDone: true }) running = false;
                return running;
            }
        }

        public bool Paused => paused;

        /// <summary>Set by <see cref="Stop"/>.</summary>
        public bool Stopped => stopped;

        /// <summary>Starts the task; a task that is already running is left alone, so its routine never runs twice.</summary>
        public void Start()
        {
            if (Running) return;
            running = true;
            stopped = false;
            wrapper = TaskManager.Instance.StartRoutine(CallWrapper(++generation));
        }

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        /// <summary>Ends the task at its next step; the callback still runs.</summary>
        public void Stop()
        {
            stopped = true;
            running = false;
        }

        private IEnumerator CallWrapper(int mine)
        {
            yield return null;
            var e = routine;
            while (running && generation == mine)
            {
                if (paused)
                {
                    yield return null;
                }
                else if (e is not null && e.MoveNext())
                {
                    yield return e.Current;
                }
                else
                {
                    running = false;
                }
            }
            callback?.Invoke();
        }
    }
}
