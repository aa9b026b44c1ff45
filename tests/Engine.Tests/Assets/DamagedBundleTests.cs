/*
 * Feeds broken bundles to AssetBundle and checks that each load gives null and a logged error with
 * a fitting reason, not an exception. The faults come at two levels. Damage to the archive or its
 * table of contents must stop the whole bundle from loading, while broken data behind a sound
 * table must fail when the asset is loaded. Inputs are built by BundleWriter or by RawBundle, or
 * by patching finished archive bytes. Synchronous and asynchronous loads are mostly run side by
 * side, with Await stepping frames until a request is done.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public class DamagedBundleTests : BundleTest
{
    /// <summary>
    /// Built anew on each call. The truncation test takes its lengths from one call and cuts the
    /// bytes of another, so two calls have to give archives of equal length.
    /// </summary>
    private static byte[] Good() => new BundleWriter("good")
        .AddText("a.txt", "some text that is long enough to be worth compressing, compressing, compressing")
        .AddTexture("b.png", TestPng.Gradient(4, 4))
        .ToBytes();

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Stores the given text as the table of contents without checking it, so it may be malformed
    /// JSON.
    /// </summary>
    private static byte[] WithToc(string toc, params (string, byte[])[] entries) =>
        RawBundle.Zip([(AssetBundle.TableOfContentsEntry, Text(toc)), .. entries]);

    /// <summary>
    /// The archive also holds a real entry "data", so an asset row that names it has no fault but
    /// the one under test.
    /// </summary>
    private static byte[] WithAssets(params string[] assets) =>
        RawBundle.Zip((AssetBundle.TableOfContentsEntry, RawBundle.Toc(assets)), ("data", Text("x")));

    /// <summary>A one-entry stored archive whose central directory claims another unpacked size.</summary>
    private static byte[] ClaimingSize(uint size)
    {
        // Stored without compression, the ten bytes stay ten bytes. Claiming 3 therefore gives
        // more data than promised, and claiming 40 gives too little.
        var archive = RawBundle.Zip(CompressionLevel.NoCompression,
            (AssetBundle.TableOfContentsEntry, RawBundle.Toc("""{ "name": "a", "type": "text", "entry": "data" }""")), ("data", Text("0123456789")));
        var central = archive.AsSpan().LastIndexOf("PK\u0001\u0002"u8); // the last entry's central header: "data"
        // In a ZIP central directory header the unpacked size is a little-endian 32-bit number 24
        // bytes after the signature. The entry's local header and data are left as they were.
        BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(central + 24), size);
        return archive;
    }

    /// <summary>
    /// Changes one bit of an entry's data and leaves its length and headers alone, so the checksum
    /// is what gives the damage away.
    /// </summary>
    private static byte[] FlippedByteIn(string content)
    {
        var archive = RawBundle.Zip(CompressionLevel.NoCompression,
            (AssetBundle.TableOfContentsEntry, RawBundle.Toc("""{ "name": "a", "type": "text", "entry": "data" }""")), ("data", Text(content)));
        // The search works because the stored text appears in the archive unchanged. For the text
        // used below, the first letter turns from 't' (0x74) into 'T' (0x54).
        archive[archive.AsSpan().IndexOf(Text(content))] ^= 0x20;
        return archive;
    }

    /// <summary>
    /// Maps a case name to a function that builds its input, so an archive is made only when its
    /// case runs. A new input also needs a row in Cases, or no test uses it; a row without an input
    /// throws at the lookup. The repeated names differ in case, which shows that asset names are
    /// compared without regard to it. The huge claim, 100 &lt;&lt; 20 bytes, has to stay above
    /// MaxEntryBytes.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> s_inputs = new()
    {
        ["empty"] = () => [],
        ["plain text"] = () => Text("hello, I am not a bundle"),
        ["a picture"] = () => TestPng.Gradient(2, 2),
        ["a zip without a table of contents"] = () => RawBundle.Zip(("readme.txt", Text("hi"))),
        ["table of contents not JSON"] = () => WithToc("{ \"version\": 1, "),
        ["table of contents not an object"] = () => WithToc("[1, 2]"),
        ["no version"] = () => WithToc("""{ "name": "n", "assets": [] }"""),
        ["a newer version"] = () => WithToc("""{ "version": 2, "name": "n", "assets": [] }"""),
        ["no bundle name"] = () => WithToc("""{ "version": 1, "assets": [] }"""),
        ["assets not an array"] = () => WithToc("""{ "version": 1, "name": "n", "assets": {} }"""),
        ["an asset that is not an object"] = () => WithAssets("7"),
        ["an entry the archive lacks"] = () => WithAssets("""{ "name": "a", "type": "text", "entry": "nowhere" }"""),
        ["a repeated name"] = () => WithAssets("""{ "name": "A.txt", "type": "text", "entry": "data" }""", """{ "name": "a.TXT", "type": "text", "entry": "data" }"""),
        ["an unknown type"] = () => WithAssets("""{ "name": "a", "type": "video", "entry": "data" }"""),
        ["a type that is not a string"] = () => WithAssets("""{ "name": "a", "type": 5, "entry": "data" }"""),
        ["sprites on a text"] = () => WithAssets("""{ "name": "a", "type": "text", "entry": "data", "sprites": [] }"""),
        ["an empty sprite"] = () => WithAssets("""{ "name": "a", "type": "texture", "entry": "data", "sprites": [ { "name": "s", "rect": [0, 0, 0, 4] } ] }"""),
        ["a sprite without a rectangle"] = () => WithAssets("""{ "name": "a", "type": "texture", "entry": "data", "sprites": [ { "name": "s" } ] }"""),
        ["a repeated sprite"] = () => WithAssets("""{ "name": "a", "type": "texture", "entry": "data", "sprites": [ { "name": "s", "rect": [0, 0, 1, 1] }, { "name": "s", "rect": [1, 0, 1, 1] } ] }"""),
        ["two entries of one name"] = () => RawBundle.Zip((AssetBundle.TableOfContentsEntry, RawBundle.Toc()), ("x", Text("1")), ("x", Text("2"))),
        ["a damaged entry"] = () => FlippedByteIn("the stored bytes of this entry"),
        ["an entry claiming a huge size"] = () => ClaimingSize(100 << 20),
        ["an entry bigger than it claims"] = () => ClaimingSize(3),
        ["an entry smaller than it claims"] = () => ClaimingSize(40),
    };

    /// <summary>
    /// Pairs each input's name with a part of the message it must cause, so rewording a loader
    /// message means changing it here too. Where two names clash, as with "a.TXT", the message
    /// quotes the later one.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "not a ZIP archive" },
        { "plain text", "not a ZIP archive" },
        { "a picture", "not a ZIP archive" },
        { "a zip without a table of contents", "no table of contents \"bundle.json\"" },
        { "table of contents not JSON", "not valid JSON" },
        { "table of contents not an object", "one JSON object" },
        { "no version", "\"version\" must be a whole number" },
        { "a newer version", "format version 2" },
        { "no bundle name", "the bundle needs a non-empty string \"name\"" },
        { "assets not an array", "\"assets\" must be an array" },
        { "an asset that is not an object", "asset #0 must be an object" },
        { "an entry the archive lacks", "names the entry \"nowhere\", which the archive lacks" },
        { "a repeated name", "two assets are named \"a.TXT\"" },
        { "an unknown type", "unknown type \"video\"" },
        { "a type that is not a string", "needs a non-empty string \"type\"" },
        { "sprites on a text", "only textures have sprites" },
        { "an empty sprite", "positive width and height" },
        { "a sprite without a rectangle", "sprite \"s\"" },
        { "a repeated sprite", "two sprites are named \"s\"" },
        { "two entries of one name", "two entries named \"x\"" },
        { "a damaged entry", "checksum mismatch" },
        { "an entry claiming a huge size", $"more than the {AssetBundle.MaxEntryBytes} allowed" },
        { "an entry bigger than it claims", "more data than its header says" },
        { "an entry smaller than it claims", "truncated" },
    };

    /// <summary>
    /// Loads the same bytes from memory, from a file and asynchronously, in that order; the indices
    /// used on the error list below depend on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_input_is_a_logged_error_and_no_bundle_whichever_way_it_loads(string input, string reason)
    {
        var data = s_inputs[input]();
        var path = Path.Combine(Root, "damaged.bundle");
        File.WriteAllBytes(path, data);

        Assert.Null(AssetBundle.LoadFromMemory(data));
        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromMemoryAsync(data);
        Await(() => request.IsDone, () => request.Progress, request.Reading);
        Assert.Null(request.Bundle);
        // A failed request must still end at full progress, so that code waiting on the progress
        // does not wait forever.
        Assert.Equal(1f, request.Progress);

        var errors = Log.OfType(LogType.Error).Select(e => e.Condition).ToList();
        // Three loads must log three errors: one each, with no repeats and no silent failure.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains(reason, e));
        Assert.Contains($"cannot load memory ({data.Length} bytes)", errors[0]);
        Assert.Contains($"cannot load file \"{path}\"", errors[1]);
        // A failed load must not stay registered as a loaded bundle.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    public static TheoryData<int> TruncatedLengths
    {
        get
        {
            int length = Good().Length;
            // The cuts run from no data at all to one missing byte. A ZIP end record without a
            // comment is 22 bytes long, so for such an archive length - 22 removes exactly that
            // record, length - 23 also takes the byte before it, and length - 1 leaves the record
            // one byte short.
            return new TheoryData<int> { 0, 1, 4, 30, length / 3, length / 2, length - 23, length - 22, length - 1 };
        }
    }

    [Theory]
    [MemberData(nameof(TruncatedLengths))]
    public void A_truncated_bundle_is_a_logged_error_and_no_bundle(int length)
    {
        var data = Good()[..length];

        Assert.Null(AssetBundle.LoadFromMemory(data));
        var request = AssetBundle.LoadFromMemoryAsync(data);
        Await(() => request.IsDone, () => request.Progress, request.Reading);

        Assert.Null(request.Bundle);
        // One error for the direct load and one for the request; the reason is left open, since it
        // may differ with the place of the cut.
        Assert.Equal(2, Log.OfType(LogType.Error).Count(e => e.Condition.StartsWith("AssetBundle: cannot load memory")));
        // The whole file still loads: the failures came from the cut, not from the content.
        Assert.NotNull(AssetBundle.LoadFromMemory(Good()));
    }

    /// <summary>
    /// None of these paths names a readable file, and each must give null and one logged error
    /// where plain file access would throw.
    /// </summary>
    [Fact]
    public void A_missing_file_or_a_folder_is_a_logged_error_and_no_bundle()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Root, "nowhere.bundle")));
        Assert.Null(AssetBundle.LoadFromFile(Root));
        Assert.Null(AssetBundle.LoadFromFile(""));

        Assert.Equal(3, Log.OfType(LogType.Error).Count(e => e.Condition.StartsWith("AssetBundle: cannot load file")));
    }

    /// <summary>
    /// Each row gives the asset type, its data and a part of the expected reason. Three numbers
    /// make one vertex, so 0 is the sole valid index and 5 is refused; two numbers do not fill a
    /// vertex.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        { "texture", "not a picture", "not a PNG or JPEG picture" },
        { "material", """{ "shader": "Glass" }""", "no shader named \"Glass\"" },
        { "material", "{ \"shader\": ", "could not be loaded" },
        { "mesh", """{ "vertices": [0, 0, 0], "triangles": [0, 0, 5] }""", "must be a vertex index from 0 to 0" },
        { "mesh", """{ "vertices": [0, 0] }""", "3 per vertex" },
        { "template", "{ \"name\": ", "malformed JSON" },
    };

    /// <summary>
    /// The bundle itself loads, because its table is sound and the data is decoded when the asset
    /// is asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void An_asset_whose_data_is_broken_is_a_logged_error_and_no_object(string type, string data, string reason)
    {
        var bundle = AssetBundle.LoadFromMemory(RawBundle.Single(type, data))!;

        Assert.Null(bundle.LoadAsset("thing"));
        var request = bundle.LoadAssetAsync("thing");
        // Decoding takes the place of Reading here: the bundle is already open, and the worker's
        // job is to decode one asset.
        Await(() => request.IsDone, () => request.Progress, request.Decoding!);
        Assert.Null(request.Asset);
        // Loading everything leaves out the broken asset and returns the rest, here nothing,
        // rather than throwing.
        Assert.Empty(bundle.LoadAllAssets());

        // One error is expected from each of the three ways to load. The prefix keeps other log
        // entries out of the count.
        var errors = Log.OfType(LogType.Error).Select(e => e.Condition).Where(e => e.StartsWith("AssetBundle \"raw\"")).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains($"the {type} \"thing\" could not be loaded", e));
        Assert.Contains(reason, errors[0]);
    }

    /// <summary>
    /// 9000 x 9000 is 81,000,000 pixels, so MaxTexturePixels must stay below that for this test to
    /// hold. The limit has to be checked against the size in the picture's header.
    /// </summary>
    [Fact]
    public void A_tiny_picture_that_claims_a_huge_size_is_refused_before_decoding()
    {
        var bundle = AssetBundle.LoadFromMemory(RawBundle.Zip(
            (AssetBundle.TableOfContentsEntry, RawBundle.Toc("""{ "name": "thing", "type": "texture", "entry": "data" }""")),
            ("data", TestPng.Claiming(9000, 9000))))!;

        Assert.Null(bundle.LoadAsset("thing"));

        Assert.True(Log.Contains($"larger than the {AssetBundle.MaxTexturePixels} pixels", LogType.Error), string.Join("\n", Log.Messages));
    }
}
