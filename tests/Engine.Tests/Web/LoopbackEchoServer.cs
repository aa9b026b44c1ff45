using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Tests.Web;

/// <summary>
/// An HTTP server on 127.0.0.1 that keeps every request it gets (method, content type, body) and answers
/// "/status/{code}" with that code and anything else with 200 and the text "received".
/// </summary>
public sealed class LoopbackEchoServer : IDisposable
{
    public sealed record Received(string Method, string ContentType, byte[] Body)
    {
        /// <summary>The fields of a "multipart/form-data" body by name: their bytes and, for files, the file name.</summary>
        public Dictionary<string, (byte[] Bytes, string? FileName, string? ContentType)> FormFields()
        {
            var boundary = Regex.Match(ContentType, "boundary=\"?([^\";]+)\"?").Groups[1].Value;
            // Latin-1 maps bytes to characters one to one, so binary parts survive the split.
            var body = Encoding.Latin1.GetString(Body);
            var fields = new Dictionary<string, (byte[], string?, string?)>();
            foreach (var part in body.Split("--" + boundary).Skip(1))
            {
                if (part.StartsWith("--")) break;
                int split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                var headers = part[..split];
                var content = part[(split + 4)..^2];
                var name = Regex.Match(headers, "name=\"?([^\";\r]+)\"?").Groups[1].Value;
                var fileName = Regex.Match(headers, "filename=\"?([^\";\r]+)\"?") is { Success: true } f ? f.Groups[1].Value : null;
                var type = Regex.Match(headers, "Content-Type: ([^\r]+)") is { Success: true } t ? t.Groups[1].Value : null;
                fields[name] = (Encoding.Latin1.GetBytes(content), fileName, type);
            }
            return fields;
        }
    }

    private readonly HttpListener _listener;
    private readonly ConcurrentQueue<Received> _received = new();

    public LoopbackEchoServer()
    {
        (_listener, Port) = LoopbackListener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public IReadOnlyCollection<Received> Requests => _received;

    private async Task ServeAsync()
    {
        while (await NextRequestAsync() is { } context) await AnswerAsync(context);
    }

    /// <summary>The next request, or null once the listener has stopped.</summary>
    private async Task<HttpListenerContext?> NextRequestAsync()
    {
        try
        {
            return await _listener.GetContextAsync();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            return null;
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        _received.Enqueue(new Received(context.Request.HttpMethod, context.Request.ContentType ?? "", body.ToArray()));
        var path = context.Request.Url!.AbsolutePath;
        context.Response.StatusCode = path.StartsWith("/status/") ? int.Parse(path["/status/".Length..]) : 200;
        await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("received"));
        context.Response.Close();
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
