using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Web;

/// <summary>
/// Starts an HTTP listener on a free port of 127.0.0.1. The port is free when asked for, but another
/// process (a parallel test run, a connection's local port) may take it before the listener binds it;
/// then a fresh listener tries a fresh port. A listener that failed to start is closed by the runtime
/// and cannot be started again, so each attempt makes a new one.
/// </summary>
public static class LoopbackListener
{
    private const int Attempts = 50;

    /// <summary>A started listener on "http://127.0.0.1:{port}{path}", and its port.</summary>
    public static (HttpListener Listener, int Port) Start(string path = "/")
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}{path}");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < Attempts)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A loopback port that nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
