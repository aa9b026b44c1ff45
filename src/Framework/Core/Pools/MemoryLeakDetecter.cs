using Engine.Core;

namespace CustomDataStruct
{
    /// <summary>
    /// Watches one pooled kind: the objects handed out and not returned, and the objects resting in the
    /// pool. A count that stays at or above its limit for <see cref="CHECK_PENDING_MS"/> of real time
    /// (the engine's real-time clock, measured once per frame) is reported to the engine's error log:
    /// the in-use report repeats every pending time while it lasts, the pooled report comes once per
    /// detector and run. Counters are atomic, changed by their pool under its lock and read by the main thread.
    /// </summary>
    [Engine.Scripting.ScriptFacing]
    public sealed class MemoryLeakDetecter
    {
        internal static readonly List<MemoryLeakDetecter> detecters = new();

        public int USING_LIMIT = 1000;
        public int POOL_LIMIT = 1000;
        public int CHECK_PENDING_MS = 1000;
        public string MODULE_NAME = "";

        private int m_inUsingCount;
        private int m_poolCount;
        private readonly PendingTimer sw = new();
        private readonly PendingTimer sw2 = new();
        private bool hasUsingLeaks;

        /// <summary>The owning pool's lock, taken when the counts are cleared so a clear never splits a pool's update.</summary>
        internal object? guard;

        public int inUsingCount => Volatile.Read(ref m_inUsingCount);

        public int poolCount => Volatile.Read(ref m_poolCount);

        /// <summary>Whether the pooled-count report has been made; it is never made again in this run.</summary>
        public bool HasUsingLeaks => hasUsingLeaks;

        /// <summary>Creates and registers a detector; its name is shortened with <see cref="Helper.HandleTypeFullName"/>.</summary>
        public static MemoryLeakDetecter Add(string moduleName, int usingLimit = 1000, int poolLimit = 1000, int checkPendingMS = 1000)
        {
            var detecter = new MemoryLeakDetecter
            {
                MODULE_NAME = Helper.HandleTypeFullName(moduleName),
                USING_LIMIT = usingLimit,
                POOL_LIMIT = poolLimit,
                CHECK_PENDING_MS = checkPendingMS,
            };
            lock (detecters) detecters.Add(detecter);
            return detecter;
        }

        public void IncreseInstance() => Interlocked.Increment(ref m_inUsingCount);

        public void DecreseInstance() => Interlocked.Decrement(ref m_inUsingCount);

        public void SetPooledObjectCount(int count) => Volatile.Write(ref m_poolCount, count);

        internal void Clear()
        {
            lock (guard ?? this)
            {
                Volatile.Write(ref m_inUsingCount, 0);
                Volatile.Write(ref m_poolCount, 0);
            }
            sw.Stop();
            sw2.Stop();
        }

        internal void DetectMemoryLeaks()
        {
            if (Check(sw, inUsingCount >= USING_LIMIT))
                EngineLog.LogError(string.Format("[{0}]inUsingCount = <{1}>, USING_LIMIT = <{2}>", MODULE_NAME, inUsingCount, USING_LIMIT));
            if (hasUsingLeaks) return;
            if (Check(sw2, poolCount >= POOL_LIMIT))
            {
                hasUsingLeaks = true;
                EngineLog.LogError(string.Format("[{0}]poolCount = <{1}>, POOL_LIMIT = <{2}>", MODULE_NAME, poolCount, POOL_LIMIT));
            }
        }

        internal string ToLogString() =>
            string.Format("poolCount = <{0}>, inUsingCount = <{1}> <<===[{2}]", poolCount, inUsingCount, MODULE_NAME);

        /// <summary>Clears every registered detector (scene loads); detectors stay registered.</summary>
        public static void Cleanup()
        {
            lock (detecters)
            {
                foreach (var detecter in detecters) detecter.Clear();
            }
        }

        /// <summary>Fills <paramref name="into"/> (cleared first) with the registered detectors in creation order.</summary>
        internal static void CopyRegistry(List<MemoryLeakDetecter> into)
        {
            into.Clear();
            lock (detecters)
            {
                into.AddRange(detecters);
            }
        }

        private bool Check(PendingTimer timer, bool pending)
        {
            if (!pending)
            {
                timer.Stop();
                return false;
            }
            if (!timer.IsRunning)
            {
                timer.Restart();
                return false;
            }
            if (timer.ElapsedMilliseconds < CHECK_PENDING_MS) return false;
            timer.Stop();
            return true;
        }

        /// <summary>A stopwatch on the engine's real-time clock, so a stepped clock drives it in tests.</summary>
        private sealed class PendingTimer
        {
            private double startMs;

            public bool IsRunning { get; private set; }

            public double ElapsedMilliseconds => NowMs() - startMs;

            public void Restart()
            {
                startMs = NowMs();
                IsRunning = true;
            }

            public void Stop() => IsRunning = false;

            private static double NowMs() => Time.RealtimeAsDouble * 1000.0;
        }
    }
}
