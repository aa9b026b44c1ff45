using Engine.Core;

namespace Engine.Web;

/// <summary>
/// A GET of one address into memory ("http://" and "https://" addresses, "file://" addresses and
/// plain local paths), or a POST to a web address of a form (<see cref="WebForm"/>), text or bytes,
/// whose answer is read the same way. <see cref="Send"/> starts it on a worker; the main thread polls
/// <see cref="IsDone"/> (a routine can yield the request), then reads <see cref="Data"/>,
/// <see cref="Text"/>, <see cref="ResponseCode"/> and <see cref="Error"/> (empty when it went well).
/// A failure is reported through <see cref="Error"/>, never thrown. Disposing cancels a request in flight.
/// <para>
/// Every request is bounded: an overall deadline (<see cref="DefaultDeadline"/>), an idle timeout while
/// nothing arrives (<see cref="DefaultIdleTimeout"/>), and a largest body (<see cref="DefaultMaxBodyBytes"/>);
/// a caller narrows them with <see cref="SetLimits"/>. A body announced larger than the cap fails before
/// it is read, and the buffer is never sized past the cap.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class WebRequest : IAwaitable, IDisposable
{
    private const int ChunkBytes = 64 * 1024;
    // The request's own deadline and idle timeout bound it; the client's single timeout would not tell them apart.
    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);
    public const long DefaultMaxBodyBytes = Assets.AssetBundle.MaxBundleBytes;

    private readonly CancellationTokenSource _cancel = new();
    private byte[] _data = [];
    private string _error = "";
    private long _responseCode;
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private bool _sent;
    private string? _text;

    private readonly Func<HttpContent>? _body;
    private List<(string Name, string Value)>? _headers;
    private TimeSpan _deadline = DefaultDeadline;
    private TimeSpan _idleTimeout = DefaultIdleTimeout;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private CancellationTokenSource? _idle;

    private WebRequest(string url, Func<HttpContent>? body = null)
    {
        Url = url;
        _body = body;
    }

    public static WebRequest Get(string url) => new(url ?? "");

    /// <summary>A POST of a form as "multipart/form-data", each field a part of its own.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url ?? "", form.ToContent);

    /// <summary>A POST of text, UTF-8 encoded, as <paramref name="contentType"/>.</summary>
    public static WebRequest Post(string url, string text, string contentType = "text/plain") =>
        new(url ?? "", () => new StringContent(text ?? "", System.Text.Encoding.UTF8, contentType));

    /// <summary>A POST of bytes as <paramref name="contentType"/>.</summary>
    public static WebRequest Post(string url, byte[] bytes, string contentType = "application/octet-stream") =>
        new(url ?? "", () => WebForm.BytesContent(bytes ?? [], contentType));

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>From 0 to 1: the share of the body received, 0 while its length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The HTTP status code; 200 for a local file that was read, 0 when nothing answered.</summary>
    public long ResponseCode => _done ? _responseCode : 0;

    /// <summary>Empty while running and after success; otherwise what went wrong.</summary>
    public string Error => _done ? _error : "";

    /// <summary>The body once done; empty before and after a failure.</summary>
    public byte[] Data => _done ? _data : [];

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _done ? _text ??= Assets.TextAsset.DecodeUtf8(_data) : "";

    /// <summary>Adds a request header for a web address (ignored for local files); call before <see cref="Send"/>.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        if (!string.IsNullOrEmpty(name)) (_headers ??= []).Add((name, value ?? ""));
        return this;
    }

    /// <summary>
    /// Bounds the request: it fails when it has not finished within <paramref name="deadline"/>, when
    /// nothing arrives for <paramref name="idleTimeout"/>, or when the body would exceed
    /// <paramref name="maxBodyBytes"/>. Call before <see cref="Send"/>; a null leaves that bound as it is.
    /// </summary>
    public WebRequest SetLimits(long? maxBodyBytes = null, TimeSpan? deadline = null, TimeSpan? idleTimeout = null)
    {
        if (maxBodyBytes is { } max) _maxBodyBytes = Math.Max(0, max);
        if (deadline is { } d && d > TimeSpan.Zero) _deadline = d;
        if (idleTimeout is { } i && i > TimeSpan.Zero) _idleTimeout = i;
        return this;
    }

    /// <summary>Starts the request; a second call does nothing.</summary>
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested) _cancel.Cancel();
    }

    private async Task RunAsync()
    {
        using var deadline = new CancellationTokenSource(_deadline);
        using var idle = new CancellationTokenSource(_idleTimeout);
        using var any = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, deadline.Token, idle.Token);
        _idle = idle;
        _token = any.Token;
        try
        {
            if (LocalPath(Url) is { } path)
            {
                if (_body is not null) throw new ArgumentException($"a POST needs an http or https address, not \"{Url}\"");
                await ReadFileAsync(path);
            }
            else await DownloadAsync();
        }
        catch (OperationCanceledException)
        {
            _error = deadline.IsCancellationRequested ? $"no answer within the deadline of {_deadline.TotalSeconds:0.#} s"
                : idle.IsCancellationRequested ? $"nothing arrived for {_idleTimeout.TotalSeconds:0.#} s"
                : "the request was cancelled";
        }
        catch (Exception e)
        {
            // Any failure ends the request as failed: a waiting routine must never wait for ever.
            _error = e.Message.Length > 0 ? e.Message : e.GetType().Name;
        }
        if (_error.Length > 0) _data = [];
        _done = true;
    }

    private CancellationToken _token;

    /// <summary>Something arrived: the idle timeout starts again.</summary>
    private void Alive() => _idle?.CancelAfter(_idleTimeout);

    /// <summary>The local file an address names ("file://" address or plain path), or null for a web address.</summary>
    public static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
        bool web = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        return web ? null : url;
    }

    private async Task ReadFileAsync(string path)
    {
        if (path.Length == 0) throw new ArgumentException("no address to request");
        // Scripts ask for addresses too: a local one must be one of the game's own files.
        if (GameFolders.Refusal(path) is { } refusal)
        {
            _error = $"\"{path}\" {refusal}";
            return;
        }
        if (!File.Exists(path))
        {
            _error = $"file not found: {path}";
            return;
        }
        await using var stream = File.OpenRead(path);
        await CopyBodyAsync(stream, stream.Length);
        _responseCode = 200;
    }

    private async Task DownloadAsync()
    {
        using var message = new HttpRequestMessage(_body is null ? HttpMethod.Get : HttpMethod.Post, Url);
        if (_body is not null) message.Content = _body();
        foreach (var (name, value) in _headers ?? [])
        {
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _token);
        Alive();
        _responseCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            _error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
            return;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(_token);
        await CopyBodyAsync(stream, response.Content.Headers.ContentLength ?? -1);
    }

    private async Task CopyBodyAsync(Stream body, long length)
    {
        if (length > _maxBodyBytes)
        {
            _error = $"the body of {length} bytes is larger than the {_maxBodyBytes} bytes allowed";
            return;
        }
        Interlocked.Exchange(ref _expected, length);
        using var buffer = length >= 0 ? new MemoryStream((int)length) : new MemoryStream();
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await body.ReadAsync(chunk, _token)) > 0)
        {
            Alive();
            if (buffer.Length + read > _maxBodyBytes)
            {
                _error = $"the body is larger than the {_maxBodyBytes} bytes allowed";
                return;
            }
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }
        _data = buffer.ToArray();
    }
}
