/*
 * Exercises TcpMessageClient against a server in the same process: framing, order, queue bounds,
 * reconnecting, shutdown and delivery to Lua. The handler set in the constructor records each
 * event with its data and thread. Events are handed out while the host steps frames, so a test
 * pumps before it looks at the record. Tests that check for leaked buffers close the client first
 * and then expect no pooled array to be in use.
 */
using System.Buffers.Binary;
using CustomDataStruct;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Net;

public sealed class TcpMessageClientTests : FrameworkTest
{
    private readonly LoopbackTcpServer _server = new();
    private readonly List<(TcpClientEvent Kind, byte[]? Data, int Thread)> _events = new();
    private readonly TcpMessageClient _client;

    public TcpMessageClientTests()
    {
        // The pool is static and shared between tests, so it is reset before this test's client
        // can take anything from it.
        StreamBufferPool.Reset();
        _client = new TcpMessageClient("127.0.0.1", _server.Port);
        // The payload is copied during the callback, so the record does not depend on the client's
        // buffer afterwards. Events without a payload keep null.
        _client.SetHandler((kind, data) => _events.Add((kind, data?.ToArray(), Environment.CurrentManagedThreadId)));
    }

    public override void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    private void ConnectAndAccept()
    {
        // True means only that the attempt has begun; a port where nothing listens gives true as
        // well. Success is known once the Connected event has been pumped.
        Assert.True(_client.Connect());
        _server.Accept();
        Assert.True(RealTimePump.Until(Host, () => _events.Count > 0));
        Assert.Equal(TcpClientEvent.Connected, _events[0].Kind);
        Assert.True(_client.IsConnected);
    }

    /// <summary>Pooled byte arrays handed out and not yet returned.</summary>
    private static int ArraysInUse => MemoryLeakDetecter.detecters.First(d => d.MODULE_NAME == "System.Byte[]").inUsingCount;

    private IEnumerable<byte[]> Packets => _events.Where(e => e.Kind == TcpClientEvent.Packet).Select(e => e.Data!);

    /// <summary>
    /// Byte i is i * 7 + seed, cut to 8 bits: seed 2 gives 2, 9, 16 and so on. Packets with
    /// neighbouring seeds therefore differ from their first byte.
    /// </summary>
    private static byte[] Payload(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();

    /// <summary>
    /// The first set lies around the 4-byte length header and includes an empty packet; the second
    /// goes up to 200,000 bytes.
    /// </summary>
    public static TheoryData<int[]> PacketSizes => new() { new[] { 0, 1, 3, 4, 5 }, new[] { 1024, 10 * 1024, 200_000 } };

    [Theory]
    [MemberData(nameof(PacketSizes))]
    public void Packets_travel_framed_both_ways_in_order_and_reach_the_main_thread(int[] sizes)
    {
        ConnectAndAccept();
        _ = _server.EchoAll();
        for (int i = 0; i < sizes.Length; i++) Assert.True(_client.Send(Payload(sizes[i], i)));

        Assert.True(RealTimePump.Until(Host, () => Packets.Count() == sizes.Length));
        // This Select passes each size with its index, which becomes the seed, just as in the
        // sending loop; two swapped packets would not match.
        Assert.Equal(sizes.Select(Payload).ToList(), Packets.ToList());
        Assert.All(_events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.Thread));
    }

    /// <summary>
    /// The frame is 1004 bytes long. A cut at 2 falls inside the length header, at 4 between header
    /// and payload, and at 600 after 596 bytes of payload.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(600)]
    public void A_packet_split_across_reads_arrives_whole(int cut)
    {
        ConnectAndAccept();
        var payload = Payload(1000, 1);
        _server.SendPacketSplit(payload, cut);
        // A second packet shows that the reader finds the next header after joining the split one.
        _server.SendPacket(Payload(10, 2));

        Assert.True(RealTimePump.Until(Host, () => Packets.Count() == 2));
        Assert.Equal([payload, Payload(10, 2)], Packets.ToList());
    }

