using Engine.Core;

namespace CustomDataStruct
{
    /// <summary>
    /// Pools of stream buffers and of byte arrays, each keyed by exact size and handed out oldest
    /// first, so a receive loop does not allocate per packet. Used from the main thread and from the
    /// network receive thread: each pool's queue map is its lock, and every queue change, idle count
    /// and detector count of that pool changes under it. Returned objects are zeroed; an object
    /// returned while it already rests in the pool is logged and ignored, so it is never handed to two
    /// users. At most 501 byte arrays rest idle; one returned beyond that is dropped (still counted as
    /// returned). Only small objects are kept (at most <see cref="MaxPooledSize"/> bytes each), and each
    /// pool keeps at most <see cref="MaxRetainedBytes"/> in all, so a burst of large packets does not pin
    /// their memory after the connection has closed. Scene loads do not empty these pools.
    /// </summary>
    public static class StreamBufferPool
    {
        public const int MaxIdleBuffers = 500;
        public const int MaxPooledSize = 64 * 1024;
        public const long MaxRetainedBytes = 4L << 20;

        private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
        private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
        private static readonly HashSet<byte[]> idleBuffers = new(ReferenceEqualityComparer.Instance);
        private static int streamCount;
        private static int bufferCount;
        private static long streamBytes;
        private static long bufferBytes;

        /// <summary>The bytes the idle objects of both pools hold.</summary>
        public static long RetainedBytes
        {
            get
            {
                lock (streamPool) lock (bufferPool) return streamBytes + bufferBytes;
            }
        }

        private static bool Keeps(int size, long retained) => size <= MaxPooledSize && retained + size <= MaxRetainedBytes;

        private static readonly MemoryLeakDetecter streamDetecter = Detecter(typeof(StreamBuffer), 100, streamPool);
        private static readonly MemoryLeakDetecter bufferDetecter = Detecter(typeof(byte[]), 2000, bufferPool);

        private static MemoryLeakDetecter Detecter(Type type, int limit, object guard)
        {
            var detecter = MemoryLeakDetecter.Add(type.FullName!, limit, limit, 1000);
            detecter.guard = guard;
            return detecter;
        }

        public static StreamBuffer GetStream(int expectedSize, bool canWrite = false, bool canRead = false)
        {
            CheckSize(expectedSize);
            StreamBuffer? stream = null;
            lock (streamPool)
            {
                streamDetecter.IncreseInstance();
                var queue = QueueFor(streamPool, expectedSize);
                if (queue.Count > 0)
                {
                    streamCount--;
                    stream = queue.Dequeue();
                    streamBytes -= stream.size;
                    stream.inPool = false;
                    streamDetecter.SetPooledObjectCount(streamCount);
                    stream.SetDirections(canWrite, canRead);
                }
            }
            return stream ?? new StreamBuffer(expectedSize, canWrite, canRead);
        }

        public static void RecycleStream(StreamBuffer? stream)
        {
            if (stream is null || stream.size == 0) return;
            lock (streamPool)
            {
                if (stream.inPool)
                {
                    EngineLog.LogError("StreamBufferPool.RecycleStream: this stream buffer is already in the pool; ignored");
                    return;
                }
                if (!Keeps(stream.size, streamBytes))
                {
                    streamDetecter.DecreseInstance();
                    return;
                }
                var queue = QueueFor(streamPool, stream.size);
                streamBytes += stream.size;
                stream.ClearBuffer();
                stream.ResetStream();
                stream.inPool = true;
                streamCount++;
                queue.Enqueue(stream);
                streamDetecter.DecreseInstance();
                streamDetecter.SetPooledObjectCount(streamCount);
            }
        }

        public static byte[] GetBuffer(int expectedSize)
        {
            CheckSize(expectedSize);
            lock (bufferPool)
            {
                bufferDetecter.IncreseInstance();
                var queue = QueueFor(bufferPool, expectedSize);
                if (queue.Count > 0)
                {
                    bufferCount--;
                    var buffer = queue.Dequeue();
                    idleBuffers.Remove(buffer);
                    bufferBytes -= buffer.Length;
                    bufferDetecter.SetPooledObjectCount(bufferCount);
                    return buffer;
                }
            }
            return new byte[expectedSize];
        }

        /// <summary>A pooled array holding <paramref name="length"/> bytes of the stream buffer from <paramref name="start"/>.</summary>
        public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
        {
            ArgumentNullException.ThrowIfNull(streamBuffer);
            if (start < 0 || length < 0 || start + (long)length > streamBuffer.size)
                throw new ArgumentOutOfRangeException(nameof(length), $"bytes {start}..{start + (long)length} are outside the stream buffer of {streamBuffer.size} bytes");
            var buffer = GetBuffer(length);
            streamBuffer.CopyTo(buffer, start, 0, length);
            return buffer;
        }

        public static void RecycleBuffer(byte[]? buffer)
        {
            if (buffer is null || buffer.Length == 0) return;
            lock (bufferPool)
            {
                if (idleBuffers.Contains(buffer))
                {
                    EngineLog.LogError("StreamBufferPool.RecycleBuffer: this byte array is already in the pool; ignored");
                    return;
                }
                bufferDetecter.DecreseInstance();
                // Past the cap the array is left to the collector; it still counts as returned.
                if (bufferCount > MaxIdleBuffers || !Keeps(buffer.Length, bufferBytes)) return;
                bufferBytes += buffer.Length;
                System.Array.Clear(buffer);
                idleBuffers.Add(buffer);
                bufferCount++;
                QueueFor(bufferPool, buffer.Length).Enqueue(buffer);
                bufferDetecter.SetPooledObjectCount(bufferCount);
            }
        }

        /// <summary>Empties both pools and zeroes their counts (tests).</summary>
        internal static void Reset()
        {
            lock (streamPool)
            {
                foreach (var queue in streamPool.Values)
                    foreach (var stream in queue) stream.inPool = false;
                streamPool.Clear();
                streamCount = 0;
                streamBytes = 0;
            }
            lock (bufferPool)
            {
                bufferPool.Clear();
                idleBuffers.Clear();
                bufferCount = 0;
                bufferBytes = 0;
            }
            streamDetecter.Clear();
            bufferDetecter.Clear();
        }

        private static void CheckSize(int expectedSize)
        {
            if (expectedSize < 1) throw new ArgumentException("expectedSize must > 0!");
        }

        private static Queue<T> QueueFor<T>(Dictionary<int, Queue<T>> pool, int size)
        {
            if (!pool.TryGetValue(size, out var queue)) pool.Add(size, queue = new Queue<T>());
            return queue;
        }
    }
}
