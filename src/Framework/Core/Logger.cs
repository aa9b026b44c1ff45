using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;

/// <summary>
/// The static logger every part writes through. <see cref="Log(string, object[])"/> stamps the local
/// date and time; errors and assertions carry no stamp. A message is formatted (composite formatting)
/// only when format arguments are given, so plain text with braces passes unchanged. The
/// <c>ToMainThread</c> variants queue the line on <see cref="LoggerHelper"/>, which must already exist.
/// <para>
/// <see cref="Log(string, object[])"/>, <see cref="Log(object)"/> and <see cref="LogError"/> take no
/// lock and are safe on any thread. The error-report path (<see cref="CheckReportError"/>) is complete
/// but idle: nothing queues errors for it yet.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Logger
{
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const int ReportEvery = 5;
    private const int CounterWrap = 1000;

    /// <summary>Never started; kept for the idle timing interface (<see cref="Watch"/>, <see cref="useTime"/>).</summary>
    public static readonly Stopwatch watch = new();

    internal static readonly StringUploadClient m_webClient = new();
    internal static readonly List<string> m_errorList = new();
    /// <summary>False while a report upload is pending; the completion may arrive on another thread.</summary>
    internal static volatile bool m_canTakeError = true;
    private static bool m_isInit;
    internal static int counter;
    private static readonly StringBuilder sb = new();

    public static string appVersion = "";
    public static string resVersion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "KEM_ALPHA_1";
    /// <summary>The SDK channel's name once the channel reports its initialisation.</summary>
    public static string platChannel = "outnet";

    /// <summary>The time source of the stamp; tests replace it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    public static void Log(string s, params object?[]? p) =>
        EngineLog.Log(Clock().ToString(StampFormat, CultureInfo.InvariantCulture) + " -- " + Format(s, p));

    /// <summary>Writes <paramref name="o"/> as it is, without a time stamp.</summary>
    public static void Log(object? o) => EngineLog.Log(o);

    public static void LogError(string s, params object?[]? p) => EngineLog.LogError(Format(s, p));

    public static void LogToMainThread(string s, params object?[]? p) =>
        LoggerHelper.Instance.LogToMainThread(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    public static void LogErrorToMainThread(string s, params object?[]? p) =>
        LoggerHelper.Instance.LogToMainThread(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    /// <summary>When <paramref name="condition"/> is false, logs an error; the arguments format the whole joined text.</summary>
    public static void Assert(bool condition, string s, params object?[]? p)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, p);
    }

    /// <summary>Logs <paramref name="str"/> and the calling thread's stack, this method's own frame first, one "file method" line per frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogStackTrace(string str)
    {
        var text = new StringBuilder(str).Append("\r\n");
        foreach (var frame in new StackTrace(0, fNeedFileInfo: true).GetFrames())
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}\r\n", frame.GetFileName() ?? "", frame.GetMethod());
        LogError(text.ToString());
    }

    /// <summary>Sends the queued errors on every fifth call, unless an upload is still pending.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % ReportEvery != 0 || !m_canTakeError) return;
        ReportErrors();
        if (counter > CounterWrap) counter = 0;
    }

    public static void Watch() { }

    public static long useTime => 0;

    public static string useMemory => (GC.GetTotalMemory(false) / 1048576).ToString(CultureInfo.InvariantCulture) + " mb";

    internal static void AddError(string? errorStr)
    {
        if (!string.IsNullOrEmpty(errorStr)) m_errorList.Add(errorStr);
    }

    private static string Format(string s, object?[]? p) => p is null || p.Length == 0 ? s : string.Format(s, p);

    private static void ReportErrors()
    {
        if (m_errorList.Count == 0) return;
        m_canTakeError = false;
        counter = 0;
        sb.Clear();
        foreach (var error in m_errorList) sb.Append(error).Append(" | \n");
        m_errorList.Clear();
        SendToHttpSvr(sb.ToString());
    }

    private static void SendToHttpSvr(string postData)
    {
        if (string.IsNullOrEmpty(postData)) return;
        if (!m_isInit)
        {
            m_webClient.UploadCompleted += OnUploadStringCompleted;
            m_isInit = true;
        }
        if (!TryReportAddress(URLSetting.REPORT_ERROR_URL, out var address))
        {
            // Nothing was sent, so nothing will complete: re-open reporting now.
            m_canTakeError = true;
            return;
        }
        m_webClient.UploadStringAsync(address, "POST", postData);
    }

    private static bool TryReportAddress(string? url, out Uri address)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out address!) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
            return true;
        EngineLog.LogError(string.IsNullOrEmpty(url)
            ? "Logger: cannot send the error report: URLSetting.REPORT_ERROR_URL is not set"
            : $"Logger: cannot send the error report: URLSetting.REPORT_ERROR_URL \"{url}\" is not an http or https address");
        return false;
    }

    private static void OnUploadStringCompleted(Exception? error)
    {
        m_canTakeError = true;
        // A warning, not an error: a failing report must never feed more reports.
        if (error is not null) EngineLog.LogWarning("Logger: the error report upload failed: " + error.Message);
    }
}
