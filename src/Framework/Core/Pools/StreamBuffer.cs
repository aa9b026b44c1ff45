namespace CustomDataStruct
{
    /// <summary>
    /// A fixed-size byte array with a memory stream over the whole of it (made on first use) and the
    /// directions it may be used in. Taken from and returned to <see cref="StreamBufferPool"/>; a
    /// disposed buffer has no array and is never pooled again.
    /// </summary>
    [Engine.Scripting.ScriptFacing]
    public class StreamBuffer
    {
        private byte[]? mBuffer;
        private MemoryStream? mMemStream;
        private BinaryReader? mBinaryReader;
        private BinaryWriter? mBinaryWriter;

        /// <summary>Whether the buffer rests in its pool; guarded by the pool's lock.</summary>
        internal bool inPool;

        public StreamBuffer(int bufferSize, bool canWrite = false, bool canRead = false)
        {
            if (bufferSize < 1) throw new ArgumentException("expectedSize must > 0!");
            mBuffer = new byte[bufferSize];
            SetDirections(canWrite, canRead);
        }

        public bool canWrite { get; private set; }

        public bool canRead { get; private set; }

        /// <summary>The array's length; 0 once disposed.</summary>
        public int size => mBuffer?.Length ?? 0;

        public MemoryStream memStream
        {
            get
            {
                if (!canWrite && !canRead) throw new InvalidOperationException("The stream buffer can not read and can not write!");
                if (mBuffer is null) throw new ObjectDisposedException(nameof(StreamBuffer));
                return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, writable: true, publiclyVisible: true);
            }
        }

        /// <summary>A reader over <see cref="memStream"/>, made on first use and closed with the buffer.</summary>
        public BinaryReader binaryReader => mBinaryReader ??= new BinaryReader(memStream, System.Text.Encoding.UTF8, leaveOpen: true);

        /// <summary>A writer over <see cref="memStream"/>, made on first use and closed with the buffer.</summary>
        public BinaryWriter binaryWriter => mBinaryWriter ??= new BinaryWriter(memStream, System.Text.Encoding.UTF8, leaveOpen: true);

        /// <summary>The array itself (null once disposed).</summary>
        public byte[]? GetBuffer() => mBuffer;

        public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
            Buffer.BlockCopy(src, srcOffset, Array(), dstOffest, length);

        public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
            Buffer.BlockCopy(Array(), srcOffset, dst, dstOffest, length);

        /// <summary>A pooled copy of <paramref name="length"/> bytes from <paramref name="start"/>; return it with <see cref="StreamBufferPool.RecycleBuffer"/>.</summary>
        public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

        public void ClearBuffer()
        {
            if (mBuffer is not null) System.Array.Clear(mBuffer);
        }

        public void ResetStream()
        {
            if (mMemStream is not null) mMemStream.Position = 0;
        }

        public virtual void Dispose()
        {
            mBuffer = null;
            mBinaryReader?.Close();
            mBinaryWriter?.Close();
            mMemStream?.Close();
            mBinaryReader = null;
            mBinaryWriter = null;
            mMemStream = null;
        }

        internal void SetDirections(bool write, bool read)
        {
            if (!write && (mBuffer is null || mBuffer.Length == 0))
                throw new InvalidOperationException("bufferSize must > 0 when can not write");
            canWrite = write;
            canRead = read;
        }

        private byte[] Array() => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));
    }
}
