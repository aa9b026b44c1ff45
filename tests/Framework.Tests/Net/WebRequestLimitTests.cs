/*
 * Fetches one file of 10,000 bytes from a local server that can be told to misbehave, under limits
 * chosen so that a known one is met first. Each case names the misbehaviour, the limits and the
 * error expected.
 */
using Engine.Web;
using Framework.Tests.Assets;

namespace Framework.Tests.Net;

/// <summary>Every web request ends: within its deadline, after its idle timeout, or at its body cap.</summary>
public sealed class WebRequestLimitTests : FrameworkTest
{
    private const string File = "body.bin";
    private readonly LoopbackFileServer _server;

    public WebRequestLimitTests()
    {
        // The full name is needed because the constant File hides the System.IO type in this
        // class.
        System.IO.File.WriteAllBytes(Path.Combine(Folder("web"), File), new byte[10_000]);
        _server = new LoopbackFileServer(Folder("web"));
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The cap is in bytes, deadline and idle time in seconds. An empty error means success and "?"
    /// accepts any error text. A stalled reply meets whichever of its two times is 0.5, as the
    /// other is 30.
    /// </summary>
    public static TheoryData<Misbehaviour?, long, double, double, string> Cases => new()
    {
        { null, 20_000, 30, 30, "" },
        { null, 9_999, 30, 30, "the body of 10000 bytes is larger than the 9999 bytes allowed" },
        { Misbehaviour.Unannounced, 20_000, 30, 30, "" },
        { Misbehaviour.Unannounced, 5_000, 30, 30, "the body is larger than the 5000 bytes allowed" },
        { Misbehaviour.Stall, 20_000, 30, 0.5, "nothing arrived for 0.5 s" },
        { Misbehaviour.Stall, 20_000, 0.5, 30, "no answer within the deadline of 0.5 s" },
        { Misbehaviour.DieMidBody, 20_000, 30, 30, "?" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_ends_with_its_body_or_with_the_bound_it_met(Misbehaviour? how, long cap, double deadline, double idle, string error)
    {
        if (how is { } misbehaviour) _server.Misbehave(File, misbehaviour);
        using var request = WebRequest.Get(_server.BaseUrl + File)
            .SetLimits(cap, TimeSpan.FromSeconds(deadline), TimeSpan.FromSeconds(idle)).Send();

        // Waiting 20 s is less than the 30 s limits, so a case that ended only through one of
        // those would fail here.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        if (error == "?") Assert.NotEqual("", request.Error);
        else Assert.Equal(error, request.Error);
        // A request that fails hands over no partial body.
        Assert.Equal(error == "" ? 10_000 : 0, request.Data.Length);
    }
}
