using Engine.Core;

/// <summary>
/// The endpoints the scripts use: the fixed start-up URL and six URLs that are set at run time (null
/// until then, not stored). The start-up service's host is a deployment setting: the environment
/// variable <see cref="StartupHostVariable"/> when it holds a host name, else <see cref="DefaultStartupHost"/>;
/// the scheme (HTTPS) and the path "/startup" are fixed.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class URLSetting
{
    public const string StartupHostVariable = "GAME_STARTUP_HOST";
    public const string DefaultStartupHost = "startup.example.com";

    public static string START_UP_URL { get; } = StartUpUrl(Environment.GetEnvironmentVariable(StartupHostVariable));

    public static string? APP_DOWNLOAD_URL { get; set; }

    public static string? RES_DOWNLOAD_URL { get; set; }

    public static string? LOGIN_URL { get; set; }

    /// <summary>Where the logger posts its error reports.</summary>
    public static string? REPORT_ERROR_URL { get; set; }

    public static string? SERVER_LIST_URL { get; set; }

    public static string? NOTICE_URL { get; set; }

    internal static string StartUpUrl(string? hostSetting)
    {
        string host = DefaultStartupHost;
        if (!string.IsNullOrWhiteSpace(hostSetting))
        {
            if (Uri.CheckHostName(hostSetting) is UriHostNameType.Dns or UriHostNameType.IPv4) host = hostSetting;
            else EngineLog.LogError($"URLSetting: {StartupHostVariable} \"{hostSetting}\" is not a host name; using {DefaultStartupHost}");
        }
        return "https://" + host + "/startup";
    }
}
