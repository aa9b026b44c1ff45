using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Assets.Internal;

/// <summary>
/// Reads a bundle file straight from its bytes when it has the plain form the bundle writer gives:
/// one archive whose end record closes the file, no ZIP64 records, no encryption, entries stored or
/// deflated with ASCII names, and a table of contents that <see cref="TableOfContentsReader"/> takes. It checks what
/// <see cref="BundleReader"/> checks (unique entry names, the table present, every named entry present,
/// the size caps, exact sizes and checksums) and gives up, with null, at the first thing it does not
/// take; the full reader then reads the file again and says what is wrong. Nothing here logs or throws.
/// </summary>
internal static class DirectBundleReader
{
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint DirectoryEntrySignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int EndOfDirectoryLength = 22;
    private const int DirectoryEntryLength = 46;
    private const int LocalHeaderLength = 30;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    private readonly record struct Entry(int DataStart, int CompressedSize, int Size, uint Crc, bool IsDeflated);

    // Scratch for one read at a time on each thread, so that a read allocates only what it returns.
    [ThreadStatic] private static Dictionary<string, Entry>? t_entries;
    internal const int ScratchKept = 1024;

    /// <summary>The contents, or null when the file is not in the plain form or anything in it fails a check.</summary>
    public static BundleContents? TryRead(byte[] data, Action<float>? progress)
    {
        var entries = t_entries ??= new Dictionary<string, Entry>(StringComparer.Ordinal);
        entries.Clear();
        try
        {
            if (!ReadDirectory(data, entries) || !entries.TryGetValue(AssetBundle.TableOfContentsEntry, out var tocEntry)) return null;
            if (Unpack(data, tocEntry, AssetBundle.MaxTableOfContentsBytes) is not { } tocBytes) return null;
            if (TableOfContentsReader.TryRead(tocBytes) is not { } toc) return null;
            var unpacked = new Dictionary<string, byte[]>(toc.Assets.Count, StringComparer.Ordinal);
            long total = 0;
            for (int i = 0; i < toc.Assets.Count; i++)
            {
                var name = toc.Assets[i].Entry;
                if (unpacked.ContainsKey(name)) continue;
                if (!entries.TryGetValue(name, out var entry)) return null;
                total += entry.Size;
                if (total > AssetBundle.MaxBundleBytes || Unpack(data, entry, AssetBundle.MaxEntryBytes) is not { } bytes) return null;
                unpacked.Add(name, bytes);
                progress?.Invoke((i + 1f) / toc.Assets.Count);
            }
            return new BundleContents(toc, unpacked);
        }
        catch (Exception)
        {
            // Damaged compressed data, or anything else amiss: the full reader reads the file again and says what.
            return null;
        }
        finally
        {
            // A huge bundle's table is not kept for the life of the thread.
            if (entries.Count > ScratchKept) t_entries = null;
            else entries.Clear();
        }
    }

    /// <summary>Fills <paramref name="entries"/> from the central directory; false at anything outside the plain form.</summary>
    private static bool ReadDirectory(byte[] data, Dictionary<string, Entry> entries)
    {
        var file = data.AsSpan();
        int end = FindEndOfDirectory(file);
        if (end < 0) return false;
        var record = file.Slice(end, EndOfDirectoryLength);
        int count = U16(record, 10);
        if (U16(record, 4) != 0 || U16(record, 6) != 0 || U16(record, 8) != count || count == 0xFFFF) return false;
        uint directorySize = U32(record, 12), directoryStart = U32(record, 16);
        if (directoryStart > (uint)end || directorySize > (uint)end - directoryStart) return false;
        int at = (int)directoryStart, directoryEnd = at + (int)directorySize;
        for (int i = 0; i < count; i++)
        {
            if (directoryEnd - at < DirectoryEntryLength) return false;
            var header = file.Slice(at, DirectoryEntryLength);
            if (U32(header, 0) != DirectoryEntrySignature) return false;
            ushort flags = U16(header, 8), method = U16(header, 10);
            uint crc = U32(header, 16), compressed = U32(header, 20), size = U32(header, 24);
            int nameLength = U16(header, 28), extraLength = U16(header, 30), commentLength = U16(header, 32);
            uint localStart = U32(header, 42);
            // Encrypted entries, other methods and ZIP64 sizes or offsets are the full reader's to judge.
            if ((flags & 1) != 0 || (method != Stored && method != Deflated) || U16(header, 34) != 0) return false;
            if (compressed >= uint.MaxValue || size >= uint.MaxValue || localStart >= uint.MaxValue) return false;
            at += DirectoryEntryLength;
            if (directoryEnd - at < nameLength + extraLength + commentLength) return false;
            var nameBytes = file.Slice(at, nameLength);
            if (!System.Text.Ascii.IsValid(nameBytes)) return false;
            at += nameLength + extraLength + commentLength;
            int dataStart = DataStart(file, localStart, (uint)directoryStart);
            if (dataStart < 0 || compressed > directoryStart - (uint)dataStart || size > int.MaxValue) return false;
            var name = System.Text.Encoding.ASCII.GetString(nameBytes);
            if (!entries.TryAdd(name, new Entry(dataStart, (int)compressed, (int)size, crc, method == Deflated))) return false;
        }
        return at == directoryEnd;
    }

    /// <summary>The end-of-directory record closing the file exactly (after its own comment); -1 when there is none.</summary>
    private static int FindEndOfDirectory(ReadOnlySpan<byte> file)
    {
        int last = file.Length - EndOfDirectoryLength;
        int first = Math.Max(0, last - ushort.MaxValue);
        for (int at = last; at >= first; at--)
            if (U32(file, at) == EndOfDirectorySignature && at + EndOfDirectoryLength + U16(file, at + 20) == file.Length) return at;
        return -1;
    }

    /// <summary>Where an entry's data begins, after its local header; -1 when the header is not one or runs into the directory.</summary>
    private static int DataStart(ReadOnlySpan<byte> file, uint localStart, uint directoryStart)
    {
        if (localStart > directoryStart || directoryStart - localStart < LocalHeaderLength) return -1;
        var header = file.Slice((int)localStart, LocalHeaderLength);
        if (U32(header, 0) != LocalHeaderSignature) return -1;
        long start = localStart + LocalHeaderLength + U16(header, 26) + U16(header, 28);
        return start <= directoryStart ? (int)start : -1;
    }

    /// <summary>The entry's bytes when its size is within the cap and its data unpacks to exactly that size with the stored checksum; else null.</summary>
    private static byte[]? Unpack(byte[] data, Entry entry, long cap)
    {
        if (entry.Size > cap) return null;
        var bytes = new byte[entry.Size];
        if (!entry.IsDeflated)
        {
            if (entry.CompressedSize != entry.Size) return null;
            data.AsSpan(entry.DataStart, entry.Size).CopyTo(bytes);
        }
        else
        {
            using var stream = new DeflateStream(new MemoryStream(data, entry.DataStart, entry.CompressedSize, writable: false), CompressionMode.Decompress);
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) return null;
                read += n;
            }
            if (stream.ReadByte() >= 0) return null;
        }
        return Crc32.HashToUInt32(bytes) == entry.Crc ? bytes : null;
    }

    private static ushort U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);

    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
}
