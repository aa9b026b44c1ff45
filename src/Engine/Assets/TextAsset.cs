using System.Text;

namespace Engine.Assets;

/// <summary>
/// A text or data file from a bundle: its bytes as stored (script sources, encrypted scripts, path
/// maps, configuration) and the same bytes read as UTF-8 text, without a leading byte-order mark.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class TextAsset : BinaryAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name, bytes) { }

    public TextAsset(string name, string text) : base(name, Encoding.UTF8.GetBytes(text))
    {
        _text = text;
    }

    /// <summary>The bytes as UTF-8 text (decoded once, on first use; invalid sequences become U+FFFD).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    internal override void DestroyNow()
    {
        base.DestroyNow();
        _text = "";
    }

    public override string ToString() => $"{Name} (TextAsset, {Bytes.Length} bytes)";
}
