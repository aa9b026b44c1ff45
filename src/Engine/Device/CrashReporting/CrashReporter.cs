using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Device.CrashReporting;

/// <summary>
/// The crash-reporting layer. <see cref="Initialize"/> takes the application id (ten hexadecimal digits,
/// see <see cref="CrashReportSettings"/>); <see cref="EnableExceptionHandler"/> then writes one report file
/// per exception into <see cref="ReportFolder"/>: exceptions nobody caught, task exceptions nobody
/// observed, and exceptions written to the engine log. Only the newest <see cref="MaxReportFiles"/>
/// reports are kept. Reports may be written from any thread.
/// </summary>
public static class CrashReporter
{
    public const string ReportFolderName = "CrashReports";
    public const string ReportPrefix = "crash-";
    public const string ReportExtension = ".txt";

    private static readonly object s_writeLock = new();
    private static bool s_handlerEnabled;
    private static int s_maxReportFiles = 50;
    private static long s_sequence;

    /// <summary>When on, every report written and every set-up step is also noted in the engine log.</summary>
    public static bool DebugMode { get; set; }

    /// <summary>The id given to a successful <see cref="Initialize"/>; null before.</summary>
    public static string? AppId { get; private set; }

    public static bool IsInitialized => AppId is not null;

    public static bool IsExceptionHandlerEnabled => s_handlerEnabled;

    /// <summary>The most report files kept; older ones are deleted after each new report. At least 1.</summary>
    public static int MaxReportFiles
    {
        get => s_maxReportFiles;
        set
        {
            if (value < 1) EngineLog.LogError($"CrashReporter.MaxReportFiles: {value} is fewer than one report; kept {s_maxReportFiles}");
            else s_maxReportFiles = value;
        }
    }

    public static string ReportFolder => Path.Combine(Application.PersistentDataPath, ReportFolderName);

    /// <summary>The time written into reports and their names; tests replace it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.UtcNow;

    /// <summary>Sets the application id; false, with a logged error and nothing changed, when it is not ten hexadecimal digits.</summary>
    public static bool Initialize(string? appId)
    {
        if (!CrashReportSettings.IsValidAppId(appId))
        {
            EngineLog.LogError($"CrashReporter.Initialize: the application id \"{appId}\" is not {CrashReportSettings.AppIdLength} hexadecimal digits " +
                               $"(set {CrashReportSettings.AppIdVariable} or the build property {CrashReportSettings.AppIdMetadataKey}); crash reporting stays off");
            return false;
        }
        AppId = appId;
        if (DebugMode) EngineLog.Log($"CrashReporter: initialised with application id {appId}");
        return true;
    }

    /// <summary>Starts writing reports; a second call does nothing. Needs a successful <see cref="Initialize"/> first (else a logged error).</summary>
    public static void EnableExceptionHandler()
    {
        if (!IsInitialized)
        {
            EngineLog.LogError("CrashReporter.EnableExceptionHandler: Initialize has not succeeded; no exception handler was installed");
            return;
        }
        if (s_handlerEnabled) return;
        s_handlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        EngineLog.MessageReceived += OnLogMessage;
        if (DebugMode) EngineLog.Log($"CrashReporter: writing reports to {ReportFolder}");
    }

    /// <summary>Removes the handlers and forgets the id and settings: part of a test's fresh start.</summary>
    internal static void Reset()
    {
        if (s_handlerEnabled)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            EngineLog.MessageReceived -= OnLogMessage;
        }
        s_handlerEnabled = false;
        AppId = null;
        DebugMode = false;
        s_maxReportFiles = 50;
        Clock = () => DateTime.UtcNow;
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        Report("unhandled exception", Describe(e.ExceptionObject as Exception, e.ExceptionObject), (e.ExceptionObject as Exception)?.ToString() ?? "");

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) =>
        Report("unobserved task exception", Describe(e.Exception, e.Exception), e.Exception.ToString());

    private static void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) Report("engine log", condition, stackTrace);
    }

    private static string Describe(Exception? exception, object? thrown) =>
        exception is null ? $"a non-exception object was thrown: {thrown}" : $"{exception.GetType().Name}: {exception.Message}";

    /// <summary>Writes one report and trims the folder; the path written, or null when writing failed (a warning, never an exception log, so a failure cannot feed itself).</summary>
    internal static string? Report(string source, string message, string stackTrace)
    {
        var time = Clock();
        var text = new StringBuilder()
            .Append("time: ").AppendLine(time.ToString("yyyy-MM-dd HH:mm:ss.fff 'UTC'", CultureInfo.InvariantCulture))
            .Append("appId: ").AppendLine(AppId)
            .Append("platform: ").AppendLine(Application.Platform.ToString())
            .Append("version: ").AppendLine(Application.Version)
            .Append("source: ").AppendLine(source)
            .Append("message: ").AppendLine(message)
            .AppendLine("stack trace:")
            .AppendLine(stackTrace)
            .ToString();
        lock (s_writeLock)
        {
            try
            {
                var folder = ReportFolder;
                Directory.CreateDirectory(folder);
                // The time first, so names sort oldest first; the sequence keeps reports of one millisecond apart.
                var name = ReportPrefix + time.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" +
                           (++s_sequence).ToString("D6", CultureInfo.InvariantCulture) + ReportExtension;
                var path = Path.Combine(folder, name);
                File.WriteAllText(path, text, new UTF8Encoding(false));
                Trim(folder);
                if (DebugMode) EngineLog.Log($"CrashReporter: wrote {path}");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"CrashReporter: could not write a report: {e.Message}");
                return null;
            }
        }
    }

    private static void Trim(string folder)
    {
        var reports = Directory.GetFiles(folder, ReportPrefix + "*" + ReportExtension);
        if (reports.Length <= s_maxReportFiles) return;
        Array.Sort(reports, StringComparer.Ordinal);
        foreach (var old in reports.Take(reports.Length - s_maxReportFiles)) File.Delete(old);
    }
}