    [Fact]
    public void Queued_bytes_are_bounded_both_ways_when_the_other_side_does_not_keep_up()
    {
        ConnectAndAccept();
        // Each is 15 MiB: two are accepted, and the third is refused although the socket may have
        // taken part of the first.
        var big = new byte[15 * 1024 * 1024];
        // The server reads nothing: the first packets wait, and the one that would pass the bound is refused.
        Assert.True(_client.Send(big));
        Assert.True(_client.Send(big));
        Assert.False(_client.Send(big));
        Assert.True(Log.Contains("wait to be sent already", LogType.Error));

        // The main thread dispatches nothing: the receive thread stops taking packets above the bound.
        // Eight full packets: far more than the bound and the sockets' own buffers together.
        var packet = new byte[TcpMessageClient.MaxPacketBytes];
        // The server's send blocks once the sockets' buffers are full, so on this thread it would
        // stop the test before the checks.
        var sending = Task.Run(() =>
        {
            for (int i = 0; i < 8; i++) _server.SendPacket(packet);
        });
        // SpinUntil steps no frames, so nothing is dispatched and the count can only grow.
        Assert.True(SpinWait.SpinUntil(() => _client.ReceivedBytesWaiting > TcpMessageClient.MaxQueuedBytes, TimeSpan.FromSeconds(20)));
        Thread.Sleep(300);
        // The thread may take one more packet while the count is still within the bound, so it can
        // overshoot by at most one full packet.
        Assert.InRange(_client.ReceivedBytesWaiting, TcpMessageClient.MaxQueuedBytes, TcpMessageClient.MaxQueuedBytes + TcpMessageClient.MaxPacketBytes);
        // Still sending: the client's pause has reached the server through the full socket
        // buffers. The frames pumped below release it.
        Assert.False(sending.IsCompleted);
        Assert.True(RealTimePump.Until(Host, () => Packets.Count() == 8));
        Assert.True(sending.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, _client.ReceivedBytesWaiting);
    }

