namespace Engine.Bench;

/// <summary>
/// Context switches of this process's threads, grouped by thread name, read from /proc (Linux only).
/// Unlike times, these counts hardly move with the machine's load, so they show how many times a
/// round trip puts a thread to sleep or has it pre-empted.
/// </summary>
public sealed class ThreadSwitchCounter
{
    private readonly Dictionary<int, Switches> _start = Read();

    private readonly record struct Switches(string Name, long Voluntary, long Involuntary);

    public static bool Available => Directory.Exists("/proc/self/task");

    /// <summary>Per thread name: voluntary (slept) and involuntary (pre-empted) switches since the start, divided by <paramref name="operations"/>.</summary>
    public string PerOperation(long operations)
    {
        var totals = new SortedDictionary<string, (double Voluntary, double Involuntary)>();
        foreach (var (id, now) in Read())
        {
            var then = _start.GetValueOrDefault(id, new Switches(now.Name, 0, 0));
            var sum = totals.GetValueOrDefault(now.Name);
            totals[now.Name] = (sum.Voluntary + (now.Voluntary - then.Voluntary) / (double)operations,
                sum.Involuntary + (now.Involuntary - then.Involuntary) / (double)operations);
        }
        return string.Join(", ", totals.Where(t => t.Value.Voluntary + t.Value.Involuntary >= 0.01)
            .Select(t => $"{t.Key}: {t.Value.Voluntary:F2} slept, {t.Value.Involuntary:F2} pre-empted"));
    }

    private static Dictionary<int, Switches> Read()
    {
        var threads = new Dictionary<int, Switches>();
        if (!Available) return threads;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                long voluntary = 0, involuntary = 0;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal)) voluntary = long.Parse(line.AsSpan(24));
                    else if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal)) involuntary = long.Parse(line.AsSpan(27));
                }
                threads[int.Parse(Path.GetFileName(task))] = new Switches(name, voluntary, involuntary);
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return threads;
    }
}
