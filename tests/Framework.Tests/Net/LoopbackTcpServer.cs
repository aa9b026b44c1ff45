using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Net;

/// <summary>
/// A TCP server on 127.0.0.1 that speaks the client's framing (4-byte big-endian length, then the
/// payload). It accepts one client at a time; every wait is bounded.
/// </summary>
public sealed class LoopbackTcpServer : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _client;

    public LoopbackTcpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort() => Engine.Tests.Web.LoopbackListener.FreePort();

    public void Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(Bound)) throw new TimeoutException("no client connected");
        _client = accept.Result;
        _client.ReceiveTimeout = (int)Bound.TotalMilliseconds;
        _client.NoDelay = true;
    }

    private Socket Client => _client ?? throw new InvalidOperationException("no client accepted");

    public void SendPacket(byte[] payload) => Client.Send(Frame(payload));

    /// <summary>Sends one packet in two writes, cut at <paramref name="cut"/> bytes of the frame, pausing between them.</summary>
    public void SendPacketSplit(byte[] payload, int cut)
    {
        var frame = Frame(payload);
        Client.Send(frame, 0, cut, SocketFlags.None);
        Thread.Sleep(50);
        Client.Send(frame, cut, frame.Length - cut, SocketFlags.None);
    }

    /// <summary>The next packet from the client, or null when it closed the connection.</summary>
    public byte[]? ReceivePacket()
    {
        var header = new byte[4];
        if (!ReceiveAll(header)) return null;
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        return ReceiveAll(payload) ? payload : null;
    }

    /// <summary>Sends back every packet until the client closes; runs on its own task.</summary>
    public Task EchoAll() => Task.Run(() =>
    {
        try
        {
            while (ReceivePacket() is { } packet) SendPacket(packet);
        }
        catch (SocketException)
        {
            // The client went away.
        }
    });

    public void CloseClient()
    {
        _client?.Close();
        _client = null;
    }

    private bool ReceiveAll(byte[] buffer)
    {
        for (int offset = 0; offset < buffer.Length;)
        {
            int read = Client.Receive(buffer, offset, buffer.Length - offset, SocketFlags.None);
            if (read == 0) return false;
            offset += read;
        }
        return true;
    }

    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public void Dispose()
    {
        CloseClient();
        _listener.Stop();
    }
}
