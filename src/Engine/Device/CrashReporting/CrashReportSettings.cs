using System.Reflection;

namespace Engine.Device.CrashReporting;

/// <summary>
/// Where the crash-reporting application id comes from: the environment variable
/// <see cref="AppIdVariable"/> first, then the entry assembly's metadata <see cref="AppIdMetadataKey"/>,
/// which the build writes from the property of the same name (CrashReporting.props beside this file
/// sets a placeholder when the build gives none). The code itself holds no id.
/// </summary>
public static class CrashReportSettings
{
    public const string AppIdVariable = "GAME_CRASH_APP_ID";
    public const string AppIdMetadataKey = "CrashReportingAppId";
    public const int AppIdLength = 10;

    /// <summary>The configured id, trimmed; null when neither the environment nor the build gives one.</summary>
    public static string? ResolveAppId() => ResolveAppId(Environment.GetEnvironmentVariable, Assembly.GetEntryAssembly());

    internal static string? ResolveAppId(Func<string, string?> environment, Assembly? build)
    {
        if (environment(AppIdVariable) is { } fromEnvironment && fromEnvironment.Trim().Length > 0) return fromEnvironment.Trim();
        var fromBuild = build?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AppIdMetadataKey)?.Value?.Trim();
        return string.IsNullOrEmpty(fromBuild) ? null : fromBuild;
    }

    /// <summary>Whether <paramref name="appId"/> is exactly ten hexadecimal digits.</summary>
    public static bool IsValidAppId(string? appId) => appId is { Length: AppIdLength } && appId.All(char.IsAsciiHexDigit);
}
