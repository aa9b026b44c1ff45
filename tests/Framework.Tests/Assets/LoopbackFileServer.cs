using System.Collections.Concurrent;
using System.Net;
using Engine.Tests.Web;

namespace Framework.Tests.Assets;

/// <summary>How an answer goes wrong.</summary>
public enum Misbehaviour
{
    /// <summary>The headers (with the right length), then nothing more.</summary>
    Stall,
    /// <summary>Headers announcing a body of 2 GB, then a trickle.</summary>
    AnnounceHugeBody,
    /// <summary>Half the body, then the connection is cut.</summary>
    DieMidBody,
    /// <summary>The whole body in chunks, its length never announced.</summary>
    Unannounced,
}

/// <summary>
/// Serves the files of one folder over HTTP on 127.0.0.1. After <see cref="Hold"/>, answers wait until
/// their path (or every path) is released, so a test can keep requests in flight as long as it needs.
/// A path can be made to misbehave (<see cref="Misbehave"/>) until <see cref="Behave"/>.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _folder;
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> _gates = new();
    private volatile bool _holding;
    private readonly ConcurrentQueue<string> _requested = new();
    private readonly ConcurrentDictionary<string, Misbehaviour> _misbehaving = new();
    private readonly CancellationTokenSource _closing = new();

    public LoopbackFileServer(string folder)
    {
        _folder = folder;
        (_listener, Port) = LoopbackListener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The paths asked for, in order of arrival.</summary>
    public IReadOnlyCollection<string> Requested => _requested;

    public void Hold() => _holding = true;

    public void Misbehave(string path, Misbehaviour how) => _misbehaving[path] = how;

    /// <summary>Every path answers properly again.</summary>
    public void Behave() => _misbehaving.Clear();

    /// <summary>Lets the answer for one path go.</summary>
    public void Release(string path) => Gate(path).Set();

    /// <summary>Lets every answer go, now and from now on.</summary>
    public void Release()
    {
        _holding = false;
        foreach (var gate in _gates.Values) gate.Set();
    }

    private ManualResetEventSlim Gate(string path) => _gates.GetOrAdd(path, _ => new ManualResetEventSlim(false));

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
        _requested.Enqueue(path);
        // The gate is taken before the flag is read: a release between the two then still opens it.
        var gate = Gate(path);
        if (_holding) gate.Wait(TimeSpan.FromSeconds(30));
        try
        {
            var file = Path.Combine(_folder, path);
            if (File.Exists(file) && _misbehaving.TryGetValue(path, out var how))
            {
                Misbehave(context, File.ReadAllBytes(file), how);
            }
            else if (File.Exists(file))
            {
                var bytes = File.ReadAllBytes(file);
                context.Response.ContentLength64 = bytes.Length;
                context.Response.OutputStream.Write(bytes);
            }
            else context.Response.StatusCode = 404;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away; nothing to answer.
        }
    }

    private void Misbehave(HttpListenerContext context, byte[] bytes, Misbehaviour how)
    {
        var response = context.Response;
        if (how == Misbehaviour.Unannounced) response.SendChunked = true;
        else response.ContentLength64 = how == Misbehaviour.AnnounceHugeBody ? 2L << 30 : bytes.Length;
        switch (how)
        {
            case Misbehaviour.Unannounced:
                for (int offset = 0; offset < bytes.Length; offset += 1000)
                    response.OutputStream.Write(bytes, offset, Math.Min(1000, bytes.Length - offset));
                response.Close();
                return;
            case Misbehaviour.Stall:
                response.OutputStream.Flush();
                _closing.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(60));
                break;
            case Misbehaviour.AnnounceHugeBody:
                var block = new byte[64 * 1024];
                for (int i = 0; i < 100 && !_closing.IsCancellationRequested; i++)
                {
                    response.OutputStream.Write(block);
                    Thread.Sleep(50);
                }
                break;
            case Misbehaviour.DieMidBody:
                response.OutputStream.Write(bytes, 0, bytes.Length / 2);
                response.OutputStream.Flush();
                break;
        }
        response.Abort();
    }

    public void Dispose()
    {
        _closing.Cancel();
        Release();
        _listener.Close();
    }
}
