/*
 * Checks how the application settles its folders, platform and options from a command line, an
 * environment lookup and built-in defaults, in that order of precedence. Most tests pass Configure
 * an argument array and a lookup delegate, so they need not touch the real environment, then read
 * the result from static Application properties. Two tests do set real process variables, and
 * clear them again in a finally block. Refused input is checked twice over: an error is logged,
 * and the next source or the earlier value still applies. The switch helpers at the end map an
 * option name to its variable, property and default.
 */
using Engine.Core;

namespace Engine.Tests.App;

public sealed class ApplicationConfigureTests : AppTest
{
    /// <summary>
    /// Gives four rows for each of the three folder options, twelve in all: both sources present,
    /// only the command line, only the environment, and neither. The last column names the source
    /// that must win.
    /// </summary>
    public static TheoryData<string, bool, bool, string> FolderCases()
    {
        var data = new TheoryData<string, bool, bool, string>();
        foreach (string folder in new[] { Application.PersistentOption, Application.PackagedOption, Application.DataOption })
        {
            data.Add(folder, true, true, "command line");
            data.Add(folder, true, false, "command line");
            data.Add(folder, false, true, "environment");
            data.Add(folder, false, false, "default");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void Folder_command_line_beats_environment_beats_default(string folder, bool onCommandLine, bool inEnvironment, string winner)
    {
        Application.CompanyName = "Maker";
        Application.ProductName = "Quest";
        // Both paths are made up even when a row uses only one, and they differ, so the result
        // shows which source it came from.
        string fromCommandLine = Folder("cli-" + folder), fromEnvironment = Folder("env-" + folder);
        string[] args = onCommandLine ? ["--" + folder, fromCommandLine] : [];
        var environment = new Dictionary<string, string>();
        if (inEnvironment) environment[VariableOf(folder)] = fromEnvironment;

        // A name missing from the dictionary comes back as null, which is how the lookup says that
        // a variable is not set.
        Application.Configure(args, name => environment.GetValueOrDefault(name));

        string expected = winner switch
        {
            "command line" => fromCommandLine,
            "environment" => fromEnvironment,
            _ => DefaultOf(folder),
        };
        Assert.Equal(expected, FolderOf(folder));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Persistent_folder_defaults_under_the_users_local_data_and_is_created_on_first_use()
    {
        Application.CompanyName = "Maker";
        Application.ProductName = "Quest/2";
        Application.Configure([], _ => null);
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                                                    Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsLinux()) Assert.StartsWith(Root, userData); // the base class moved it into the temp folder

        string path = Application.PersistentDataPath;

        // Two steps up from the path drop the product and then the company folder, which must
        // leave the user's data folder itself.
        Assert.Equal(userData, Path.GetDirectoryName(Path.GetDirectoryName(path)));
        Assert.Equal("Maker", Path.GetFileName(Path.GetDirectoryName(path)));
        Assert.Equal("Quest_2", Path.GetFileName(path)); // a separator in the name must not nest folders
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Public_configure_reads_the_real_environment()
    {
        string folder = Folder("from-real-environment");
        // Environment variables belong to the whole process, so the finally block must clear this
        // one or later tests would pick up the folder.
        Environment.SetEnvironmentVariable(Application.DataVariable, folder);
        try
        {
            Application.Configure([]);
            Assert.Equal(folder, Application.DataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Application.DataVariable, null);
        }
    }

    [Fact]
    public void Folders_are_read_from_the_environment_even_without_configure()
    {
        string folder = Folder("unconfigured");
        Environment.SetEnvironmentVariable(Application.PackagedVariable, folder);
        try
        {
            // No Configure call comes before this read, so the property itself has to look up the
            // variable.
            Assert.Equal(folder, Application.PackagedDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Application.PackagedVariable, null);
        }
    }

    [Fact]
    public void Relative_folders_become_full_paths_without_a_trailing_separator()
    {
        // The value is relative to the current directory and ends in a separator; the expected
        // path has neither trait.
        Application.Configure(["--data", "some/content" + Path.DirectorySeparatorChar], _ => null);

        Assert.Equal(Path.GetFullPath("some/content"), Application.DataPath);
    }

    /// <summary>
    /// The four rows are an option with nothing after it, an empty value after the equals sign, a
    /// blank value, and a value holding a NUL character, which no path may contain.
    /// </summary>
    [Theory]
    [InlineData("--persistent")]
    [InlineData("--persistent=")]
    [InlineData("--persistent", "   ")]
    [InlineData("--persistent", "bad\0name")]
    public void A_bad_folder_option_is_a_logged_error_and_the_environment_still_applies(params string[] args)
    {
        string fromEnvironment = Folder("env");

        // The variable answers only to the persistent name, so the single logged error can come
        // only from the option under test.
        Application.Configure(args, name => name == Application.PersistentVariable ? fromEnvironment : null);

        Assert.Single(Log.OfType(LogType.Error));
        Assert.Equal(fromEnvironment, Application.PersistentDataPath);
    }

    /// <summary>
    /// The rows cover the default, both spellings of an option (separate value and equals sign),
    /// names in any letter case, and a command line that overrides the environment.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "android" }, null, RuntimePlatform.Android)]
    [InlineData(new[] { "--platform=Android" }, null, RuntimePlatform.Android)]
    [InlineData(new string[0], "ANDROID", RuntimePlatform.Android)]
    [InlineData(new[] { "--platform", "desktop" }, "android", RuntimePlatform.Desktop)]
    public void Platform_comes_from_command_line_then_environment(string[] args, string? variable, RuntimePlatform expected)
    {
        Application.Configure(args, name => name == Application.PlatformVariable ? variable : null);

        Assert.Equal(expected, Application.Platform);
        Assert.Equal(expected == RuntimePlatform.Android, Application.IsMobilePlatform);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// .NET's enum parsing by itself accepts numbers and comma-separated lists, so "1" and
    /// "Desktop,Android" check that only a single platform name gets through.
    /// </summary>
    [Theory]
    [InlineData("ios")]
    [InlineData("1")]
    [InlineData("Desktop,Android")]
    public void An_unknown_platform_is_a_logged_error_and_the_next_source_applies(string value)
    {
        // Set to something other than the desktop default, so that the first check can tell "left
        // alone" from "fallen back to the default".
        Application.Platform = RuntimePlatform.Android;

        Application.Configure(["--platform", value], _ => null);

        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.True(Log.Contains($"unknown platform '{value}'", LogType.Error));

        // The same bad option again, now with a usable variable behind it: the environment must
        // win over the platform already set.
        Application.Configure(["--platform", value], name => name == Application.PlatformVariable ? "desktop" : null);

        Assert.Equal(RuntimePlatform.Desktop, Application.Platform);
    }

    [Fact]
    public void A_platform_set_by_the_host_survives_a_configure_that_names_none_and_reset_restores_the_desktop()
    {
        Application.Platform = RuntimePlatform.Android;
        Application.Configure(["--frames", "5"], _ => null);
        Assert.True(Application.IsMobilePlatform);

        // Configure left the host's choice alone; only this reset takes the platform back to the
        // desktop.
        Runtime.Reset();

        Assert.Equal(RuntimePlatform.Desktop, Application.Platform);
        Assert.False(Application.IsEditor);
    }

    [Fact]
    public void Host_options_are_left_for_the_host_and_unknown_ones_are_reported()
    {
        // "--windowed" is followed by another option and so has no value, while "-5" has a single
        // dash and is taken as the value of "--Level". That option is later read as "level", so
        // letter case does not count. "x" belongs to "--bogus", and "stray" belongs to nothing.
        var options = Application.Configure(
            ["--persistent", Folder("p"), "--frames", "300", "--screenshot=shot.png", "--windowed", "--Level", "-5", "--bogus", "x", "stray"],
            _ => null);

        Assert.Same(options, Application.Options);
        Assert.Equal(300, options.GetInt("frames"));
        Assert.Equal("shot.png", options.GetString("screenshot"));
        Assert.True(options.Has("windowed"));
        Assert.Null(options.GetString("windowed"));
        Assert.Equal(-5, options.GetInt("level"));
        Assert.Null(options.GetInt("missing"));
        Assert.True(Log.Contains("stray", LogType.Warning));
        // Drops the warning about "stray", so that the one warning expected below can come only
        // from ReportUnread.
        Log.Clear();

        // Reading an option marks it as known, so this call must come after the reads above. Only
        // "--bogus" was never asked for; "--persistent" was used by Configure.
        options.ReportUnread();

        var warning = Assert.Single(Log.OfType(LogType.Warning));
        Assert.Contains("--bogus", warning.Condition);
    }

    /// <summary>
    /// A word, a fraction, and a whole number too large for an int; none of them may be rounded or
    /// cut to fit.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void A_non_integer_option_value_is_a_logged_error(string value)
    {
        var options = CommandLineOptions.Parse(["--frames", value]);

        Assert.Null(options.GetInt("frames"));
        Assert.True(Log.Contains("--frames", LogType.Error));
    }

    [Fact]
    public void Later_options_win_and_null_arguments_do_not_crash()
    {
        // Holds a repeated option, a null entry and an option with no name. The last "--frames"
        // decides the value, and parsing must go on past the odd entries.
        var options = CommandLineOptions.Parse(["--frames", "1", "--frames", "2", null!, "--=3"]);

        Assert.Equal(2, options.GetInt("frames"));
        Assert.Equal(2, Log.OfType(LogType.Warning).Count());
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(0, -1)]
    [InlineData(-30, -1)]
    public void Target_frame_rate_below_one_means_the_host_default(int set, int expected)
    {
        // Checks the starting value first, so the rows that expect -1 begin from a known state.
        Assert.Equal(-1, Application.TargetFrameRate);

        Application.TargetFrameRate = set;

        Assert.Equal(expected, Application.TargetFrameRate);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(null)]
    public void Empty_names_are_refused_with_a_logged_error(string? name)
    {
        // The old name is kept for comparison, since a refused name must leave the property as it
        // was.
        string before = Application.ProductName;

        Application.ProductName = name!;

        Assert.Equal(before, Application.ProductName);
        Assert.Single(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// The three switches below treat any name other than persistent or packaged as the data
    /// folder, so a fourth folder option would need its own arm in each.
    /// </summary>
    private static string VariableOf(string folder) => folder switch
    {
        Application.PersistentOption => Application.PersistentVariable,
        Application.PackagedOption => Application.PackagedVariable,
        _ => Application.DataVariable,
    };

    private static string FolderOf(string folder) => folder switch
    {
        Application.PersistentOption => Application.PersistentDataPath,
        Application.PackagedOption => Application.PackagedDataPath,
        _ => Application.DataPath,
    };

    /// <summary>
    /// "Maker" and "Quest" must match the names the precedence test sets before Configure, or its
    /// default row fails. The other two defaults lie beside the program, not in the user's data.
    /// </summary>
    private static string DefaultOf(string folder)
    {
        string baseDirectory = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        return folder switch
        {
            Application.PersistentOption => Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                "Maker", "Quest"),
            Application.PackagedOption => Path.Combine(baseDirectory, "packaged"),
            _ => Path.Combine(baseDirectory, "content"),
        };
    }
}
