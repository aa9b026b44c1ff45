/*
 * Tests WebRequest directly, without the manager, against a loopback server, a missing local path
 * and a port that refuses. Each request is sent, waited for and then read through its code, data,
 * text and error.
 */
using System.Diagnostics;
using Engine.Web;

namespace Framework.Tests.Assets;

/// <summary>The engine's GET request that the requesters read bundles and plain files with.</summary>
public class WebRequestTests : FrameworkTest
{
    /// <summary>
    /// Only sleeps and never steps the host, so a request has to finish without the frame loop.
    /// After a minute the test fails instead of hanging.
    /// </summary>
    private static void Wait(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the request never finished");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Answers_carry_code_data_text_and_error()
    {
        var web = Folder("web");
        var body = new byte[200_000];
        Random.Shared.NextBytes(body);
        File.WriteAllBytes(Path.Combine(web, "big.bin"), body);
        // The file starts with a byte order mark, which Text must strip.
        File.WriteAllText(Path.Combine(web, "t.txt"), "\uFEFFtext");
        using var server = new LoopbackFileServer(web);

        using var big = WebRequest.Get(server.BaseUrl + "big.bin").Send();
        Wait(big);
        // Success is reported as an empty error string, not null.
        Assert.Equal((200L, ""), (big.ResponseCode, big.Error));
        Assert.Equal(body, big.Data);
        Assert.Equal(1f, big.DownloadProgress);

        using var text = WebRequest.Get(server.BaseUrl + "t.txt").Send();
        Wait(text);
        Assert.Equal("text", text.Text);

        using var missing = WebRequest.Get(server.BaseUrl + "none").Send();
        Wait(missing);
        Assert.Equal(404L, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        Assert.Empty(missing.Data);

        using var noFile = WebRequest.Get(Path.Combine(web, "none")).Send();
        Wait(noFile);
        Assert.StartsWith("file not found", noFile.Error);

        using var refused = WebRequest.Get("http://127.0.0.1:1/x").Send();
        Wait(refused);
        Assert.NotEmpty(refused.Error);
        // No HTTP answer ever arrived, so the code stays 0, unlike the 404 above.
        Assert.Equal(0L, refused.ResponseCode);
    }

    [Fact]
    public void Disposing_a_request_in_flight_ends_it_as_failed()
    {
        var web = Folder("web");
        File.WriteAllText(Path.Combine(web, "slow.txt"), "slow");
        using var server = new LoopbackFileServer(web);
        // Holding before sending keeps the answer back, so the request is surely unfinished when
        // it is disposed.
        server.Hold();
        var request = WebRequest.Get(server.BaseUrl + "slow.txt").Send();
        Assert.False(request.IsDone);
        // The error is also empty while the request runs, so it means success only once IsDone is
        // true.
        Assert.Equal("", request.Error);
        request.Dispose();
        // State must stay readable after Dispose, and the request still has to reach IsDone.
        Wait(request);
        Assert.NotEmpty(request.Error);
        Assert.Empty(request.Data);
    }
}
