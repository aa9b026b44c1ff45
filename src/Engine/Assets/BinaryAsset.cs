using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asset that is a block of bytes. The array is shared, not copied: treat it as read-only.
/// Destroying the asset releases the bytes.
/// </summary>
public abstract class BinaryAsset : EngineObject
{
    private byte[] _bytes;

    protected BinaryAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
    }

    public byte[] Bytes => _bytes;

    internal override void DestroyNow()
    {
        base.DestroyNow();
        _bytes = [];
    }
}

/// <summary>A font file's bytes (TrueType or OpenType), kept as they are until a text layer reads them.</summary>
public sealed class FontAsset(string name, byte[] bytes) : BinaryAsset(name, bytes);

/// <summary>A sound file's bytes (WAV, Ogg Vorbis, MP3), kept as they are until an audio layer decodes them.</summary>
public sealed class SoundAsset(string name, byte[] bytes) : BinaryAsset(name, bytes);
