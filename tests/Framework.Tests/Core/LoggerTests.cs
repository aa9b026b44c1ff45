/*
 * Tests the static Logger: how it stamps and formats lines, and how it uploads collected errors.
 * The upload tests queue text with AddError and call CheckReportError, where each fifth call posts
 * the queue to REPORT_ERROR_URL and closes reporting until the upload ends. LoopbackServer plays
 * the receiver and holds each request open until the test answers it, so the pending state can be
 * observed. Logger's state is static, so the constructor resets it before each test.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Tests.Web;

namespace Framework.Tests.Core;

public sealed partial class LoggerTests : FrameworkTest
{
    /// <summary>
    /// Upper bound for each wait on the network, so a missing request fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The counter has to start at 0, or the fifth check would fall at another place than the tests
    /// expect. A flag left closed by an earlier test would block the upload altogether.
    /// </summary>
    public LoggerTests()
    {
        Logger.counter = 0;
        Logger.m_canTakeError = true;
        Logger.m_errorList.Clear();
        URLSetting.REPORT_ERROR_URL = null;
    }

    /// <summary>
    /// The address is cleared as well, since the listener behind it is closed by the time the next
    /// test runs.
    /// </summary>
    public override void Dispose()
    {
        URLSetting.REPORT_ERROR_URL = null;
        Logger.Clock = () => DateTime.Now;
        base.Dispose();
    }

    /// <summary>
    /// Singleline lets the message group run across line breaks, so text of several lines is
    /// captured whole.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} -- (?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex StampedLine();

    /// <summary>
    /// With null or empty arguments the text passes through untouched, doubled braces included.
    /// With arguments the usual format rules apply: "{{b}} {0}" with 1 gives "{b} 1", "{0:D3}"
    /// turns 7 into "007", "{1,3}" pads "z" to three places, and a null argument becomes empty
    /// text.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Formatting => new()
    {
        { "a {0}", null, "a {0}" },
        { "a {0}", [], "a {0}" },
        { "{{literal}} {x}", null, "{{literal}} {x}" },
        { "a {0}", ["x"], "a x" },
        { "{{b}} {0}", [1], "{b} 1" },
        { "{0:D3}|{1,3}|", [7, "z"], "007|  z|" },
        { "{0}-{1}", ["a", null], "a-" },
    };

    [Theory]
    [MemberData(nameof(Formatting))]
    public void Log_stamps_and_formats_only_when_arguments_are_given(string format, object?[]? args, string expected)
    {
        Logger.Log(format, args);

        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Log, line.Type);
        var match = StampedLine().Match(line.Condition);
        Assert.True(match.Success, line.Condition);
        Assert.Equal(expected, match.Groups["message"].Value);
    }

    [Theory]
    [MemberData(nameof(Formatting))]
    public void LogError_formats_under_the_same_rule_without_a_stamp(string format, object?[]? args, string expected)
    {
        Logger.LogError(format, args);

        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Equal(expected, line.Condition);
    }

    [Fact]
    public void The_stamp_is_the_clock_s_local_time_in_a_sortable_form()
    {
        // Single-digit parts and a set millisecond show the zero padding: 7:05:04 becomes
        // "07:05:04.321".
        Logger.Clock = () => new DateTime(2024, 3, 9, 7, 5, 4, 321);

        Logger.Log("x");

        Assert.Equal("2024-03-09 07:05:04.321 -- x", Assert.Single(Log.Messages));
    }

    [Fact]
    public void Log_of_an_object_writes_it_as_it_is()
    {
        // The cast picks the overload for objects, which adds no stamp. The expected text is built
        // with the current culture, as the decimal sign depends on it.
        Logger.Log((object)12.5);

        var line = Assert.Single(Log.Entries);
        Assert.Equal((LogType.Log, 12.5.ToString(CultureInfo.CurrentCulture)), (line.Type, line.Condition));
    }

    [Fact]
    public void A_format_that_does_not_match_its_arguments_reaches_the_caller()
    {
        // One pattern asks for an argument that isn't there, the other has an unclosed brace.
        // Logger doesn't catch the exception, so a bad pattern surfaces at the call that wrote it.
        Assert.Throws<FormatException>(() => Logger.Log("{1}", "only one"));
        Assert.Throws<FormatException>(() => Logger.LogError("{0", "x"));
    }

    [Fact]
    public void Assert_writes_nothing_when_true_and_one_formatted_error_when_false()
    {
        Logger.Assert(true, "never {0}", "x");
        Assert.Empty(Log.Entries);

        Logger.Assert(false, "value {0} is wrong", 42);

        var line = Assert.Single(Log.Entries);
        Assert.Equal((LogType.Error, "Assert failed! Message:\nvalue 42 is wrong"), (line.Type, line.Condition));
    }

    [Fact]
    public void LogStackTrace_writes_the_text_then_one_file_and_method_line_per_frame_starting_with_itself()
    {
        // Called directly from the test so that the second frame is this method.
        Logger.LogStackTrace("where am I");

        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("where am I\r\n", line.Condition);
        Assert.EndsWith("\r\n", line.Condition);
        // Strips the heading and the last line break, then splits into frames. The breaks are
        // "\r\n" on each platform, so Environment.NewLine would not do here.
        string[] frames = line.Condition["where am I\r\n".Length..^2].Split("\r\n");
        Assert.EndsWith(" Void LogStackTrace(System.String)", frames[0]);
        // The file name comes from debug symbols, so the test project has to be built with them.
        Assert.EndsWith("LoggerTests.cs Void " + nameof(LogStackTrace_writes_the_text_then_one_file_and_method_line_per_frame_starting_with_itself) + "()", frames[1]);
        Assert.All(frames, f => Assert.Contains(' ', f));
    }

    [Fact]
    public void UseMemory_is_whole_megabytes_and_useTime_is_zero()
    {
        Assert.Matches(@"^\d+ mb$", Logger.useMemory);
        Assert.Equal(0L, Logger.useTime);
    }

    /// <summary>
    /// Walks through two full upload rounds. The order matters: a request is awaited on the server
    /// before the check that sends it, and the first one is left unanswered while further checks
    /// run.
    /// </summary>
    [Fact]
    public async Task Every_fifth_check_posts_the_queued_errors_and_blocks_further_reports_until_the_upload_completes()
    {
        using var server = new LoopbackServer();
        URLSetting.REPORT_ERROR_URL = server.Address;
        Logger.AddError("first");
        // Empty and null reports are ignored; the queue below holds just the two real ones.
        Logger.AddError("");
        Logger.AddError(null);
        Logger.AddError("second");
        var firstRequest = server.NextRequest();

        for (int i = 0; i < 4; i++) Logger.CheckReportError();
        Assert.Equal(["first", "second"], Logger.m_errorList);

        // The fifth call empties the queue and closes reporting at once, before the server has
        // answered.
        Logger.CheckReportError();
        Assert.Empty(Logger.m_errorList);
        Assert.False(Logger.m_canTakeError);

        var request = await firstRequest.WaitAsync(HangGuard);
        // Each report is followed by " | \n" in the body, the last one included.
        Assert.Equal(("POST", "first | \nsecond | \n"), (request.Method, request.Body));

        // While the upload is pending, further checks leave the queue alone.
        Logger.AddError("third");
        // Ten calls include two fifths, so the queue would be sent if the pending upload didn't
        // block it.
        for (int i = 0; i < 10; i++) Logger.CheckReportError();
        Assert.Equal(["third"], Logger.m_errorList);

        var secondRequest = server.NextRequest();
        request.Respond(HttpStatusCode.OK);
        // The flag is set when the upload completes, away from this thread, so the test has to
        // poll for it.
        Assert.True(SpinWait.SpinUntil(() => Logger.m_canTakeError, HangGuard));

        // Any five calls in a row hold one fifth, wherever the counter stands by now.
        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        var next = await secondRequest.WaitAsync(HangGuard);
        Assert.Equal("third | \n", next.Body);
        next.Respond(HttpStatusCode.OK);
        Assert.True(SpinWait.SpinUntil(() => Logger.m_canTakeError, HangGuard));
    }

    [Fact]
    public async Task A_failed_upload_still_reopens_reporting_and_is_logged_as_a_warning()
    {
        using var server = new LoopbackServer();
        URLSetting.REPORT_ERROR_URL = server.Address;
        Logger.AddError("boom");
        var requested = server.NextRequest();

        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        (await requested.WaitAsync(HangGuard)).Respond(HttpStatusCode.InternalServerError);

        // The flag and the warning are awaited apart, so the test doesn't depend on which comes
        // first.
        Assert.True(SpinWait.SpinUntil(() => Logger.m_canTakeError, HangGuard));
        Assert.True(SpinWait.SpinUntil(() => Log.Contains("the error report upload failed", LogType.Warning), HangGuard));
    }

    /// <summary>
    /// The ftp address is well formed but is refused for its scheme. As no upload starts in these
    /// cases, nothing would reopen the flag later, so it has to stay open.
    /// </summary>
    [Theory]
    [InlineData(null, "is not set")]
    [InlineData("", "is not set")]
    [InlineData("not an address", "is not an http or https address")]
    [InlineData("ftp://127.0.0.1/report", "is not an http or https address")]
    public void A_report_without_a_usable_address_is_logged_and_leaves_reporting_open(string? url, string reason)
    {
        URLSetting.REPORT_ERROR_URL = url;
        Logger.AddError("lost");

        for (int i = 0; i < 5; i++) Logger.CheckReportError();

        Assert.True(Logger.m_canTakeError);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("REPORT_ERROR_URL") && e.Condition.Contains(reason));
    }

    /// <summary>An HTTP listener on a free loopback port; each request waits for the test to answer it.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener;

        public LoopbackServer()
        {
            (_listener, int port) = LoopbackListener.Start("/report/");
            Address = $"http://127.0.0.1:{port}/report/";
        }

        public string Address { get; }

        /// <summary>
        /// Completes when the next request arrives and its body has been read to the end. The
        /// response isn't sent yet, so the client's upload stays pending until Respond is called.
        /// </summary>
        public async Task<Request> NextRequest()
        {
            var context = await _listener.GetContextAsync();
            using var reader = new StreamReader(context.Request.InputStream, context.Request.ContentEncoding);
            return new Request(context, context.Request.HttpMethod, await reader.ReadToEndAsync());
        }

        public void Dispose() => _listener.Close();
    }

    private sealed record Request(HttpListenerContext Context, string Method, string Body)
    {
        /// <summary>
        /// Closing the response is what sends it and lets the upload finish.
        /// </summary>
        public void Respond(HttpStatusCode status)
        {
            Context.Response.StatusCode = (int)status;
            Context.Response.Close();
        }
    }
}
