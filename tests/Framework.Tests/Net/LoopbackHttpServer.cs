/*
 * Gives the HTTP tests a real server inside the test process. A background thread accepts requests
 * and passes each to the thread pool, so a held "slow" request does not keep others waiting. The
 * path alone picks the reply: "echo" returns the request body, and an unknown path gets an empty
 * answer with the default status.
 */
using System.Net;
using System.Text;
using Engine.Tests.Web;

namespace Framework.Tests.Net;

/// <summary>
/// Answers fixed replies on 127.0.0.1 by path: "object", "array", "garbage", "error" (500), "headers"
/// (the request's "X-" headers as a JSON object) and "slow", which waits until <see cref="ReleaseSlow"/>
/// (at most 30 s).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Once set, the gate stays open, so later "slow" requests are answered at once.
    /// </summary>
    private readonly ManualResetEventSlim _slowGate = new(false);

    public LoopbackHttpServer()
    {
        (_listener, Port) = LoopbackListener.Start();
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public void ReleaseSlow() => _slowGate.Set();

    private void Serve()
    {
        try
        {
            for (; ; )
            {
                // Blocks until a request comes; closing the listener makes it throw, which is how
                // the loop ends.
                var context = _listener.GetContext();
                ThreadPool.QueueUserWorkItem(_ => Answer(context));
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        string path = request.Url!.AbsolutePath.Trim('/');
        string body = path switch
        {
            "object" => "{\"name\":\"hero\",\"level\":7,\"tags\":[\"a\",\"b\"],\"guild\":{\"id\":3}}",
            "array" => "[1,2,3]",
            "garbage" => "<html>not json",
            "headers" => "{" + string.Join(",", request.Headers.AllKeys.Where(k => k!.StartsWith("X-")).Select(k => $"\"{k}\":\"{request.Headers[k]}\"")) + "}",
            "echo" => new StreamReader(request.InputStream).ReadToEnd(),
            _ => "",
        };
        try
        {
            // The result of the wait is not used: after 30 s the answer goes out as if the gate
            // had been opened.
            if (path == "slow") _slowGate.Wait(TimeSpan.FromSeconds(30));
            if (path == "error") context.Response.StatusCode = 500;
            var bytes = Encoding.UTF8.GetBytes(path == "slow" ? "late" : body);
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    public void Dispose()
    {
        // The gate opens first, so a pool thread still holding a "slow" request is let go instead
        // of waiting out its 30 s.
        _slowGate.Set();
        _listener.Close();
    }
}
