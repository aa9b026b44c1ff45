using System.Text;
using Engine.Core;

namespace CustomDataStruct
{
    /// <summary>
    /// Runs every leak detector once per frame (while <see cref="debug"/>), prints a summary of all
    /// detectors once a second when <see cref="log"/> is also set, and after each scene load empties
    /// the pooling library's pools and clears the detectors. Its node survives scene loads.
    /// </summary>
    public sealed class CustomDataStructHelper : ComponentSingleton<CustomDataStructHelper>
    {
        public const float LOG_INTERVAL = 1f;

        // Filled each frame, so the per-frame check allocates nothing.
        private readonly List<MemoryLeakDetecter> m_detecters = new();

        public bool debug = true;
        public bool log;
        public float nextLogTime;

        // Replaces the base creation step: kept across loads, no Init, registered by Instance.
        protected override void Awake()
        {
            Scenes.KeepAcrossLoads(Node);
            nextLogTime = Time.RealtimeSinceStartup + LOG_INTERVAL;
            Scenes.SceneLoaded += OnSceneLoaded;
        }

        protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

        protected override void Update()
        {
            m_detecters.Clear();
            if (debug) MemoryLeakDetecter.CopyRegistry(m_detecters);
            foreach (var detecter in m_detecters) detecter.DetectMemoryLeaks();
            log = log && debug;
            float now = Time.RealtimeSinceStartup;
            if (!log || nextLogTime >= now) return;
            nextLogTime = now + LOG_INTERVAL;
            var summary = new StringBuilder();
            foreach (var detecter in m_detecters) summary.Append(detecter.ToLogString()).Append('\n');
            EngineLog.Log(summary.ToString());
        }

        private static void OnSceneLoaded(Scene scene, bool additive) => Helper.Cleanup();
    }
}
