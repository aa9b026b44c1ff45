/*
 * Collects engine log messages in a list from construction until Dispose, locking that list for
 * each access; the queries filter a snapshot from Entries, so their matching runs outside the
 * lock.
 */
namespace Engine.Core;

/// <summary>One captured engine log message.</summary>
public readonly record struct LogEntry(LogType Type, string Condition, string StackTrace);

/// <summary>Records every engine log message while it lives; thread-safe. Used by tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogCapture()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_entries) _entries.Add(new LogEntry(type, condition, stackTrace));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so callers can enumerate the result while other threads keep
        // logging.
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>
    /// The snapshot is taken at the call, not on enumeration, so later messages never appear in the
    /// result.
    /// </summary>
    public IEnumerable<LogEntry> OfType(LogType type) => Entries.Where(e => e.Type == type);

    public IEnumerable<string> Messages => Entries.Select(e => e.Condition);

    public bool Contains(string fragment, LogType? type = null) =>
        Entries.Any(e => e.Condition.Contains(fragment, StringComparison.Ordinal) && (type is null || e.Type == type));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    /// <summary>
    /// Only unsubscribes; entries already recorded stay readable.
    /// </summary>
    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
