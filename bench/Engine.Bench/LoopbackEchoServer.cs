using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Engine.Bench;

/// <summary>
/// A TCP echo server on 127.0.0.1 for the benchmarks: every framed packet (4-byte big-endian length,
/// then the payload) comes back unchanged. Each connection echoes on its own thread through one reused
/// buffer, so the server allocates nothing at steady state. <see cref="Dispose"/> closes every socket
/// and waits (bounded) for the threads.
/// </summary>
public sealed class LoopbackEchoServer : IDisposable
{
    private const int JoinTimeoutMilliseconds = 5_000;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _connections = new();
    private readonly List<Thread> _threads = new();
    private readonly Thread _acceptThread;
    private volatile bool _stopping;

    public LoopbackEchoServer(int maxPacketBytes)
    {
        MaxPacketBytes = maxPacketBytes;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "echo accept" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>Longer packets close their connection.</summary>
    public int MaxPacketBytes { get; }

    private void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            socket.NoDelay = true;
            var thread = new Thread(() => Echo(socket)) { IsBackground = true, Name = "echo connection" };
            lock (_connections)
            {
                if (_stopping)
                {
                    socket.Close();
                    return;
                }
                _connections.Add(socket);
                _threads.Add(thread);
            }
            thread.Start();
        }
    }

    private void Echo(Socket socket)
    {
        var frame = new byte[4 + MaxPacketBytes];
        try
        {
            while (ReceiveAll(socket, frame, 0, 4))
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(frame);
                if (length < 0 || length > MaxPacketBytes || !ReceiveAll(socket, frame, 4, length)) break;
                socket.Send(frame, 0, 4 + length, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
        socket.Close();
    }

    private static bool ReceiveAll(Socket socket, byte[] buffer, int offset, int count)
    {
        for (int end = offset + count; offset < end;)
        {
            int read = socket.Receive(buffer, offset, end - offset, SocketFlags.None);
            if (read == 0) return false;
            offset += read;
        }
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _acceptThread.Join(JoinTimeoutMilliseconds);
        lock (_connections)
        {
            foreach (var socket in _connections) socket.Close();
        }
        foreach (var thread in _threads) thread.Join(JoinTimeoutMilliseconds);
    }
}
