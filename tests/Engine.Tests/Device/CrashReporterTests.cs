/*
 * Exercises crash reporting from the app id to the files on disk. Initialize must accept an id
 * before the exception handler can be enabled; from then on logged exceptions and unobserved task
 * exceptions end up as text files in the report folder. CrashReporter is static, so it is reset
 * before and after each test, and its folder lies under the test's own persistent path. Clock is
 * replaced where a test depends on the time written or on the order of reports.
 */
using System.Reflection;
using Engine.Core;
using Engine.Device.CrashReporting;

[assembly: AssemblyMetadata(CrashReportSettings.AppIdMetadataKey, " 00000000ab ")]

namespace Engine.Tests.Device;

public sealed class CrashReporterTests : EngineTest
{
    public CrashReporterTests()
    {
        CrashReporter.Reset();
        Application.Configure(["--persistent", Folder("persistent")]);
    }

    /// <summary>
    /// Resets the reporter before the base class tears down the engine and deletes the folder, so
    /// an enabled handler does not carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        CrashReporter.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Gives an empty array while no folder exists. The ordinal sort by path is what lets a test
    /// expect reports oldest first.
    /// </summary>
    private static string[] Reports() =>
        Directory.Exists(CrashReporter.ReportFolder) ? Directory.GetFiles(CrashReporter.ReportFolder).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// The bad cases are nine digits, eleven digits, a letter past f, a leading blank that is not
    /// trimmed here, empty and null.
    /// </summary>
    [Theory]
    [InlineData("0123456789", true)]
    [InlineData("abcdefABCD", true)]
    [InlineData("012345678", false)]
    [InlineData("01234567890", false)]
    [InlineData("01234g6789", false)]
    [InlineData(" 123456789", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_ten_hexadecimal_digits_initialise(string? appId, bool valid)
    {
        Assert.Equal(valid, CrashReporter.Initialize(appId));
        Assert.Equal(valid, CrashReporter.IsInitialized);
        Assert.Equal(valid ? appId : null, CrashReporter.AppId);
        Assert.Equal(!valid, Log.Contains("CrashReporter.Initialize", LogType.Error));
    }

    [Theory]
    [InlineData("fedcba9876", "fedcba9876")]
    [InlineData("  ", "00000000ab")]
    [InlineData(null, "00000000ab")]
    public void The_environment_overrides_the_build_setting(string? variable, string expected)
    {
        var build = typeof(CrashReporterTests).Assembly;
        // A blank variable counts as unset, so the id falls back to the assembly's metadata, whose
        // surrounding blanks are trimmed off.
        Assert.Equal(expected, CrashReportSettings.ResolveAppId(name => name == CrashReportSettings.AppIdVariable ? variable : null, build));
        // The core library carries no such metadata, so with no variable either there is no id.
        Assert.Null(CrashReportSettings.ResolveAppId(_ => null, typeof(object).Assembly));
    }

    [Fact]
    public void The_handler_needs_an_id_and_then_reports_each_logged_exception_in_a_file_of_its_own()
    {
        // Enabling before Initialize is refused with an error and leaves the handler off.
        CrashReporter.EnableExceptionHandler();
        Assert.False(CrashReporter.IsExceptionHandlerEnabled);
        Assert.True(Log.Contains("Initialize has not succeeded", LogType.Error));

        CrashReporter.Clock = () => new DateTime(2026, 12, 26, 7, 5, 9, 250, DateTimeKind.Utc);
        Assert.True(CrashReporter.Initialize("0a1b2c3d4e"));
        CrashReporter.EnableExceptionHandler();
        // Enabling twice must not report twice; the single file expected below would become two.
        CrashReporter.EnableExceptionHandler();
        // Set after the handler was enabled, yet expected in the report, so the version has to be
        // read when a report is written.
        Application.Version = "1.2.3";

        EngineLog.LogError("an error is not a crash");
        EngineLog.LogWarning("nor is a warning");
        try
        {
            // Really thrown, because an exception gets its stack trace only on being thrown, and
            // the last assertion looks for this method's name in the report.
            throw new InvalidOperationException("the frame broke");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogException(e);
        }

        var report = Assert.Single(Reports());
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "CrashReports"), Path.GetDirectoryName(report));
        var lines = File.ReadAllLines(report);
        Assert.Equal("time: 2026-12-26 07:05:09.250 UTC", lines[0]);
        Assert.Contains("appId: 0a1b2c3d4e", lines);
        Assert.Contains("platform: " + Application.Platform, lines);
        Assert.Contains("version: 1.2.3", lines);
        Assert.Contains("message: InvalidOperationException: the frame broke", lines);
        Assert.Contains(lines, l => l.Contains(nameof(The_handler_needs_an_id_and_then_reports_each_logged_exception_in_a_file_of_its_own)));
    }

    [Fact]
    public void A_task_exception_nobody_observed_is_reported()
    {
        CrashReporter.Initialize("0123456789");
        CrashReporter.EnableExceptionHandler();
        DropFaultedTask();
        // The exception counts as unobserved only when the dropped task's state is finalised, so
        // the test forces a collection and waits for the finalisers before it reads the folder.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var reports = Reports().Select(File.ReadAllText).ToArray();
        // Looks for one matching report instead of counting them, since the same collection may
        // finalise other faulted tasks in the process.
        Assert.Contains(reports, r => r.Contains("source: unobserved task exception") && r.Contains("nobody waited for this"));
    }

    /// <summary>
    /// Kept out of line so that no local or register of the caller keeps the task alive. The empty
    /// continuation waits for the task to finish without reading its exception; waiting on the task
    /// itself would observe it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropFaultedTask() =>
        Task.Run(() => throw new InvalidOperationException("nobody waited for this")).ContinueWith(_ => { }).Wait();

    [Fact]
    public void Only_the_newest_reports_are_kept()
    {
        CrashReporter.Initialize("0123456789");
        CrashReporter.EnableExceptionHandler();
        // Zero is rejected with an error, since at least one report must be kept.
        CrashReporter.MaxReportFiles = 0;
        Assert.True(Log.Contains("fewer than one report", LogType.Error));
        CrashReporter.MaxReportFiles = 3;
        int second = 0;
        CrashReporter.Clock = () => new DateTime(2026, 1, 1, 0, 0, second, DateTimeKind.Utc);
        // The clock lambda captures the loop variable, so the five reports are one second apart;
        // with a limit of 3, numbers 0 and 1 are the ones removed.
        for (second = 0; second < 5; second++) EngineLog.Write(LogType.Exception, "crash " + second);

        var kept = Reports().Select(File.ReadAllText).ToArray();
        Assert.Equal(3, kept.Length);
        Assert.Equal(["crash 2", "crash 3", "crash 4"], kept.Select(k => k.Split('\n').Single(l => l.StartsWith("message: "))["message: ".Length..].TrimEnd('\r')));
    }

    [Fact]
    public void A_report_folder_that_cannot_be_written_is_a_warning_and_the_game_goes_on()
    {
        CrashReporter.Initialize("0123456789");
        CrashReporter.EnableExceptionHandler();
        // A file with the folder's name makes it impossible to create the folder or write into it.
        File.WriteAllText(CrashReporter.ReportFolder, "a file where the folder should be");
        EngineLog.Write(LogType.Exception, "lost");
        Assert.True(Log.Contains("CrashReporter: could not write a report", LogType.Warning));
        // Only the original exception is in the log. A failed write logged as an exception would
        // itself call for a report.
        Assert.Single(Log.OfType(LogType.Exception));
    }
}
