using System.Diagnostics;

namespace Engine.Core;

/// <summary>The kind of an engine log message; the numbers are part of the interface.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives each engine log message: the text, a stack trace (may be empty) and its kind.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Writes are thread-safe; <see cref="MessageReceived"/> runs on the writing thread.
/// Errors, assertions and exceptions carry a stack trace; plain lines and warnings do not.
/// The console sink is on by default and can be switched off (tests capture instead).
/// </summary>
public static class EngineLog
{
    private static readonly object s_consoleLock = new();

    public static event LogMessageHandler? MessageReceived;

    /// <summary>Whether lines are also written to standard output (errors to standard error).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, Text(message));

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message));

    public static void LogError(object? message) => Write(LogType.Error, Text(message), new StackTrace(1, true).ToString());

    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), new StackTrace(1, true).ToString());

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    private static string Text(object? message) => message?.ToString() ?? "Null";

    public static void Write(LogType type, string condition, string stackTrace = "")
    {
        if (ConsoleEnabled)
        {
            lock (s_consoleLock)
            {
                var w = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
                w.WriteLine(type == LogType.Log ? condition : $"[{type}] {condition}");
                if (type == LogType.Exception && stackTrace.Length > 0) w.WriteLine(stackTrace);
            }
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                d(condition, stackTrace, type);
            }
            catch (Exception e)
            {
                // A failing listener must not break logging for the others, nor recurse into itself.
                lock (s_consoleLock) Console.Error.WriteLine($"log listener failed: {e.Message}");
            }
        }
    }
}
