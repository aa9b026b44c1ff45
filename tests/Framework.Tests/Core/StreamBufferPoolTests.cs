/*
 * Checks that StreamBufferPool hands out stream buffers and byte arrays by exact size, takes them
 * back zeroed, and keeps the leak detectors' counts right. inUsingCount rises when an object is
 * handed out and falls when it is returned, while poolCount follows the idle ones. The pools and
 * detectors are static, so the PoolTest base class clears them around each test and the expected
 * counts start from zero. The final test runs the same calls from four threads.
 */
using System.Collections.Concurrent;
using CustomDataStruct;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class StreamBufferPoolTests : PoolTest
{
    /// <summary>
    /// Looked up by module name on each read, so it gives the detecter registered at that moment;
    /// the lookup throws if none has the name.
    /// </summary>
    private static MemoryLeakDetecter Streams => Detecter("CustomDataStruct.StreamBuffer");

    private static MemoryLeakDetecter Arrays => Detecter("System.Byte[]");

    /// <summary>
    /// Both pool getters and the StreamBuffer constructor must refuse such a size with the same
    /// message.
    /// </summary>
    public static TheoryData<Action> SizesBelowOne => new()
    {
        () => StreamBufferPool.GetStream(0, true, true),
        () => StreamBufferPool.GetStream(-5),
        () => StreamBufferPool.GetBuffer(0),
        () => new StreamBuffer(0, true, true),
    };

    [Theory]
    [MemberData(nameof(SizesBelowOne))]
    public void A_size_below_one_raises_and_leaves_the_counts_alone(Action get)
    {
        var error = Assert.Throws<ArgumentException>(get);

        // The whole message is compared, so the exception must carry no parameter name, which .NET
        // would append to the text.
        Assert.Equal("expectedSize must > 0!", error.Message);
        Assert.Equal(0, Streams.inUsingCount);
        Assert.Equal(0, Arrays.inUsingCount);
    }

    [Fact]
    public void A_recycled_stream_buffer_comes_back_zeroed_and_rewound_for_its_exact_size_only()
    {
        var first = StreamBufferPool.GetStream(4096, canWrite: true, canRead: true);
        // Dirties the first bytes and moves the position to 3, so that the later checks can tell a
        // cleaned buffer from an untouched one.
        first.memStream.Write([1, 2, 3]);
        Assert.Equal(1, Streams.inUsingCount);

        StreamBufferPool.RecycleStream(first);
        Assert.Equal((0, 1), (Streams.inUsingCount, Streams.poolCount));
        // Asks for other directions than the first time. The same buffer comes back, because size
        // alone decides the match and the flags are set anew for each request.
        var again = StreamBufferPool.GetStream(4096, canWrite: false, canRead: true);
        var other = StreamBufferPool.GetStream(4097, canWrite: true, canRead: true);

        Assert.Same(first, again);
        Assert.All(again.GetBuffer()!, b => Assert.Equal(0, b));
        Assert.Equal(0, again.memStream.Position);
        Assert.False(again.canWrite);
        Assert.True(again.canRead);
        Assert.NotSame(first, other);
        Assert.Equal(4097, other.size);
        // again and other are both out, so two are in use and none is idle.
        Assert.Equal((2, 0), (Streams.inUsingCount, Streams.poolCount));
    }

    [Fact]
    public void A_stream_buffer_recycled_twice_is_logged_and_handed_out_once()
    {
        var buffer = StreamBufferPool.GetStream(64, true, true);
        StreamBufferPool.RecycleStream(buffer);
        StreamBufferPool.RecycleStream(buffer);

        Assert.True(Log.Contains("already in the pool", LogType.Error));
        Assert.Same(buffer, StreamBufferPool.GetStream(64, true, true));
        // Had the second return queued the buffer again, this call would hand the same object to a
        // second holder.
        Assert.NotSame(buffer, StreamBufferPool.GetStream(64, true, true));
    }

    [Fact]
    public void Null_empty_and_disposed_buffers_are_not_pooled()
    {
        var disposed = StreamBufferPool.GetStream(32, true, true);
        // Disposing while the buffer is still lent sets its size to 0, so it reaches the pool with
        // no valid size and must not be handed out again.
        disposed.Dispose();
        StreamBufferPool.RecycleStream(disposed);
        StreamBufferPool.RecycleStream(null);
        StreamBufferPool.RecycleBuffer(null);
        StreamBufferPool.RecycleBuffer([]);

        Assert.Equal(0, disposed.size);
        Assert.NotSame(disposed, StreamBufferPool.GetStream(32, true, true));
        Assert.Equal(0, Arrays.poolCount);
    }

    [Fact]
    public void A_buffer_with_neither_direction_has_no_stream()
    {
        var buffer = new StreamBuffer(8);

        // Construction with only a size succeeds; the error comes when the stream is first asked
        // for.
        var error = Assert.Throws<InvalidOperationException>(() => buffer.memStream);
        Assert.Equal("The stream buffer can not read and can not write!", error.Message);
    }

    [Fact]
    public void Byte_arrays_are_copied_out_pooled_by_length_and_zeroed_on_return()
    {
        var stream = new StreamBuffer(16, true, true);
        // Arguments are source, source offset, buffer offset and count: bytes 8, 7, 6 land at
        // positions 4 to 6 of the buffer.
        stream.CopyFrom([9, 8, 7, 6], 1, 4, 3);

        var copy = stream.ToArray(4, 3);
        Assert.Equal([8, 7, 6], copy);
        var back = new byte[5];
        // Here the buffer offset comes before the target offset: three bytes from position 4 go to
        // back[1] to back[3], and the ends stay 0.
        stream.CopyTo(back, 4, 1, 3);
        Assert.Equal([0, 8, 7, 6, 0], back);

        StreamBufferPool.RecycleBuffer(copy);
        Assert.Same(copy, StreamBufferPool.GetBuffer(3));
        // The old reference shows the cleaning, since the array handed out again is the same
        // object.
        Assert.Equal([0, 0, 0], copy);
        Assert.NotSame(copy, StreamBufferPool.GetBuffer(4));
        // Offset 10 plus 7 bytes would end at 17, past the size of 16.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.ToArray(10, 7));
    }

    [Fact]
    public void The_502nd_idle_array_is_dropped_and_still_counted_as_returned()
    {
        // All are lent at the same time, so none can be a reuse of another and 502 different
        // arrays exist.
        var arrays = Enumerable.Range(0, 502).Select(_ => StreamBufferPool.GetBuffer(10)).ToList();
        Assert.Equal(502, Arrays.inUsingCount);

        foreach (var array in arrays) StreamBufferPool.RecycleBuffer(array);

        // The array that is not kept still lowers inUsingCount; otherwise the detecter would
        // report it as lent for ever.
        Assert.Equal((0, 501), (Arrays.inUsingCount, Arrays.poolCount));
        var again = Enumerable.Range(0, 502).Select(_ => StreamBufferPool.GetBuffer(10)).ToList();
        // Of the second batch 501 are old arrays and one is new. The missing one is arrays[501],
        // which was returned last, when the pool was full.
        Assert.Equal(501, again.Intersect(arrays, ReferenceEqualityComparer.Instance).Count());
        Assert.DoesNotContain(again, a => ReferenceEquals(a, arrays[501]));
    }

    [Fact]
    public void Large_buffers_are_not_kept_and_the_retained_bytes_stay_under_the_cap()
    {
        // Twenty packets near 16 MB, as a burst of large messages leaves them.
        var large = Enumerable.Range(0, 20).Select(_ => StreamBufferPool.GetBuffer(16 * 1024 * 1024 - 4)).ToList();
        var streams = Enumerable.Range(0, 20).Select(_ => StreamBufferPool.GetStream(16 * 1024 * 1024)).ToList();
        foreach (var buffer in large) StreamBufferPool.RecycleBuffer(buffer);
        foreach (var stream in streams) StreamBufferPool.RecycleStream(stream);
        // Nothing is retained, yet the arrays count as returned.
        Assert.Equal(0, StreamBufferPool.RetainedBytes);
        Assert.Equal(0, Arrays.inUsingCount);

        // Small ones are kept, up to the cap in all.
        int size = StreamBufferPool.MaxPooledSize;
        var small = Enumerable.Range(0, 100).Select(_ => StreamBufferPool.GetBuffer(size)).ToList();
        foreach (var buffer in small) StreamBufferPool.RecycleBuffer(buffer);
        // Equality holds only while the cap is a whole multiple of MaxPooledSize and no more than
        // 100 times as large; keep that in mind when changing either constant.
        Assert.Equal(StreamBufferPool.MaxRetainedBytes, StreamBufferPool.RetainedBytes);
        // The array returned first is handed out first, and lending it takes its size off the
        // retained bytes.
        Assert.Same(small[0], StreamBufferPool.GetBuffer(size));
        Assert.Equal(StreamBufferPool.MaxRetainedBytes - size, StreamBufferPool.RetainedBytes);
    }

    [Fact]
    public void An_array_returned_twice_is_logged_and_handed_out_once()
    {
        var array = StreamBufferPool.GetBuffer(12);
        StreamBufferPool.RecycleBuffer(array);
        StreamBufferPool.RecycleBuffer(array);

        Assert.True(Log.Contains("already in the pool", LogType.Error));
        // The second return must not lower inUsingCount below zero or raise poolCount to 2.
        Assert.Equal((0, 1), (Arrays.inUsingCount, Arrays.poolCount));
        Assert.Same(array, StreamBufferPool.GetBuffer(12));
        Assert.NotSame(array, StreamBufferPool.GetBuffer(12));
    }

    [Fact]
    public void Threads_sharing_the_pools_never_hold_one_object_at_once_and_the_counts_add_up()
    {
        // Objects now held by some thread, compared by reference. A failed TryAdd means that the
        // pool gave one object to two holders.
        var held = new ConcurrentDictionary<object, int>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        void Work(int seed)
        {
            var random = new Random(seed);
            for (int i = 0; i < 20_000; i++)
            {
                // Three sizes for four threads make the threads compete for the same idle objects.
                var stream = StreamBufferPool.GetStream(64 + random.Next(3), true, true);
                var array = StreamBufferPool.GetBuffer(16 + random.Next(3));
                if (!held.TryAdd(stream, seed) || !held.TryAdd(array, seed)) Interlocked.Increment(ref clashes);
                if (array.Any(b => b != 0)) Interlocked.Increment(ref clashes);
                // Leaves a mark that the pool must clear; the next holder counts a clash if any
                // byte is not zero.
                array[0] = 1;
                stream.CopyFrom(array, 0, 0, 1);
                // Must come before the recycling. Once returned, the object may go to another
                // thread at once, whose TryAdd would then fail without a real clash.
                held.TryRemove(stream, out _);
                held.TryRemove(array, out _);
                StreamBufferPool.RecycleBuffer(array);
                StreamBufferPool.RecycleStream(stream);
            }
        }

        var threads = Enumerable.Range(1, 4).Select(seed => new Thread(() => Work(seed))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, clashes);
        Assert.Equal(0, Streams.inUsingCount);
        Assert.Equal(0, Arrays.inUsingCount);
        // Each thread holds at most one object at a time, so no more than four of each of the
        // three sizes need to exist.
        Assert.InRange(Streams.poolCount, 1, 4 * 3);
        Assert.InRange(Arrays.poolCount, 1, 4 * 3);
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
