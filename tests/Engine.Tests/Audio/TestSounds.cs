/*
 * Builds WAV bytes and the "test" bank in memory; LoadTestBank hands BankJson to AudioSystem,
 * which fetches each named sound through Files.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Sound files and banks made in code, with lengths the tests know exactly.</summary>
public static class TestSounds
{
    /// <summary>A PCM WAV file of <paramref name="seconds"/> of silence.</summary>
    public static byte[] Wav(double seconds, int sampleRate = 8000, int channels = 1, int bitsPerSample = 16)
    {
        // Bytes per sample frame over all channels: 2 channels of 8 bits give 2, as does 1 channel
        // of 16 bits.
        int blockAlign = channels * bitsPerSample / 8;
        // Rounds to whole frames before multiplying, so no frame is cut: 2.5 s at 22050 Hz is
        // 55125 frames, or 110250 bytes at 2 bytes each.
        int dataSize = (int)Math.Round(seconds * sampleRate) * blockAlign;
        var bytes = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes: 44 + dataSize - 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataSize);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // A 16-byte format chunk, followed by format tag 1 for PCM.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), (short)bitsPerSample);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataSize);
        return bytes;
    }

    /// <summary>
    /// The bank most tests use: "test/loop" (1 s, looping, flat), "test/once" (0.5 s, flat),
    /// "test/near" (1 s looping, spatial linear 1..11) and "test/far" (spatial inverse 2..20).
    /// </summary>
    public const string BankJson = """
        { "events": [
            { "path": "test/loop", "sound": "one.wav", "loop": true },
            { "path": "test/once", "sound": "half.wav" },
            { "path": "test/near", "sound": "one.wav", "loop": true,
              "spatial": { "minDistance": 1, "maxDistance": 11, "rolloff": "linear" } },
            { "path": "test/far", "sound": "one.wav", "loop": true,
              "spatial": { "minDistance": 2, "maxDistance": 20, "rolloff": "inverse" } } ] }
        """;

    /// <summary>
    /// Null means the sound does not exist, which makes the bank load fail.
    /// </summary>
    public static byte[]? Files(string name) => name switch
    {
        "one.wav" => Wav(1.0),
        "half.wav" => Wav(0.5),
        _ => null,
    };

    /// <summary>
    /// Throws so that a broken test bank stops the test at setup, not later as a puzzling
    /// EventNotFound.
    /// </summary>
    public static AudioBank LoadTestBank() => AudioSystem.LoadBank("test", BankJson, Files) ?? throw new InvalidOperationException("the test bank did not load");
}
