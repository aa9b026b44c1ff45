/*
 * Checks the manifest that records a set of bundles, their dependencies, content hashes and file
 * digests. BundleManifestBuilder collects bundles through Add and produces either a manifest
 * object or a bundle containing one, and the tests compare the two routes. Most tests start from
 * the small graph in GraphBuilder; the limits on size and depth use JSON made by ManifestJson,
 * given straight to Parse. Other tests cover BundleHash as text, and the errors for wrong builder
 * calls and malformed manifest assets.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public class BundleManifestTests : BundleTest
{
    private static byte[] Bundle(string name, string text = "content") => new BundleWriter(name).AddText("note.txt", text).ToBytes();

    /// <summary>app needs ui and scene, which both need common (a diamond), which needs base; x and y need each other.</summary>
    private static BundleManifest Graph() => GraphBuilder().Build();

    /// <summary>
    /// Bundles are added before those they depend on, so Add cannot insist that a dependency is
    /// already known; that check has to wait for Build. Returned unbuilt because one test needs
    /// BuildManifestBundle instead of Build.
    /// </summary>
    private static BundleManifestBuilder GraphBuilder() => new BundleManifestBuilder()
        .Add("app", Bundle("app"), ["ui", "scene"])
        .Add("ui", Bundle("ui"), ["common"])
        .Add("scene", Bundle("scene"), ["common"])
        .Add("common", Bundle("common"), ["base"])
        .Add("base", Bundle("base"))
        .Add("x", Bundle("x"), ["y"])
        .Add("y", Bundle("y"), ["x"]);

    /// <summary>
    /// For "app" the walk goes down ui, common, base and lists each bundle after what it needs:
    /// base, common, ui. Then scene follows, with common already listed. The bundle asked about is
    /// left out, even in a cycle: x needs y, y needs x, and the answer for x is just y. An unknown
    /// name gives empty lists.
    /// </summary>
    [Theory]
    [InlineData("app", "ui,scene", "base,common,ui,scene")]
    [InlineData("ui", "common", "base,common")]
    [InlineData("common", "base", "base")]
    [InlineData("base", "", "")]
    [InlineData("x", "y", "y")]
    [InlineData("not-built", "", "")]
    public void Dependencies_are_direct_or_every_level_each_once_and_needed_bundles_first(string bundle, string direct, string all)
    {
        var manifest = Graph();

        Assert.Equal(Split(direct), manifest.GetDirectDependencies(bundle));
        Assert.Equal(Split(all), manifest.GetAllDependencies(bundle));
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array; a plain split would give one empty
    /// name.
    /// </summary>
    private static string[] Split(string names) => names.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_manifest_lists_every_bundle_in_build_order()
    {
        var manifest = Graph();

        Assert.Equal(["app", "ui", "scene", "common", "base", "x", "y"], manifest.GetAllAssetBundles());
        Assert.True(manifest.Contains("ui"));
        Assert.False(manifest.Contains("not-built"));
        // Unknown names do not throw: the hash is zero and the digest null, so callers must test
        // for these.
        Assert.True(manifest.GetAssetBundleHash("not-built").IsZero);
        Assert.Null(manifest.GetDigest("not-built"));
    }

    [Fact]
    public void The_hash_follows_the_content_and_the_digest_is_the_files_sha256()
    {
        var path = WriteBundle(new BundleWriter("ui").AddText("note.txt", "content"));
        var file = File.ReadAllBytes(path);
        // "same" holds equal content under another manifest key, which shows that the key is not
        // part of the hash. "changed" differs by one character.
        var manifest = new BundleManifestBuilder().Add("ui", file).Add("same", Bundle("ui")).Add("changed", Bundle("ui", "content!")).Build();

        // The digest is written in lower-case hex, and the comparison is case-sensitive.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(file)), manifest.GetDigest("ui"));
        Assert.Equal(manifest.GetAssetBundleHash("ui"), manifest.GetAssetBundleHash("same"));
        Assert.NotEqual(manifest.GetAssetBundleHash("ui"), manifest.GetAssetBundleHash("changed"));
        Assert.NotEqual(manifest.GetDigest("ui"), manifest.GetDigest("changed"));
        Assert.False(manifest.GetAssetBundleHash("ui").IsZero);
    }

    [Fact]
    public void The_hash_ignores_how_the_archive_was_packed_but_the_digest_does_not()
    {
        var toc = RawBundle.Toc("""{ "name": "a.txt", "type": "text", "entry": "a" }""", """{ "name": "b.txt", "type": "text", "entry": "b" }""");
        (string, byte[]) a = ("a", Encoding.UTF8.GetBytes("alpha alpha alpha")), b = ("b", Encoding.UTF8.GetBytes("beta"));
        // The two archives hold the same entries but differ in both compression and entry order.
        // The hash must therefore depend on neither, while the digest, taken over the file's
        // bytes, changes with them.
        var packed = RawBundle.Zip(CompressionLevel.SmallestSize, (AssetBundle.TableOfContentsEntry, toc), a, b);
        var stored = RawBundle.Zip(CompressionLevel.NoCompression, b, a, (AssetBundle.TableOfContentsEntry, toc));

        Assert.Equal(BundleManifestBuilder.ComputeHash(packed), BundleManifestBuilder.ComputeHash(stored));
        Assert.NotEqual(BundleManifestBuilder.ComputeDigest(packed), BundleManifestBuilder.ComputeDigest(stored));
    }

    [Fact]
    public void The_manifest_bundle_loads_back_with_the_same_answers()
    {
        var built = Graph();
        var path = Path.Combine(Folder("out"), BundleManifest.BundleName);
        // WriteAllBytes does not create folders, so this must come first.
        Directory.CreateDirectory(Folder("out"));
        // A second builder makes the bundle, so the hashes and digests below match only because
        // equal content gives equal files.
        File.WriteAllBytes(path, GraphBuilder().BuildManifestBundle());

        var bundle = AssetBundle.LoadFromFile(path)!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Equal(BundleManifest.BundleName, bundle.Name);
        Assert.Equal(BundleManifest.AssetName, manifest.Name);
        Assert.Equal(built.GetAllAssetBundles(), manifest.GetAllAssetBundles());
        foreach (var name in built.GetAllAssetBundles())
        {
            Assert.Equal(built.GetDirectDependencies(name), manifest.GetDirectDependencies(name));
            Assert.Equal(built.GetAllDependencies(name), manifest.GetAllDependencies(name));
            Assert.Equal(built.GetAssetBundleHash(name), manifest.GetAssetBundleHash(name));
            Assert.Equal(built.GetDigest(name), manifest.GetDigest(name));
        }
        AssertNoErrors();
    }

    [Fact]
    public void Builder_mistakes_are_thrown_with_the_reason()
    {
        // Throws matches the exact exception type, not derived ones, so the types are part of what
        // is fixed here. An unknown dependency is found in Build; a repeated name, a bundle that
        // needs itself and bytes that are no bundle are refused by Add. Longer cycles, such as x
        // and y in the graph, are allowed.
        Assert.Contains("depends on \"ghost\"", Assert.Throws<InvalidOperationException>(() => new BundleManifestBuilder().Add("a", Bundle("a"), ["ghost"]).Build()).Message);
        Assert.Contains("already in the manifest", Assert.Throws<ArgumentException>(() => new BundleManifestBuilder().Add("a", Bundle("a")).Add("a", Bundle("a"))).Message);
        Assert.Contains("itself", Assert.Throws<ArgumentException>(() => new BundleManifestBuilder().Add("a", Bundle("a"), ["a"])).Message);
        Assert.Contains("not a bundle", Assert.Throws<InvalidDataException>(() => new BundleManifestBuilder().Add("a", [1, 2, 3])).Message);
    }

    [Fact]
    public void A_hash_is_32_hex_digits_most_significant_byte_first()
    {
        var hash = BundleHash.FromBytes(Enumerable.Range(0, 16).Select(i => (byte)i).ToArray());

        Assert.Equal("000102030405060708090a0b0c0d0e0f", hash.ToString());
        // Parsing accepts upper-case digits, while ToString writes lower case.
        Assert.Equal(hash, BundleHash.Parse("000102030405060708090A0B0C0D0E0F"));
        Assert.True(default(BundleHash).IsZero);
        Assert.Equal(new string('0', 32), default(BundleHash).ToString());
    }

    /// <summary>
    /// After null and empty come 31 digits, 33 digits, and two texts of the right length with one
    /// wrong character: a "g", and a leading "+" that a number parser might accept as a sign.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("000102030405060708090a0b0c0d0e0")]
    [InlineData("000102030405060708090a0b0c0d0e0f0")]
    [InlineData("000102030405060708090a0b0c0d0e0g")]
    [InlineData("+00102030405060708090a0b0c0d0e0f")]
    public void Anything_but_32_hex_digits_is_not_a_hash(string? text)
    {
        Assert.False(BundleHash.TryParse(text, out var hash));
        Assert.True(hash.IsZero);
        // Null is left out, so this test does not fix what Parse does with it.
        if (text is not null) Assert.Throws<FormatException>(() => BundleHash.Parse(text));
    }

    /// <summary>
    /// The first row has both a bad hash and a bad digest, and the hash is reported. The rows on
    /// names cover climbing out with "..", a trailing slash, backslashes, a leading slash and a
    /// drive prefix. The doubled backslashes are JSON escapes, so that name reads ui\..\x once
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "a", "hash": "00", "digest": "00" } ] }""", "not a bundle hash")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "a", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "00" } ] }""", "digest")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "a", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "0000000000000000000000000000000000000000000000000000000000000000", "dependencies": ["b"] } ] }""", "depends on \"b\"")]
    [InlineData("""{ "version": 2, "bundles": [] }""", "\"version\" must be 1")]
    [InlineData("""{ "version": 1, "bundles": [ 5 ] }""", "malformed")]
    [InlineData("""{ "version": 1 """, "not valid JSON")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "../out", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain relative bundle name")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "config.ab/", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain relative bundle name")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "ui\\..\\x", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain relative bundle name")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "/etc/x", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain relative bundle name")]
    [InlineData("""{ "version": 1, "bundles": [ { "name": "C:x", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain relative bundle name")]
    public void A_broken_manifest_asset_is_a_logged_error_and_no_manifest(string json, string reason)
    {
        // The bundle itself must load; only taking the manifest asset from it fails, with a null
        // result and a single error.
        var bundle = AssetBundle.LoadFromMemory(RawBundle.Single("manifest", json))!;

        Assert.Null(bundle.LoadAsset<BundleManifest>("thing"));

        var error = Assert.Single(Log.OfType(LogType.Error)).Condition;
        Assert.Contains("the manifest \"thing\" could not be loaded", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Writes manifest JSON for bundles b0 to b(count - 1), where the callback gives the
    /// dependencies of bundle i. Writing text directly avoids building a real bundle for each of
    /// the tens of thousands of entries.
    /// </summary>
    private static byte[] ManifestJson(int count, Func<int, string[]> dependencies)
    {
        var json = new StringBuilder("""{ "version": 1, "bundles": [""");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) json.Append(',');
            // With two dollar signs, only doubled braces are filled in and single ones stay as
            // JSON. The hash and the 64-digit digest are the same for all entries; they only need
            // to be well formed.
            json.Append($$"""{ "name": "b{{i}}", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "{{new string('0', 64)}}", "dependencies": [{{string.Join(",", dependencies(i).Select(d => $"\"{d}\""))}}] }""");
        }
        return Encoding.UTF8.GetBytes(json.Append("] }").ToString());
    }

    [Fact]
    public void A_chain_deeper_than_the_cap_is_refused_and_large_shallow_sets_work_without_recursion()
    {
        // 60,000 bundles, each needing the next: refused by its depth, in linear time.
        var chain = ManifestJson(60_000, i => i < 59_999 ? [$"b{i + 1}"] : []);
        // Parse itself refuses the chain, before any dependency is asked for. The 60,000 here and
        // below must stay within MaxBundles, or the count would be refused instead of the depth.
        var refused = Assert.Throws<FormatException>(() => BundleManifest.Parse(chain));
        Assert.Contains($"deeper than {BundleManifest.MaxDependencyDepth} levels", refused.Message);

        // As deep as allowed, with a cycle at its end: every level, each once, needed bundles first.
        int depth = BundleManifest.MaxDependencyDepth;
        var deep = BundleManifest.Parse(ManifestJson(depth + 1, i => i < depth ? [$"b{i + 1}"] : ["b0"]));
        var all = deep.GetAllDependencies("b0");
        // There are depth + 1 bundles and b0 is not listed among its own dependencies, which
        // leaves depth. The far end comes first because nothing else in the list has to precede
        // it, and b1, which needs all the others, comes last.
        Assert.Equal(depth, all.Length);
        Assert.Equal($"b{depth}", all[0]);
        Assert.Equal("b1", all[^1]);

        // 60,000 bundles that all need one shared bundle: nothing is worked out until asked.
        var wide = BundleManifest.Parse(ManifestJson(60_000, i => i > 0 ? ["b0"] : []));
        Assert.Equal(60_000, wide.Count);
        Assert.Equal(["b0"], wide.GetAllDependencies("b59999"));

        // One bundle over the limit is enough to be refused, even with no dependencies at all.
        var tooMany = Assert.Throws<FormatException>(() => BundleManifest.Parse(ManifestJson(BundleManifest.MaxBundles + 1, _ => [])));
        Assert.Contains($"more than {BundleManifest.MaxBundles} bundles", tooMany.Message);
    }
}
