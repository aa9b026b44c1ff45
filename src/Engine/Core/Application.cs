using System.Reflection;

namespace Engine.Core;

/// <summary>
/// The running application as the game sees it: the platform it reports, its folders, frame-rate and
/// background settings, focus and pause state, and quitting.
/// <para>
/// The folders and the platform come from the command line first, then from environment variables,
/// then from defaults (see <see cref="Configure(IReadOnlyList{string})"/>):
/// <list type="table">
/// <listheader><term>option</term><description>environment variable; default</description></listheader>
/// <item><term><c>--persistent DIR</c></term><description><c>GAME_PERSISTENT_DIR</c>;
///   <c>&lt;local application data&gt;/&lt;company&gt;/&lt;product&gt;</c></description></item>
/// <item><term><c>--packaged DIR</c></term><description><c>GAME_PACKAGED_DIR</c>; <c>&lt;app base dir&gt;/packaged</c></description></item>
/// <item><term><c>--data DIR</c></term><description><c>GAME_DATA_DIR</c>; <c>&lt;app base dir&gt;/content</c></description></item>
/// <item><term><c>--platform desktop|android</c></term><description><c>GAME_PLATFORM</c>; desktop, or whatever the
///   host set in <see cref="Platform"/></description></item>
/// </list>
/// Relative folders are taken from the current directory. Folder paths never end in a separator.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Application
{
    public const string PersistentOption = "persistent";
    public const string PackagedOption = "packaged";
    public const string DataOption = "data";
    public const string PlatformOption = "platform";

    public const string PersistentVariable = "GAME_PERSISTENT_DIR";
    public const string PackagedVariable = "GAME_PACKAGED_DIR";
    public const string DataVariable = "GAME_DATA_DIR";
    public const string PlatformVariable = "GAME_PLATFORM";

    private static bool s_configured;
    private static string? s_persistentOverride, s_packagedOverride, s_dataOverride;
    private static string? s_persistentPrepared;
    private static RuntimePlatform s_platform;
    private static int s_targetFrameRate = -1;
    private static string s_companyName = DefaultCompanyName();
    private static string s_productName = DefaultProductName();
    private static string s_version = DefaultVersion();

    /// <summary>The options of the last <see cref="Configure(IReadOnlyList{string})"/>, for the host to read its own from.</summary>
    public static CommandLineOptions Options { get; private set; } = CommandLineOptions.Empty;

    /// <summary>The platform the engine reports. Hosts may set it; Android makes the game take its touch paths.</summary>
    public static RuntimePlatform Platform
    {
        get
        {
            EnsureConfigured();
            return s_platform;
        }
        set
        {
            EnsureConfigured();
            s_platform = value;
        }
    }

    public static bool IsMobilePlatform => Platform == RuntimePlatform.Android;

    /// <summary>Whether the game runs inside an editor; never here.</summary>
    public static bool IsEditor { get; internal set; }

    /// <summary>
    /// The writable per-user folder for saved settings and downloads. It is created on first use; a
    /// failure to create it is logged and the path is still returned.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = ResolvedPersistentDataPath;
            if (path != s_persistentPrepared)
            {
                s_persistentPrepared = path;
                CreateFolder(path);
            }
            return path;
        }
    }

    /// <summary>The read-only folder shipped with the game that holds the packaged bundles.</summary>
    public static string PackagedDataPath
    {
        get
        {
            EnsureConfigured();
            return s_packagedOverride ?? Path.Combine(BaseDirectory, "packaged");
        }
    }

    /// <summary>The game's data (content) folder.</summary>
    public static string DataPath
    {
        get
        {
            EnsureConfigured();
            return s_dataOverride ?? Path.Combine(BaseDirectory, "content");
        }
    }

    /// <summary>Frames per second the host should aim at; -1 (also what any value below 1 becomes) means the host's default.</summary>
    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value > 0 ? value : -1;
    }

    /// <summary>Whether the host keeps running frames while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    /// <summary>Set by <see cref="Quit"/>: the host stops after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The maker's name; part of the default persistent folder. Defaults to the entry assembly's company.</summary>
    public static string CompanyName
    {
        get => s_companyName;
        set
        {
            if (!ValidName(value, nameof(CompanyName))) return;
            s_companyName = value;
            KeyValueSettings.FollowPersistentFolder();
        }
    }

    /// <summary>The game's name; part of the default persistent folder. Defaults to the entry assembly's product.</summary>
    public static string ProductName
    {
        get => s_productName;
        set
        {
            if (!ValidName(value, nameof(ProductName))) return;
            s_productName = value;
            KeyValueSettings.FollowPersistentFolder();
        }
    }

    /// <summary>The game's version text. Defaults to the entry assembly's informational version.</summary>
    public static string Version
    {
        get => s_version;
        set
        {
            if (ValidName(value, nameof(Version))) s_version = value;
        }
    }

    /// <summary>
    /// Reads the engine's options from the command line and the environment (see the table on
    /// <see cref="Application"/>). Returns every option, so the host can read its own (for example
    /// <c>--frames N</c>) and then call <see cref="CommandLineOptions.ReportUnread"/>.
    /// </summary>
    // Scripts must not move the folders that bound their file access.
    [Engine.Scripting.ScriptHidden]
    public static CommandLineOptions Configure(IReadOnlyList<string>? args) =>
        Configure(args, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Configure(IReadOnlyList{string})"/>, reading variables through <paramref name="environment"/>.</summary>
    internal static CommandLineOptions Configure(IReadOnlyList<string>? args, Func<string, string?> environment)
    {
        var options = CommandLineOptions.Parse(args);
        Apply(options, environment);
        Options = options;
        EngineLog.Log($"Application: platform {s_platform}, persistent '{ResolvedPersistentDataPath}', " +
                      $"packaged '{PackagedDataPath}', data '{DataPath}'.");
        return options;
    }

    /// <summary>Asks the host to stop after this frame: the behaviours' quit callbacks run once, then the settings are saved.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Runtime.BroadcastQuit();
        KeyValueSettings.Save();
    }

    /// <summary>Called by the host when the window gains or loses focus; behaviours hear of changes only.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Runtime.BroadcastFocus(focused);
    }

    /// <summary>
    /// Called by the host when the application is paused or resumed; behaviours hear of changes only.
    /// Pausing saves the settings, since a paused mobile application may be killed without a quit.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Runtime.BroadcastPause(paused);
        if (paused) KeyValueSettings.Save();
    }

    /// <summary>Forgets all configuration and state (unsaved settings too), for tests.</summary>
    internal static void Reset()
    {
        KeyValueSettings.Reset();
        s_configured = false;
        s_persistentOverride = s_packagedOverride = s_dataOverride = null;
        s_persistentPrepared = null;
        GameFolders.Reset();
        s_platform = RuntimePlatform.Desktop;
        Options = CommandLineOptions.Empty;
        IsEditor = false;
        s_targetFrameRate = -1;
        RunInBackground = false;
        IsFocused = true;
        IsPaused = false;
        QuitRequested = false;
        s_companyName = DefaultCompanyName();
        s_productName = DefaultProductName();
        s_version = DefaultVersion();
    }

    /// <summary>The persistent folder without creating it.</summary>
    internal static string ResolvedPersistentDataPath
    {
        get
        {
            EnsureConfigured();
            return s_persistentOverride ?? DefaultPersistentDataPath();
        }
    }

    private static void EnsureConfigured()
    {
        if (!s_configured) Apply(CommandLineOptions.Empty, Environment.GetEnvironmentVariable);
    }

    private static void Apply(CommandLineOptions options, Func<string, string?> environment)
    {
        s_configured = true;
        s_persistentOverride = FolderSetting(options, PersistentOption, environment, PersistentVariable);
        s_packagedOverride = FolderSetting(options, PackagedOption, environment, PackagedVariable);
        s_dataOverride = FolderSetting(options, DataOption, environment, DataVariable);
        RuntimePlatform? platform = ParsePlatform(CommandLineValue(options, PlatformOption), "--" + PlatformOption)
                                    ?? ParsePlatform(EnvironmentValue(environment, PlatformVariable), PlatformVariable);
        if (platform is not null) s_platform = platform.Value;
        KeyValueSettings.FollowPersistentFolder();
    }

    // Each setting takes the command line's value, else the environment's; an unusable value is a
    // logged error and the next source is tried.

    private static string? FolderSetting(CommandLineOptions options, string option, Func<string, string?> environment, string variable) =>
        FullFolderPath(CommandLineValue(options, option), "--" + option)
        ?? FullFolderPath(EnvironmentValue(environment, variable), variable);

    private static string? CommandLineValue(CommandLineOptions options, string option)
    {
        if (!options.Has(option)) return null;
        string? value = options.GetString(option);
        if (!string.IsNullOrWhiteSpace(value)) return value;
        EngineLog.LogError($"Command line: --{option} needs a value; ignoring it.");
        return null;
    }

    private static string? EnvironmentValue(Func<string, string?> environment, string variable)
    {
        string? value = environment(variable);
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }

    private static string? FullFolderPath(string? folder, string source)
    {
        if (folder is null) return null;
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.LogError($"Application: {source} '{folder}' is not a usable folder ({e.Message}); ignoring it.");
            return null;
        }
    }

    private static RuntimePlatform? ParsePlatform(string? name, string source)
    {
        if (name is null) return null;
        string? known = Enum.GetNames<RuntimePlatform>().FirstOrDefault(n => n.Equals(name.Trim(), StringComparison.OrdinalIgnoreCase));
        if (known is not null) return Enum.Parse<RuntimePlatform>(known);
        EngineLog.LogError($"Application: {source} names the unknown platform '{name}'; expected one of " +
                           $"{string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
        return null;
    }

    private static string BaseDirectory => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                                                Environment.SpecialFolderOption.DoNotVerify);
        // Without a user profile (some service accounts) the temporary folder is the only writable guess.
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, FolderName(s_companyName), FolderName(s_productName));
    }

    private static string FolderName(string name)
    {
        char[] invalid = Path.GetInvalidFileNameChars();
        return string.Concat(name.Select(c => Array.IndexOf(invalid, c) >= 0 ? '_' : c));
    }

    private static void CreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"Application: cannot create the persistent folder '{path}': {e.Message}");
        }
    }

    private static bool ValidName(string? value, string what)
    {
        if (!string.IsNullOrWhiteSpace(value)) return true;
        EngineLog.LogError($"Application: {what} cannot be empty; keeping the previous value.");
        return false;
    }

    private static Assembly? EntryAssembly => Assembly.GetEntryAssembly();

    private static string DefaultProductName() =>
        NonEmpty(EntryAssembly?.GetCustomAttribute<AssemblyProductAttribute>()?.Product)
        ?? NonEmpty(EntryAssembly?.GetName().Name)
        ?? "Game";

    private static string DefaultCompanyName() =>
        NonEmpty(EntryAssembly?.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company) ?? DefaultProductName();

    private static string DefaultVersion()
    {
        string? informational = EntryAssembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The SDK appends "+<commit>" to the informational version; the game shows the plain version.
        string? plain = informational?.Split('+')[0];
        return NonEmpty(plain) ?? EntryAssembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
