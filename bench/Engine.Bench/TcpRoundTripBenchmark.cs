using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// One round trip of a 10 KB packet on loopback: send it, then pump the main-thread dispatch until the
/// echo arrives. The client rows go through <see cref="TcpMessageClient"/> (send thread, receive thread,
/// pooled buffers, main-thread queue), pumped either by calling its dispatch directly or by stepping
/// whole headless frames. The floor is a bare socket writing the same frame through a
/// <see cref="NetworkStream"/> and reading the echo back in place. The client must read on a thread of
/// its own and hand packets to the main thread, so a second floor does just that: a bare socket whose
/// echo is read by its own thread, which hands it over through a counter the caller spins on. One
/// operation is one received packet, so the allocation column is bytes per received packet at steady state.
/// The cleanup prints each thread's context switches per round trip, which the machine's load hardly moves.
/// </summary>
[MemoryDiagnoser]
public class TcpRoundTripBenchmark
{
    public const int PacketBytes = 10 * 1024;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly byte[] _payload = new byte[PacketBytes];
    private readonly byte[] _frame = new byte[TcpMessageClient.HeaderBytes + PacketBytes];
    private readonly byte[] _echo = new byte[TcpMessageClient.HeaderBytes + PacketBytes];
    private LoopbackEchoServer _server = null!;
    private HeadlessHost _host = null!;
    private TcpMessageClient _client = null!;
    private Socket _bare = null!;
    private NetworkStream _bareStream = null!;
    private Socket _handOff = null!;
    private NetworkStream _handOffStream = null!;
    private Thread _handOffReader = null!;
    private readonly byte[] _handOffEcho = new byte[TcpMessageClient.HeaderBytes + PacketBytes];
    private int _handedOver;
    private int _handOffAwaited;
    private Func<bool> _handedOverArrived = null!;
    private Action _spin = null!;
    private Func<bool> _echoArrived = null!;
    private Action _dispatch = null!;
    private Action _step = null!;
    private int _received;
    private int _awaited;
    private bool _connected;
    private ThreadSwitchCounter? _switches;
    private long _operations;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        new Random(9).NextBytes(_payload);
        BinaryPrimitives.WriteInt32BigEndian(_frame, PacketBytes);
        _payload.CopyTo(_frame, TcpMessageClient.HeaderBytes);
        _server = new LoopbackEchoServer(PacketBytes);
        _host = new HeadlessHost();

        _client = new TcpMessageClient("127.0.0.1", _server.Port);
        _client.SetHandler(OnClientEvent);
        // Delegates made once, so the rows measure the client and not closures.
        _echoArrived = () => _received >= _awaited;
        _dispatch = _client.DispatchEvents;
        _step = () => _host.Step();
        if (!_client.Connect()) throw new InvalidOperationException("the client refused to connect");
        PumpUntil(() => _connected, _dispatch);

        _bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = (int)Bound.TotalMilliseconds };
        _bare.Connect(IPAddress.Loopback, _server.Port);
        _bareStream = new NetworkStream(_bare, ownsSocket: false);

        _handOff = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _handOff.Connect(IPAddress.Loopback, _server.Port);
        _handOffStream = new NetworkStream(_handOff, ownsSocket: false);
        _handedOverArrived = () => Volatile.Read(ref _handedOver) >= _handOffAwaited;
        _spin = () => { };
        _handOffReader = new Thread(ReadHandedOver) { IsBackground = true, Name = "floor receive" };
        _handOffReader.Start();
        _switches = ThreadSwitchCounter.Available ? new ThreadSwitchCounter() : null;
    }

    /// <summary>The second floor's receive thread: reads each echo whole, then hands it over.</summary>
    private void ReadHandedOver()
    {
        try
        {
            while (true)
            {
                _handOffStream.ReadExactly(_handOffEcho);
                Interlocked.Increment(ref _handedOver);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
            // Closed in the cleanup.
        }
    }

    private void OnClientEvent(TcpClientEvent kind, byte[]? data)
    {
        switch (kind)
        {
            case TcpClientEvent.Connected:
                _connected = true;
                break;
            case TcpClientEvent.Packet:
                _received++;
                break;
            default:
                throw new InvalidOperationException($"the echo connection ended: {kind}");
        }
    }

    /// <summary>Runs <paramref name="pump"/> until <paramref name="done"/>; throws after <see cref="Bound"/>.</summary>
    private static void PumpUntil(Func<bool> done, Action pump)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Bound) throw new TimeoutException("the echo did not arrive");
            pump();
            // A game's main thread gives up its core between frames; a pump that spun without
            // yielding would keep the echo server and the receive thread from running on it.
            Thread.Yield();
        }
    }

    [Benchmark(Baseline = true, Description = "floor: bare socket write + read")]
    public int BareSocket()
    {
        _operations++;
        _bareStream.Write(_frame);
        _bareStream.ReadExactly(_echo);
        return _echo.Length;
    }

    [Benchmark(Description = "floor: bare socket write, read on its own thread and handed over")]
    public int BareSocketHandedOver()
    {
        _operations++;
        _handOffAwaited = Volatile.Read(ref _handedOver) + 1;
        _handOffStream.Write(_frame);
        PumpUntil(_handedOverArrived, _spin);
        return _handOffEcho.Length;
    }

    [Benchmark(Description = "TcpMessageClient, pumped by DispatchEvents")]
    public int ClientDispatch() => ClientRoundTrip(_dispatch);

    [Benchmark(Description = "TcpMessageClient, pumped by HeadlessHost.Step")]
    public int ClientFrames() => ClientRoundTrip(_step);

    private int ClientRoundTrip(Action pump)
    {
        _operations++;
        _awaited = _received + 1;
        _client.Send(_payload);
        PumpUntil(_echoArrived, pump);
        return _received;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_switches is not null && _operations > 0)
            Console.WriteLine($"// context switches per round trip by thread: {_switches.PerOperation(_operations)}");
        _bareStream.Dispose();
        _bare.Close();
        _handOff.Shutdown(SocketShutdown.Both);
        _handOffStream.Dispose();
        _handOff.Close();
        _handOffReader.Join(TimeSpan.FromSeconds(5));
        _client.Dispose();
        _server.Dispose();
        Runtime.Reset();
    }
}
