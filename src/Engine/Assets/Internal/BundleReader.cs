using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Assets.Internal;

/// <summary>A bundle file read into memory: its table of contents and the bytes of every entry the table names.</summary>
internal sealed record BundleContents(BundleToc Toc, IReadOnlyDictionary<string, byte[]> Entries)
{
    /// <summary>
    /// MD5 over the table of contents in its canonical form, then each entry (name, length, bytes) in
    /// name order: the same for the same content, however the archive was compressed or ordered.
    /// </summary>
    public BundleHash ContentHash()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(Toc.ToJson());
        Span<byte> length = stackalloc byte[sizeof(long)];
        foreach (var (name, bytes) in Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            md5.AppendData(Encoding.UTF8.GetBytes(name));
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            md5.AppendData(length);
            md5.AppendData(bytes);
        }
        return BundleHash.FromBytes(md5.GetHashAndReset());
    }
}

/// <summary>
/// Reads and checks a whole bundle file. Pure: no engine objects, no engine state, so it runs on a
/// worker thread for asynchronous loads. Every entry is read once, within the size caps, and checked
/// against its stored checksum, so a damaged file fails here rather than when an asset is taken.
/// </summary>
internal static class BundleReader
{
    private const int CopyBlock = 81920;

    /// <summary>The contents of <paramref name="data"/>, or null with the reason it is not a sound bundle.</summary>
    public static BundleContents? TryRead(byte[] data, out string error, Action<float>? progress = null)
    {
        error = "";
        if (progress is not null) progress = Monotonic(progress);
        // A file in the writer's plain form reads straight from its bytes; anything else, a damaged file
        // included, is read again here through the archive reader, which says what is wrong.
        if (DirectBundleReader.TryRead(data, progress) is { } contents) return contents;
        try
        {
            return Read(data, progress);
        }
        catch (Exception e)
        {
            // Whatever a damaged or hostile file makes the archive code throw, the caller gets a reason, never the exception.
            error = e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>Progress that does not fall back when the second reading starts over.</summary>
    private static Action<float> Monotonic(Action<float> progress)
    {
        float reached = 0f;
        return f =>
        {
            if (f <= reached) return;
            reached = f;
            progress(f);
        };
    }

    /// <summary>The reading through the archive reader alone; throws an <see cref="InvalidDataException"/> that says what is wrong.</summary>
    internal static BundleContents Read(byte[] data, Action<float>? progress = null)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"not a bundle: not a ZIP archive, or a truncated one ({e.Message})", e);
        }
        using (archive)
        {
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
                if (!byName.TryAdd(entry.FullName, entry)) throw new InvalidDataException($"the archive holds two entries named \"{entry.FullName}\"");
            if (!byName.TryGetValue(AssetBundle.TableOfContentsEntry, out var tocEntry))
                throw new InvalidDataException($"not a bundle: the archive has no table of contents \"{AssetBundle.TableOfContentsEntry}\"");

            var toc = BundleToc.Parse(ReadEntry(tocEntry, AssetBundle.MaxTableOfContentsBytes));
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            for (int i = 0; i < toc.Assets.Count; i++)
            {
                var asset = toc.Assets[i];
                if (entries.ContainsKey(asset.Entry)) continue;
                if (!byName.TryGetValue(asset.Entry, out var entry))
                    throw new InvalidDataException($"asset \"{asset.Name}\" names the entry \"{asset.Entry}\", which the archive lacks");
                total += entry.Length;
                if (total > AssetBundle.MaxBundleBytes)
                    throw new InvalidDataException($"the entries hold more than the {AssetBundle.MaxBundleBytes} bytes a bundle may unpack to");
                entries.Add(asset.Entry, ReadEntry(entry, AssetBundle.MaxEntryBytes));
                progress?.Invoke((i + 1f) / toc.Assets.Count);
            }
            return new BundleContents(toc, entries);
        }
    }

    /// <summary>The entry's bytes; its header's size is checked against the cap before anything is unpacked.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap)
            throw new InvalidDataException($"entry \"{entry.FullName}\" unpacks to {entry.Length} bytes, more than the {cap} allowed");
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, Math.Min(CopyBlock, bytes.Length - read));
            if (n == 0) throw new InvalidDataException($"entry \"{entry.FullName}\" is truncated ({read} of {bytes.Length} bytes)");
            read += n;
        }
        if (stream.ReadByte() >= 0) throw new InvalidDataException($"entry \"{entry.FullName}\" holds more data than its header says");
        if (Crc32.HashToUInt32(bytes) != entry.Crc32) throw new InvalidDataException($"entry \"{entry.FullName}\" is damaged (checksum mismatch)");
        return bytes;
    }
}
