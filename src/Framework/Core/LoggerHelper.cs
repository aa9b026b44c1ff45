using Engine.Core;

/// <summary>
/// Lets any thread queue log lines for the main thread, and echoes the engine's own errors, assertions
/// and exceptions (with their stack traces) as error lines. Producers append to a back list under a
/// lock; once per frame the main thread swaps the lists under that lock and prints the front list
/// outside it, so a slow log never holds producers up for more than one exchange. Must be created on
/// the main thread before any worker queues a line.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class LoggerHelper : ComponentSingleton<LoggerHelper>
{
    [Engine.Scripting.ScriptFacing]
    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }

    public readonly record struct log_info(LOG_TYPE type, string msg);

    private const int InitialQueueCapacity = 100;

    /// <summary>Helpers with the hook attached; the engine log holds the hook once, however many helpers exist.</summary>
    private static int s_hookedHelpers;

    /// <summary>Set while this thread's hook writes its echo, so the echo is not echoed again. Per thread:
    /// a worker's error logged while the main thread echoes must still be echoed.</summary>
    [ThreadStatic]
    private static bool t_echoing;

    private readonly Lock m_lock = new();
    private List<log_info> backList = new(InitialQueueCapacity);
    private List<log_info> frontList = new(InitialQueueCapacity);
    private bool m_hooked;

    protected override void Init()
    {
        if (Application.IsEditor || m_hooked) return;
        m_hooked = true;
        if (s_hookedHelpers++ == 0) EngineLog.MessageReceived += OnEngineLog;
    }

    /// <summary>Queues one line; callable from any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (m_lock) backList.Add(new log_info(type, msg));
    }

    /// <summary>Drops every queued line. The hook stays attached and the node stays.</summary>
    public override void Dispose()
    {
        lock (m_lock) backList.Clear();
        frontList.Clear();
        base.Dispose();
    }

    protected override void Update()
    {
        lock (m_lock)
        {
            if (backList.Count > 0) (backList, frontList) = (frontList, backList);
        }
        // Printed without format arguments, so a queued line can never raise a formatting error.
        for (int i = 0; i < frontList.Count; i++)
        {
            var line = frontList[i];
            switch (line.type)
            {
                case LOG_TYPE.LOG_ERR:
                    Logger.LogError(line.msg);
                    break;
                case LOG_TYPE.LOG:
                    Logger.Log(line.msg);
                    break;
            }
        }
        frontList.Clear();
    }

    protected override void OnDestroy()
    {
        // A destroyed helper must not keep echoing into later scenes or runs.
        if (m_hooked && --s_hookedHelpers == 0) EngineLog.MessageReceived -= OnEngineLog;
        m_hooked = false;
    }

    private static void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        if (t_echoing || Application.IsEditor) return;
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        t_echoing = true;
        try
        {
            Logger.LogError(condition + " \n" + stackTrace);
        }
        finally
        {
            t_echoing = false;
        }
    }
}
