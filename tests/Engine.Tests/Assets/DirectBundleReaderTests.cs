/*
 * Compares DirectBundleReader with BundleReader on archives that differ in layout but are all well
 * formed, and checks which tables of contents TableOfContentsReader turns down. Most archives
 * share the entries in s_entries, so it is the ZIP layout that varies between them: compression,
 * order, data descriptors or a trailing comment. The theories take names or texts as data, and the
 * sound archives are built from their names when a test runs.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Assets.Internal;

namespace Engine.Tests.Assets;

/// <summary>
/// The direct reading of a bundle's bytes must give what the archive reader gives for every sound
/// file, and step aside (null) for whatever it does not take, so that the archive reader names the
/// fault; the damaged-bundle tests check the messages that then come out.
/// </summary>
public class DirectBundleReaderTests
{
    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Two assets share the entry "one" and no asset names "unnamed", so a reader may not assume
    /// one asset per entry. The second asset lists its keys in another order. The table comes
    /// first, which the reversed case turns around.
    /// </summary>
    private static readonly (string Name, byte[] Data)[] s_entries =
    [
        (AssetBundle.TableOfContentsEntry, RawBundle.Toc(
            """{ "name": "a.txt", "type": "text", "entry": "one" }""",
            """{ "entry": "two", "type": "texture", "name": "UI/b.png", "sprites": [ { "name": "s", "rect": [0, 0, 2, 2] } ] }""",
            """{ "name": "c.txt", "type": "text", "entry": "one" }""")),
        ("one", Text("first entry, first entry, first entry")),
        ("two", TestPng.Gradient(4, 4)),
        ("unnamed", Text("an entry no asset names")),
    ];

    /// <summary>An archive written to a stream that cannot seek: sizes and checksums follow each entry's data.</summary>
    private static byte[] WithDataDescriptors()
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes the central directory, so this block has to end before the
        // buffer is copied.
        using (var archive = new ZipArchive(new ForwardOnlyStream(buffer), ZipArchiveMode.Create))
            foreach (var (name, data) in s_entries)
            {
                // Disposed at the end of each pass, because an archive in create mode allows one
                // open entry at a time.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(data);
            }
        return buffer.ToArray();
    }

    private static byte[] WithComment()
    {
        using var buffer = new MemoryStream();
        // Copied into an empty MemoryStream, because one built over an existing array cannot grow,
        // and the comment makes the file longer.
        buffer.Write(RawBundle.Zip(s_entries));
        // The comment follows the ZIP end record. With its 13 characters that record starts 22 +
        // 13 = 35 bytes before the end of the file, so a reader that looks just at the last 22
        // bytes would miss it.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Update, leaveOpen: true)) archive.Comment = "built by hand";
        return buffer.ToArray();
    }

    /// <summary>
    /// The last case puts "version" at the end, adds unknown keys with nested and null values, and
    /// uses JSON escapes: the bundle's name reads as "n/m". The direct reader has to skip or decode
    /// these and still not give up.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> s_sound = new()
    {
        ["written by the bundle writer"] = () => new BundleWriter("w").AddText("Assets/a.txt", "text").AddTexture("Assets/b.png", TestPng.Gradient(2, 2)).ToBytes(),
        ["written by the bundle writer, stored and deflated"] = () => AssetBundleRoundTripTests.StoredAndDeflated().ToBytes(),
        ["deflated"] = () => RawBundle.Zip(s_entries),
        ["stored"] = () => RawBundle.Zip(CompressionLevel.NoCompression, s_entries),
        ["entries before the table"] = () => RawBundle.Zip([.. s_entries.Reverse()]),
        ["with data descriptors"] = WithDataDescriptors,
        ["with an archive comment"] = WithComment,
        ["an empty bundle"] = () => RawBundle.Zip((AssetBundle.TableOfContentsEntry, RawBundle.Toc())),
        ["keys in any order, unknown keys, escapes"] = () => RawBundle.Zip(
            (AssetBundle.TableOfContentsEntry, Text("""{ "assets": [ { "entry": "d", "extra": { "x": [1, 2] }, "name": "\u00e9t\u00e9.txt", "type": "text" } ], "comment": null, "name": "n\/m", "version": 1 }""")),
            ("d", Text("x"))),
    };

    public static TheoryData<string> Sound => new(s_sound.Keys);

    [Theory]
    [MemberData(nameof(Sound))]
    public void A_sound_file_reads_directly_to_what_the_archive_reader_gives(string input)
    {
        var data = s_sound[input]();

        var direct = DirectBundleReader.TryRead(data, progress: null);
        var full = BundleReader.Read(data);

        // Null would mean that the direct reader stepped aside, which is a failure for a sound
        // file even though loading would still work.
        Assert.NotNull(direct);
        Assert.Equal(full.Toc.Name, direct.Toc.Name);
        Assert.Equal(Encoding.UTF8.GetString(full.Toc.ToJson()), Encoding.UTF8.GetString(direct.Toc.ToJson()));
        // Sorted by name on both sides, since the order in which a reader lists its entries is not
        // part of the comparison.
        Assert.Equal(full.Entries.OrderBy(e => e.Key, StringComparer.Ordinal), direct.Entries.OrderBy(e => e.Key, StringComparer.Ordinal));
        Assert.Equal(full.ContentHash(), direct.ContentHash());
    }

    /// <summary>
    /// Covers repeated keys, a version not written as a plain whole number, an empty name, text
    /// after the closing brace, sprites on a text, a sprite without a rectangle and a leading byte
    /// order mark, which becomes three bytes in UTF-8.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        """{ "version": 1, "version": 1, "name": "n", "assets": [] }""",
        """{ "version": 1, "name": "n", "name": "m", "assets": [] }""",
        """{ "version": 1, "name": "n", "assets": [ { "name": "a", "name": "b", "type": "text", "entry": "d" } ] }""",
        """{ "version": 1.0, "name": "n", "assets": [] }""",
        """{ "version": "1", "name": "n", "assets": [] }""",
        """{ "version": 1, "name": "", "assets": [] }""",
        """{ "version": 1, "name": "n", "assets": [] } trailing""",
        """{ "version": 1, "name": "n", "assets": [ { "name": "a", "type": "text", "entry": "d", "sprites": [] } ] }""",
        """{ "version": 1, "name": "n", "assets": [ { "name": "a", "type": "texture", "entry": "d", "sprites": [ { "name": "s" } ] } ] }""",
        "\uFEFF{ \"version\": 1, \"name\": \"n\", \"assets\": [] }",
    };

    /// <summary>
    /// The answer must be null and not an exception, so that the caller can go on to the other
    /// reader.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_table_the_direct_reader_does_not_take_is_left_to_the_document_reader(string toc)
    {
        Assert.Null(TableOfContentsReader.TryRead(Text(toc)));
    }

    /// <summary>A stream that writes forward only, as a network stream would.</summary>
    private sealed class ForwardOnlyStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        /// <summary>
        /// This is what makes ZipArchive write data descriptors: it cannot go back to fill in sizes
        /// and checksums in the header ahead of the data.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
