using System.Globalization;

namespace Engine.Core;

/// <summary>
/// Options from the command line: <c>--name value</c>, <c>--name=value</c>, or <c>--name</c> alone as a
/// switch (when the next argument is missing or starts with <c>--</c>). Names are case-insensitive; when
/// an option is given twice the last one wins. Arguments that are neither options nor values are
/// logged as warnings and ignored.
/// <para>
/// Every lookup marks the option as read, so that after the engine and the host have taken theirs,
/// <see cref="ReportUnread"/> can warn about the ones nobody knows (usually typing mistakes).
/// </para>
/// </summary>
public sealed class CommandLineOptions
{
    private const string Prefix = "--";

    private readonly Dictionary<string, string?> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _read = new(StringComparer.OrdinalIgnoreCase);

    private CommandLineOptions() { }

    /// <summary>No options at all.</summary>
    public static CommandLineOptions Empty => new();

    /// <summary>The option names given, without the leading dashes.</summary>
    public IReadOnlyCollection<string> Names => _values.Keys;

    public static CommandLineOptions Parse(IReadOnlyList<string>? args)
    {
        var options = new CommandLineOptions();
        if (args is null) return options;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            if (!arg.StartsWith(Prefix, StringComparison.Ordinal) || arg.Length == Prefix.Length)
            {
                EngineLog.LogWarning($"Command line: ignoring the stray argument '{arg}'.");
                continue;
            }
            string body = arg[Prefix.Length..];
            int equals = body.IndexOf('=');
            if (equals == 0)
            {
                EngineLog.LogWarning($"Command line: ignoring '{arg}', which has no option name.");
                continue;
            }
            if (equals > 0)
            {
                options._values[body[..equals]] = body[(equals + 1)..];
            }
            else if (i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith(Prefix, StringComparison.Ordinal))
            {
                options._values[body] = args[++i] ?? "";
            }
            else
            {
                options._values[body] = null;
            }
        }
        return options;
    }

    /// <summary>Whether the option was given, with or without a value.</summary>
    public bool Has(string name)
    {
        _read.Add(name);
        return _values.ContainsKey(name);
    }

    /// <summary>The option's value; null when the option is missing or was given as a bare switch.</summary>
    public string? GetString(string name)
    {
        _read.Add(name);
        return _values.GetValueOrDefault(name);
    }

    /// <summary>The option's value as an integer; null when missing. A value that is not an integer is a logged error.</summary>
    public int? GetInt(string name)
    {
        if (!Has(name)) return null;
        string? text = _values[name];
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        EngineLog.LogError($"Command line: --{name} needs a whole number, not '{text}'.");
        return null;
    }

    /// <summary>Logs a warning for each option that no one has looked up; the host calls it once it has read its own.</summary>
    public void ReportUnread()
    {
        foreach (string name in _values.Keys)
            if (!_read.Contains(name))
                EngineLog.LogWarning($"Command line: unknown option --{name} is ignored.");
    }
}
