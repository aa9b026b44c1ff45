/*
 * Sends POST requests to a real HTTP server on the loopback address and checks both ends: what the
 * server received and what the request reports. Each test builds a request, sends it, and lets
 * Finish wait until it is done before looking at any result. Failures, whether an error status, a
 * refused connection or a request that cannot be sent, are expected in the request's Error text
 * and not as exceptions.
 */
using System.Text;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class WebPostTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// server and an empty request list.
    /// </summary>
    private readonly LoopbackEchoServer _server = new();

    public override void Dispose()
    {
        // Stopping the listener makes its pending wait fail, which ends the server's loop.
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>Polls as the main thread would; the bound only turns a hang into a failure.</summary>
    private static WebRequest Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request never finished");
        return request;
    }

    [Fact]
    public void A_form_arrives_with_its_text_and_binary_fields_as_sent()
    {
        // Includes zero, bytes above 127, a line break (13, 10) and two dashes (45, 45), which
        // also occur in multipart delimiters, so text conversion or careless splitting would
        // damage it.
        byte[] picture = [0, 1, 2, 255, 13, 10, 45, 45, 128];
        var form = new WebForm().AddField("user", "玩家 one").AddField("empty", "").AddBinaryData("avatar", picture, "face.png", "image/png");

        using var request = Finish(WebRequest.Post(_server.BaseUrl + "upload", form).Send());

        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("received", request.Text);
        // The server records a request before it answers, so a finished request is already in the
        // list.
        var received = Assert.Single(_server.Requests);
        Assert.Equal("POST", received.Method);
        // Only the start is compared, since the boundary follows the type.
        Assert.StartsWith("multipart/form-data", received.ContentType);
        var fields = received.FormFields();
        Assert.Equal("玩家 one", Encoding.UTF8.GetString(fields["user"].Bytes));
        Assert.Empty(fields["empty"].Bytes);
        Assert.Equal(picture, fields["avatar"].Bytes);
        Assert.Equal("face.png", fields["avatar"].FileName);
        Assert.Equal("image/png", fields["avatar"].ContentType);
    }

    public static TheoryData<string, byte[], string> PlainBodies => new()
    {
        { "text", Encoding.UTF8.GetBytes("hello, 世界"), "text/plain" },
        { "bytes", [9, 0, 255, 7], "application/octet-stream" },
    };

    [Theory]
    [MemberData(nameof(PlainBodies))]
    public void A_plain_body_arrives_as_sent_with_its_type(string kind, byte[] body, string type)
    {
        // The text case is turned back into a string to reach the string overload of Post;
        // comparing bytes afterwards shows that it was sent as UTF-8.
        var post = kind == "text" ? WebRequest.Post(_server.BaseUrl, Encoding.UTF8.GetString(body)) : WebRequest.Post(_server.BaseUrl, body);

        using var request = Finish(post.Send());

        Assert.Equal("", request.Error);
        var received = Assert.Single(_server.Requests);
        Assert.Equal(body, received.Body);
        Assert.StartsWith(type, received.ContentType);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_gives_an_error_text_and_the_code(int status)
    {
        using var request = Finish(WebRequest.Post(_server.BaseUrl + "status/" + status, "x").Send());

        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(), request.Error);
        // The server writes "received" for error codes too, so Data is empty because the request
        // does not hand out the body of a failed response.
        Assert.Empty(request.Data);
    }

    [Fact]
    public void A_refused_connection_gives_an_error_and_no_code()
    {
        // Nothing listens on a free port, so the connection is refused.
        using var request = Finish(WebRequest.Post($"http://127.0.0.1:{LoopbackListener.FreePort()}/", new WebForm().AddField("a", "b")).Send());

        Assert.NotEqual("", request.Error);
        // No response arrived, so the code stays 0; this tells a failed connection from an error
        // status.
        Assert.Equal(0, request.ResponseCode);
    }

    [Theory]
    [InlineData("local path", "http or https")]
    [InlineData("bad content type", "not a type")]
    public void A_post_that_cannot_be_sent_is_an_error(string what, string error)
    {
        // The first case has an address that is a file path, the second a valid address with a
        // malformed content type. Both must still finish after Send, with the reason in Error.
        var post = what == "local path"
            ? WebRequest.Post(Path.Combine(Path.GetTempPath(), "nowhere.txt"), "x")
            : WebRequest.Post(_server.BaseUrl, "x", "not a type");

        using var request = Finish(post.Send());

        Assert.Contains(error, request.Error);
        Assert.Empty(_server.Requests);
    }
}
