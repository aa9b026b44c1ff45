using System.Buffers.Binary;
using NVorbis;

namespace Engine.Audio;

/// <summary>The encoding of a sound file, found from its bytes (not its name).</summary>
public enum SoundFormat
{
    Wav,
    Ogg,
}

/// <summary>A sound file's bytes with its format and length, read once when a bank loads.</summary>
public sealed class SoundFile
{
    private SoundFile(string name, byte[] bytes, SoundFormat format, double lengthSeconds)
    {
        Name = name;
        Bytes = bytes;
        Format = format;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public SoundFormat Format { get; }
    public double LengthSeconds { get; }

    /// <summary>The file type raylib-style decoders expect (".wav", ".ogg").</summary>
    public string Extension => Format == SoundFormat.Wav ? ".wav" : ".ogg";

    /// <summary>Reads the format and length of <paramref name="bytes"/>; null with the reason when they are not a WAV or Ogg Vorbis file.</summary>
    public static SoundFile? Read(string name, byte[] bytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        double length;
        SoundFormat format;
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            format = SoundFormat.Wav;
            length = WavLength(bytes, out error);
        }
        else if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            format = SoundFormat.Ogg;
            length = OggLength(bytes, out error);
        }
        else
        {
            error = "not a WAV or Ogg Vorbis file";
            return null;
        }
        return error is null ? new SoundFile(name, bytes, format, length) : null;
    }

    /// <summary>Data bytes over bytes per second, from the "fmt " and "data" chunks.</summary>
    private static double WavLength(byte[] bytes, out string? error)
    {
        int byteRate = 0;
        long dataSize = -1;
        int offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(offset, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= bytes.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
                dataSize = Math.Min(size, bytes.Length - body); // a torn file plays what it has
            long next = body + size + (size & 1);
            if (next > int.MaxValue) break;
            offset = (int)next;
        }
        error = byteRate <= 0 ? "WAV file without a usable \"fmt \" chunk" : dataSize < 0 ? "WAV file without a \"data\" chunk" : null;
        return error is null ? (double)dataSize / byteRate : 0;
    }

    private static double OggLength(byte[] bytes, out string? error)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.SampleRate <= 0 || reader.TotalSamples <= 0)
            {
                error = "Ogg file without Vorbis audio";
                return 0;
            }
            error = null;
            return reader.TotalSamples / (double)reader.SampleRate;
        }
        catch (Exception e)
        {
            // The decoder meets arbitrary bytes here; whatever it throws, the file is unusable, not the game.
            error = "unreadable Ogg Vorbis file: " + e.Message;
            return 0;
        }
    }
}