    [Fact]
    public void Sends_never_wait_on_a_stalled_peer_and_arrive_in_order_once_it_reads()
    {
        const int Big = 300_000;
        ConnectAndAccept();
        // The server reads nothing: the socket's buffers fill, one packet is cut part-way and the rest
        // queue behind it. A send that waited on the peer would never return here.
        var stalled = Task.Run(() =>
        {
            var sizes = new List<int>();
            // Ends when three packets are pending. The limit of 80 packets, 24,000,000 bytes,
            // stops the loop if nothing ever queues, which is then reported below.
            while (_client.PendingSends < 3 && sizes.Count < 80)
            {
                Assert.True(_client.Send(Payload(Big, sizes.Count)));
                sizes.Add(Big);
            }
            return sizes;
        });
        Assert.True(stalled.Wait(TimeSpan.FromSeconds(10)), "a send waited on the peer");
        var sizes = stalled.Result;
        Assert.True(sizes.Count < 80, "the socket took every packet; nothing was queued");

        // The server reads while more packets go out: some queue behind the others, and once the queue
        // has drained the later ones are written at once again. All arrive whole and in order.
        const int More = 200;
        int total = sizes.Count + More;
        // ToList runs inside the task and draws the packets one after another, so the list holds
        // them in order of arrival.
        var received = Task.Run(() => Enumerable.Range(0, total).Select(_ => _server.ReceivePacket()).ToList());
        for (int i = 0; i < More; i++)
        {
            // Every third packet has 20,000 bytes and the others 0 to 6: i = 1 gives 1 byte, i = 7
            // gives an empty packet.
            int size = i % 3 == 0 ? 20_000 : i % 7;
            // The count before the Add is the packet's index over both phases, which the
            // comparison below uses as its seed.
            Assert.True(_client.Send(Payload(size, sizes.Count)));
            sizes.Add(size);
            // The pauses at 0, 50, 100 and 150 give the queue time to drain, so that queued and
            // direct writes both occur.
            if (i % 50 == 0) Thread.Sleep(20);
        }
        Assert.True(received.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(sizes.Select(Payload).ToList(), received.Result);
        Assert.Equal(0, _client.PendingSends);
        _client.Close();
        Assert.Equal(0, ArraysInUse);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_server_that_closes_raises_closed_and_the_client_can_reconnect()
    {
        ConnectAndAccept();
        _server.SendPacket(Payload(8, 3));
        _server.CloseClient();

        Assert.True(RealTimePump.Until(Host, () => _events.Any(e => e.Kind == TcpClientEvent.Closed)));
        // The packet sent just before the close must still be delivered, and ahead of Closed.
        Assert.Equal([TcpClientEvent.Connected, TcpClientEvent.Packet, TcpClientEvent.Closed], _events.Select(e => e.Kind).ToList());
        Assert.False(_client.IsConnected);
        Assert.True(RealTimePump.Until(Host, () => TcpMessageClient.LiveThreads == 0));

        // ConnectAndAccept looks at the first event, so without this it would be satisfied by the
        // old Connected.
        _events.Clear();
        ConnectAndAccept();
        Assert.True(_client.Send([9]));
        Assert.Equal([9], _server.ReceivePacket());
    }

    [Fact]
    public void A_refused_connection_raises_failed_once_and_returns_the_queued_packets()
    {
        using var client = new TcpMessageClient("127.0.0.1", LoopbackTcpServer.ClosedPort());
        var kinds = new List<TcpClientEvent>();
        client.SetHandler((kind, _) => kinds.Add(kind));

        Assert.True(client.Connect());
        // The result is not checked; either way the packet's array must be back in the pool by the
        // count at the end.
        client.Send([1, 2, 3]);
        Assert.True(RealTimePump.Until(Host, () => kinds.Count > 0));
        for (int i = 0; i < 5; i++) Host.Step();

        Assert.Equal([TcpClientEvent.ConnectFailed], kinds);
        Assert.False(client.IsConnected);
        client.Close();
        Assert.Equal(0, ArraysInUse);
    }

    [Fact]
    public void Close_ends_both_threads_reaches_the_server_and_raises_nothing()
    {
        ConnectAndAccept();
        Assert.True(RealTimePump.Until(Host, () => TcpMessageClient.LiveThreads == 2));

        _client.Close();

        // No frame is stepped in between, so Close itself must not return before both threads have
        // ended.
        Assert.Equal(0, TcpMessageClient.LiveThreads);
        Assert.Null(_server.ReceivePacket());
        for (int i = 0; i < 5; i++) Host.Step();
        // Closed is raised when the server ends the connection, not when the client's own Close
        // does.
        Assert.Equal([TcpClientEvent.Connected], _events.Select(e => e.Kind).ToList());
        Assert.False(_client.Send([1]));
    }

    [Theory]
    [InlineData("", 1000)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void A_bad_address_is_refused_with_an_error(string host, int port)
    {
        using var client = new TcpMessageClient(host, port);
        Assert.False(client.Connect());
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("invalid address"));
    }

    [Fact]
    public void Ten_thousand_echoed_packets_arrive_without_loss_reordering_or_a_pool_error()
    {
        const int Count = 10_000;
        ConnectAndAccept();
        _ = _server.EchoAll();
        // One array is refilled for every send, so the test also requires Send to be done with the
        // caller's bytes when it returns.
        var packet = new byte[64];
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(packet, i);
            // The index stands at both ends of the packet, its low 8 bits in the last byte: packet
            // 300 ends with 44. A payload mixed from two packets would show.
            packet[63] = (byte)i;
            Assert.True(_client.Send(packet));
        }

        Assert.True(RealTimePump.Until(Host, () => Packets.Count() == Count));
        var indices = Packets.Select(p => (BinaryPrimitives.ReadInt32BigEndian(p), p[63])).ToList();
        Assert.Equal(Enumerable.Range(0, Count).Select(i => (i, (byte)i)), indices);
        _client.Close();
        Assert.Equal(0, ArraysInUse);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_lua_callback_gets_the_event_and_the_payload_as_a_string()
    {
        using var vm = new LuaVm();
        vm.DoString("events = {} function onNet(kind, data) events[#events + 1] = tostring(kind) .. ':' .. tostring(data) end");
        using var handler = vm.GetFunction("onNet")!;
        // ConnectAndAccept waits for _events, which a Lua handler does not fill, so the connection
        // is made by hand here.
        _client.SetHandler(handler);
        Assert.True(_client.Connect());
        _server.Accept();
        _server.SendPacket("hello"u8.ToArray());

        Assert.True(RealTimePump.Until(Host, () => vm.DoString("return #events")[0] is long n && n == 2));
        // The event kind reaches Lua as a number, 1 for Connected and 4 for Packet; Connected has
        // no data and gives nil.
        Assert.Equal("1:nil", vm.DoString("return events[1]")[0]);
        Assert.Equal("4:hello", vm.DoString("return events[2]")[0]);
    }
}
