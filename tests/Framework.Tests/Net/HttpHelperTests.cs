/*
 * Drives the callback-style HTTP helpers and the address-family lookup, and checks what each
 * callback receives and how often. The server answers on its own threads, while a test waits by
 * stepping the host, so an HTTP test sends, pumps frames until the callback has run and then
 * asserts. Where a second call would be wrong, further frames are pumped before the count is
 * checked. The server belongs to one test, since xUnit builds a new instance of the class for
 * each, and it is stopped before the base class tears down.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Web;

namespace Framework.Tests.Net;

public sealed class HttpHelperTests : FrameworkTest
{
    private readonly LoopbackHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("array")]
    [InlineData("garbage")]
    [InlineData("error")]
    public void Get_anything_but_a_json_object_calls_back_once_with_null(string path)
    {
        var replies = new List<Dictionary<string, object?>?>();
        PelrikWebRequest.SendRequest(_server.Url(path), replies.Add);

        Assert.True(RealTimePump.Until(Host, () => replies.Count > 0));
        // The wait above stops at the first reply, so a second callback could only show up in
        // these extra frames.
        RealTimePump.Frames(Host, 5);

        // One null stands for three causes: valid JSON that is an array, text that does not parse,
        // and a status of 500.
        Assert.Equal([null], replies);
    }

    [Fact]
    public void Get_of_a_json_object_calls_back_with_its_map()
    {
        var replies = new List<Dictionary<string, object?>?>();
        PelrikWebRequest.SendRequest(_server.Url("object"), replies.Add);

        Assert.True(RealTimePump.Until(Host, () => replies.Count > 0));
        var map = Assert.Single(replies)!;
        Assert.Equal("hero", map["name"]);
        // JSON numbers arrive as double, so the 7 in the reply is compared as 7.0 and the nested
        // id as 3.0.
        Assert.Equal(7.0, map["level"]);
        Assert.Equal(new List<object?> { "a", "b" }, map["tags"]);
        Assert.Equal(3.0, ((Dictionary<string, object?>)map["guild"]!)["id"]);
        // The helper's node must outlive the request and sit in a keep-alive scene.
        Assert.True(Node.Find(PelrikWebRequest.NodeName) is { } node && node.Scene!.IsKeepAlive);
    }

    [Fact]
    public void Get_of_null_does_nothing()
    {
        int calls = 0;
        PelrikWebRequest.SendRequest(null, _ => calls++);
        // There is no reply to wait for, so ten frames are the window in which a wrong call would
        // be seen.
        RealTimePump.Frames(Host, 10);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Get_logs_status_address_and_length_but_no_query_and_a_body_only_in_develop_mode(bool developMode)
    {
        Define.isDevelopMode = developMode;
        bool called = false;
        PelrikWebRequest.SendRequest(_server.Url("object?session=secret-token"), _ => called = true);
        Assert.True(RealTimePump.Until(Host, () => called));

        var lines = Log.Messages.ToList();
        // The address ends at the path and a space must follow at once, so a logged query would
        // break this prefix.
        Assert.Contains(lines, l => l.StartsWith("Get:请求成功 200 " + _server.Url("object") + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("secret-token"));
        // The quoted word occurs in the reply's body, so finding it in the log means that the body
        // was logged.
        Assert.Equal(developMode, lines.Any(l => l.Contains("\"hero\"")));
    }

    [Fact]
    public void Post_hands_the_reply_text_over_and_a_failure_as_null()
    {
        var replies = new List<string?>();
        PelrikWebRequest.SendPostRequest(_server.Url("echo"), replies.Add, new WebForm().AddField("user", "pelle"));
        PelrikWebRequest.SendPostRequest(_server.Url("error"), replies.Add, new WebForm().AddField("user", "pelle"));

        Assert.True(RealTimePump.Until(Host, () => replies.Count == 2));
        // Both requests are under way together and may finish in either order, so the replies are
        // told apart by content, not by index.
        Assert.Single(replies, r => r is null);
        Assert.Single(replies, r => r is not null && r.Contains("pelle"));
        Assert.Contains(Log.Messages, l => l.StartsWith("pos:成功 200", StringComparison.Ordinal));
    }

    /// <summary>
    /// A request in progress has a SimpleHttp component on an active node, so zero means that no
    /// request left its node behind.
    /// </summary>
    private static int SimpleHttpNodes => Node.FindActiveComponents<SimpleHttp>().Count;

    [Fact]
    public void SimpleHttp_post_sends_the_body_and_calls_back_with_the_finished_request()
    {
        var replies = new List<HttpInfo?>();
        SimpleHttp.HttpPost(_server.Url("echo"), null, Encoding.UTF8.GetBytes("ping"), replies.Add);

        Assert.True(RealTimePump.Until(Host, () => replies.Count > 0));
        var info = Assert.Single(replies)!;
        Assert.True(info.isSuccess);
        Assert.Equal("ping", info.text);
        // The pump looks at the replies only between frames, so the node must be gone by the end
        // of the frame that ran the callback.
        Assert.Equal(0, SimpleHttpNodes);
    }

    [Fact]
    public void SimpleHttp_get_sends_its_fields_as_headers_and_leaves_no_node()
    {
        var replies = new List<HttpInfo?>();
        SimpleHttp.HttpGet(_server.Url("headers"), new Dictionary<string, string> { ["X-Token"] = "abc" }, null, replies.Add);

        Assert.True(RealTimePump.Until(Host, () => replies.Count > 0));
        // The server sends the request's "X-" headers back as JSON, which makes the header visible
        // in the reply text.
        Assert.Contains("\"X-Token\":\"abc\"", Assert.Single(replies)!.text);
        Assert.Equal(0, SimpleHttpNodes);
    }

    [Fact]
    public void SimpleHttp_failure_still_calls_back_with_the_error()
    {
        var replies = new List<HttpInfo?>();
        SimpleHttp.HttpPost(_server.Url("error"), null, null, replies.Add);

        Assert.True(RealTimePump.Until(Host, () => replies.Count > 0));
        var info = Assert.Single(replies)!;
        Assert.False(info.isSuccess);
        Assert.Equal(500, info.responseCode);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void SimpleHttp_times_out_in_unscaled_time_once_and_ignores_a_late_answer(float timeScale)
    {
        // At scale 0 scaled time stands still; a timeout counted in it would not fire, and the
        // pump would give up after 10 s.
        Time.TimeScale = timeScale;
        var replies = new List<HttpInfo?>();
        SimpleHttp.HttpPost(_server.Url("slow"), null, null, replies.Add, timeOut: 0.5f);

        Assert.True(RealTimePump.Until(Host, () => replies.Count > 0));
        Assert.Equal(0, SimpleHttpNodes);
        // The server answers only now, after the timeout, and the 30 frames let that answer arrive
        // while the callback count is still being watched.
        _server.ReleaseSlow();
        RealTimePump.Frames(Host, 30);

        // A timeout hands over null, unlike an error status, which hands over a request with
        // isSuccess false and its response code.
        Assert.Equal([null], replies);
    }

    [Fact]
    public void SimpleHttp_callback_error_is_logged_once_as_error_and_once_stamped_and_the_node_goes()
    {
        SimpleHttp.HttpPost(_server.Url("echo"), null, null, _ => throw new InvalidOperationException("boom"));

        Assert.True(RealTimePump.Until(Host, () => Log.Contains("boom")));
        // Only the start up to the line break is fixed; the text after it is not compared.
        var errors = Log.OfType(LogType.Error).Where(e => e.Condition.StartsWith("http complete callback got exception boom\n", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        // The same text must appear once more as a plain log entry, with a stamp and " -- " in
        // front of it.
        Assert.Single(Log.OfType(LogType.Log), e => e.Condition.EndsWith(" -- " + errors[0].Condition, StringComparison.Ordinal));
        Assert.Equal(0, SimpleHttpNodes);
    }

    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    [InlineData("fe80::1", AddressFamily.InterNetworkV6)]
    public void GetIPType_follows_the_first_address(string host, AddressFamily expected)
    {
        IPv6SupportMidleware.getIPType(host, null, out var family);
        Assert.Equal(expected, family);
        // The enum's numbers are checked too: 2 for InterNetwork and 23 for InterNetworkV6.
        Assert.Equal(expected == AddressFamily.InterNetwork ? 2 : 23, (int)family);
    }
}
