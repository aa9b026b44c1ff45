using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using CustomDataStruct;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// The scripts' TCP message client. On the wire every packet is a 4-byte big-endian payload length
/// followed by the payload (0 to <see cref="MaxPacketBytes"/> bytes), in both directions.
/// <para>
/// <see cref="Connect"/> starts a send thread that picks the address family
/// (<see cref="IPv6SupportMidleware.getIPType"/>, which may block on name resolution), connects, starts
/// the receive thread and then writes the send queue. Once connected, a packet sent while nothing
/// waits in the queue is written on the caller's thread, as far as the socket takes it without
/// waiting; the send thread writes the rest and whatever queued behind it. The receive thread reads
/// packets into arrays from <see cref="StreamBufferPool"/>. Received packets and connection events are
/// queued and handed, in order, to the callback on the main thread once per frame (or by
/// <see cref="DispatchEvents"/>); a packet's array goes back to the pool right after its callback, so a
/// delegate callback must copy what it keeps (a Lua callback receives a string copy). The threads log
/// through <see cref="Logger"/>.
/// <see cref="Close"/> ends both threads and drops what was not yet dispatched; the client can connect again.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class TcpMessageClient : IDisposable
{
    public const int HeaderBytes = 4;
    public const int MaxPacketBytes = 16 * 1024 * 1024;
    /// <summary>Most bytes waiting in each direction: packets not yet sent, and packets received but not yet dispatched.</summary>
    public const long MaxQueuedBytes = 32L * 1024 * 1024;
    public const int ConnectTimeoutMilliseconds = 10_000;
    private const int JoinTimeoutMilliseconds = 5_000;

    private readonly ConcurrentQueue<(TcpClientEvent Kind, byte[]? Data)> _events = new();
    // Received bytes not yet dispatched: above the bound the receive thread waits, so the peer's sends wait too.
    private long _receivedBytes;
    private Action<TcpClientEvent, byte[]?>? _handler;
    private LuaFunctionHandle? _luaHandler;
    private Connection? _connection;
    private bool _hooked;
    private static int s_liveThreads;

    public TcpMessageClient(string host, int port)
    {
        Host = host ?? "";
        Port = port;
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>True from the connected event until the connection ends or is closed.</summary>
    public bool IsConnected => _connection is { Connected: true, Ended: false };

    /// <summary>Send and receive threads still running, over every client (tests).</summary>
    internal static int LiveThreads => Volatile.Read(ref s_liveThreads);

    /// <summary>Packets waiting in the send queue.</summary>
    public int PendingSends => _connection?.Pending ?? 0;

    /// <summary>The callback (event, payload); replaces a Lua callback.</summary>
    public void SetHandler(Action<TcpClientEvent, byte[]?>? handler)
    {
        _handler = handler;
        _luaHandler = null;
    }

    /// <summary>A Lua function called as f(event, payload), payload a string for packets and nil otherwise.</summary>
    public void SetHandler(LuaFunctionHandle? handler)
    {
        _luaHandler = handler;
        _handler = null;
    }

    /// <summary>Starts connecting; false (logged) when a connection is already open or the address is invalid.</summary>
    public bool Connect()
    {
        if (_connection is { Ended: false })
        {
            Logger.LogError($"TcpMessageClient: already connected or connecting to {Host}:{Port}");
            return false;
        }
        if (Host.Length == 0 || Port is <= 0 or > 65535)
        {
            Logger.LogError($"TcpMessageClient: invalid address \"{Host}\":{Port}");
            return false;
        }
        DropEvents();
        _connection = new Connection(this);
        if (!_hooked)
        {
            Runtime.UpdatePhase += DispatchEvents;
            _hooked = true;
        }
        return true;
    }

    /// <summary>
    /// Sends a copy of <paramref name="data"/> as one packet, after the earlier ones, without waiting on
    /// the peer; false (logged) when not connected or too long.
    /// </summary>
    public bool Send(byte[]? data)
    {
        data ??= [];
        if (data.Length > MaxPacketBytes)
        {
            Logger.LogError($"TcpMessageClient: a packet of {data.Length} bytes is longer than {MaxPacketBytes}");
            return false;
        }
        if (_connection is not { Ended: false } connection)
        {
            Logger.LogError("TcpMessageClient: cannot send, not connected");
            return false;
        }
        if (connection.QueuedBytes + HeaderBytes + data.Length > MaxQueuedBytes)
        {
            Logger.LogError($"TcpMessageClient: {connection.QueuedBytes} bytes wait to be sent already; the packet of {data.Length} bytes is refused");
            return false;
        }
        var frame = StreamBufferPool.GetBuffer(HeaderBytes + data.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame, data.Length);
        Buffer.BlockCopy(data, 0, frame, HeaderBytes, data.Length);
        connection.Send(frame);
        return true;
    }

    /// <summary>Hands every queued event to the callback, in order; runs each frame on the main thread.</summary>
    public void DispatchEvents()
    {
        while (_events.TryDequeue(out var e))
        {
            try
            {
                if (_luaHandler is { IsAlive: true } lua) lua.Invoke((int)e.Kind, e.Data);
                else _handler?.Invoke(e.Kind, e.Data);
            }
            catch (Exception error)
            {
                EngineLog.LogError($"TcpMessageClient: the {e.Kind} callback failed: {error.Message}");
            }
            finally
            {
                Recycle(e.Data);
            }
        }
    }

    /// <summary>Received bytes that wait for <see cref="DispatchEvents"/>.</summary>
    internal long ReceivedBytesWaiting => Interlocked.Read(ref _receivedBytes);

    /// <summary>Closes the connection, ends both threads and drops undispatched events; raises no event.</summary>
    public void Close()
    {
        _connection?.Close();
        _connection = null;
        DropEvents();
    }

    public void Dispose()
    {
        Close();
        if (_hooked) Runtime.UpdatePhase -= DispatchEvents;
        _hooked = false;
    }

    private void Post(TcpClientEvent kind, byte[]? data = null)
    {
        if (data is not null) Interlocked.Add(ref _receivedBytes, data.Length);
        _events.Enqueue((kind, data));
    }

    private void DropEvents()
    {
        while (_events.TryDequeue(out var e)) Recycle(e.Data);
    }

    private void Recycle(byte[]? data)
    {
        if (data is null) return;
        Interlocked.Add(ref _receivedBytes, -data.Length);
        if (data.Length > 0) StreamBufferPool.RecycleBuffer(data);
    }

    /// <summary>
    /// One connection attempt with its socket, send queue and two threads. Once connected the socket is
    /// non-blocking: a send finds the queue empty and the send thread idle most of the time, and then
    /// writes on the caller's thread; what the socket does not take at once (a slow or stalled peer)
    /// goes to the head of the queue for the send thread, and later sends queue behind it, so the
    /// caller never waits on the peer and packets leave in the order they were sent.
    /// </summary>
    private sealed class Connection
    {
        // Bounds each wait on the socket, so a close that finds it already shut down is seen as well.
        private const int SocketWaitMicroseconds = 500_000;
        private readonly TcpMessageClient _owner;
        private readonly string _endpoint;
        // Guards the queue, the head's offset and the writing mark; never held during a blocking wait.
        private readonly object _sendLock = new();
        private readonly Queue<byte[]> _sendQueue = new();
        // Bytes of the queue's first frame already written.
        private int _headOffset;
        // The send thread holds a frame it took from the queue and is writing it.
        private bool _writing;
        private readonly Thread _sendThread;
        private Thread? _receiveThread;
        private Socket? _socket;
        private int _ended;

        internal Connection(TcpMessageClient owner)
        {
            _owner = owner;
            _endpoint = owner.Host + ":" + owner.Port;
            _sendThread = new Thread(() => Counted(SendLoop)) { IsBackground = true, Name = "TcpMessageClient send" };
            _sendThread.Start();
        }

        internal volatile bool Connected;

        internal bool Ended => Volatile.Read(ref _ended) != 0;

        internal int Pending
        {
            get
            {
                lock (_sendLock) return _sendQueue.Count;
            }
        }

        private long _queuedBytes;

        /// <summary>Bytes of frames in the queue or being written by the send thread.</summary>
        internal long QueuedBytes => Interlocked.Read(ref _queuedBytes);

        /// <summary>Writes <paramref name="frame"/> now when nothing is ahead of it, else queues it; it goes back to the pool once written.</summary>
        internal void Send(byte[] frame)
        {
            lock (_sendLock)
            {
                if (Ended)
                {
                    // Closed meanwhile: the frame is not sent.
                    StreamBufferPool.RecycleBuffer(frame);
                    return;
                }
                if (Connected && _sendQueue.Count == 0 && !_writing)
                {
                    int written = WriteNow(frame, 0);
                    if (written == frame.Length || written < 0)
                    {
                        StreamBufferPool.RecycleBuffer(frame);
                        return;
                    }
                    _headOffset = written;
                }
                Interlocked.Add(ref _queuedBytes, frame.Length);
                _sendQueue.Enqueue(frame);
                if (_sendQueue.Count == 1) Monitor.Pulse(_sendLock);
            }
        }

        /// <summary>Writes what the socket takes without waiting; the frame's bytes now written, or -1 once the connection failed or ended.</summary>
        private int WriteNow(byte[] frame, int offset)
        {
            int written;
            SocketError error;
            try
            {
                written = _socket!.Send(frame, offset, frame.Length - offset, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                return -1;
            }
            if (error is SocketError.Success or SocketError.WouldBlock) return offset + written;
            Failed(new SocketException((int)error));
            return -1;
        }

        private void Failed(Exception e)
        {
            if (!Ended) Logger.LogError($"TcpMessageClient: sending to {_endpoint} failed: {e.Message}");
            End(TcpClientEvent.Closed);
        }

        internal void Close()
        {
            End(null);
            if (Thread.CurrentThread != _sendThread) _sendThread.Join(JoinTimeoutMilliseconds);
            if (_receiveThread is { } receive && Thread.CurrentThread != receive) receive.Join(JoinTimeoutMilliseconds);
        }

        /// <summary>Ends the connection once; <paramref name="kind"/> is the event to raise, null for none.</summary>
        private void End(TcpClientEvent? kind)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            Connected = false;
            // Wakes an idle send thread; sends from now on are refused, so none is left outside the pool.
            lock (_sendLock) Monitor.PulseAll(_sendLock);
            try
            {
                _socket?.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
            _socket?.Close();
            if (kind is { } raised) _owner.Post(raised);
        }

        private static void Counted(Action loop)
        {
            Interlocked.Increment(ref s_liveThreads);
            try
            {
                loop();
            }
            finally
            {
                Interlocked.Decrement(ref s_liveThreads);
            }
        }

        private void SendLoop()
        {
            if (ConnectSocket()) WriteQueue();
            // Whatever was not sent goes back to the pool.
            lock (_sendLock)
            {
                while (_sendQueue.TryDequeue(out var unsent)) Sent(unsent);
            }
        }

        private void Sent(byte[] frame)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            StreamBufferPool.RecycleBuffer(frame);
        }

        /// <summary>Writes queued frames until the connection ends, waiting on the socket while the peer does not take them.</summary>
        private void WriteQueue()
        {
            while (true)
            {
                byte[] frame;
                int offset;
                lock (_sendLock)
                {
                    while (_sendQueue.Count == 0 && !Ended) Monitor.Wait(_sendLock);
                    if (Ended) return;
                    frame = _sendQueue.Dequeue();
                    offset = _headOffset;
                    _headOffset = 0;
                    _writing = true;
                }
                try
                {
                    while (offset >= 0 && offset < frame.Length)
                    {
                        offset = WriteNow(frame, offset);
                        if (offset >= 0 && offset < frame.Length && !WaitForSocket(SelectMode.SelectWrite)) return;
                    }
                    if (offset < 0) return;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Failed(e);
                    return;
                }
                finally
                {
                    lock (_sendLock) _writing = false;
                    Sent(frame);
                }
            }
        }

        /// <summary>Waits until the socket may be read or written, or the bound passed; false once the connection ended.</summary>
        private bool WaitForSocket(SelectMode mode)
        {
            if (Ended) return false;
            // The next call on the socket tells readiness, failure or another wait apart.
            _socket!.Poll(SocketWaitMicroseconds, mode);
            return !Ended;
        }

        private bool ConnectSocket()
        {
            try
            {
                IPv6SupportMidleware.getIPType(_owner.Host, _owner.Port.ToString(), out var family);
                var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                _socket = socket;
                if (Ended) throw new OperationCanceledException();
                ConnectBlocking(socket, _owner.Host, _owner.Port);
                // Set here, before any send or receive: those never wait inside the socket call then.
                socket.Blocking = false;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or ArgumentException or TimeoutException)
            {
                if (!Ended)
                {
                    Logger.Log((object)$"TcpMessageClient: connecting to {_endpoint} failed: {e.Message}");
                    End(TcpClientEvent.ConnectFailed);
                }
                return false;
            }
            if (Ended) return false;
            Logger.Log((object)$"TcpMessageClient: connected to {_endpoint}");
            Connected = true;
            _owner.Post(TcpClientEvent.Connected);
            _receiveThread = new Thread(() => Counted(ReceiveLoop)) { IsBackground = true, Name = "TcpMessageClient receive" };
            _receiveThread.Start();
            return true;
        }

        /// <summary>
        /// Connects with a blocking call, bounded by a timer that closes the socket. An asynchronous
        /// connect would leave every later blocking call on the socket running as an asynchronous
        /// operation with an object per call; after this connect the socket's calls allocate nothing.
        /// </summary>
        private static void ConnectBlocking(Socket socket, string host, int port)
        {
            int state = 0; // 0 connecting, 1 connected, 2 timed out
            using var timer = new Timer(_ =>
            {
                if (Interlocked.CompareExchange(ref state, 2, 0) == 0) socket.Close();
            }, null, ConnectTimeoutMilliseconds, Timeout.Infinite);
            try
            {
                socket.Connect(host, port);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException && Volatile.Read(ref state) == 2)
            {
                throw new TimeoutException($"no connection within {ConnectTimeoutMilliseconds} ms");
            }
            if (Interlocked.CompareExchange(ref state, 1, 0) != 0)
                throw new TimeoutException($"no connection within {ConnectTimeoutMilliseconds} ms");
        }

        private void ReceiveLoop()
        {
            var header = new byte[HeaderBytes];
            try
            {
                while (WaitForRoom() && ReceiveAll(header, HeaderBytes))
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(header);
                    if (length is < 0 or > MaxPacketBytes)
                    {
                        Logger.LogError($"TcpMessageClient: {_endpoint} sent a packet length of {length}; closing");
                        break;
                    }
                    if (length == 0)
                    {
                        _owner.Post(TcpClientEvent.Packet, []);
                        continue;
                    }
                    var payload = StreamBufferPool.GetBuffer(length);
                    if (!ReceiveAll(payload, length))
                    {
                        StreamBufferPool.RecycleBuffer(payload);
                        break;
                    }
                    _owner.Post(TcpClientEvent.Packet, payload);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (!Ended) Logger.LogError($"TcpMessageClient: receiving from {_endpoint} failed: {e.Message}");
            }
            if (!Ended) Logger.Log((object)$"TcpMessageClient: {_endpoint} closed the connection");
            End(TcpClientEvent.Closed);
        }

        /// <summary>Waits while the received packets that the main thread has not taken exceed the bound; false once the connection ended.</summary>
        private bool WaitForRoom()
        {
            while (_owner.ReceivedBytesWaiting > MaxQueuedBytes && !Ended) Thread.Sleep(5);
            return !Ended;
        }

        /// <summary>Fills the first <paramref name="count"/> bytes; false when the stream or the connection ended first.</summary>
        private bool ReceiveAll(byte[] buffer, int count)
        {
            for (int offset = 0; offset < count;)
            {
                int read = _socket!.Receive(buffer, offset, count - offset, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    if (!WaitForSocket(SelectMode.SelectRead)) return false;
                    continue;
                }
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (read == 0) return false;
                offset += read;
            }
            return true;
        }
    }
}
