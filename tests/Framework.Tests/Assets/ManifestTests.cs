/*
 * Exercises the manifest wrapper on real manifest bundles built in memory. Build turns name, text
 * and dependency triples into a manifest bundle, and Load reads that into a Manifest and closes
 * the bundle again. The tests then query the result, compare two manifests, and write the kept
 * bytes to the persistent folder.
 */
using AssetBundles;
using Engine.Assets;
using Engine.Core;

namespace Framework.Tests.Assets;

public class ManifestTests : FrameworkTest
{
    /// <summary>
    /// The text is part of the bundle's bytes, so changing it is how a test gives a bundle of the
    /// same name a different hash.
    /// </summary>
    private static byte[] Bundle(string name, string text) => new BundleWriter(name).AddText("Assets/GameRes/" + name + ".txt", text).ToBytes();

    private static Manifest Load(byte[] manifestBundle)
    {
        var bundle = AssetBundle.LoadFromMemory(manifestBundle)!;
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        // The bundle is closed before the manifest is returned, so later answers must not depend
        // on it staying open. Passing false leaves the objects loaded from it alive.
        bundle.Unload(false);
        return manifest;
    }

    private static byte[] Build(params (string Name, string Text, string[] Dependencies)[] bundles)
    {
        var builder = new BundleManifestBuilder();
        foreach (var (name, text, dependencies) in bundles) builder.Add(name, Bundle(name, text), dependencies);
        return builder.BuildManifestBundle();
    }

    [Fact]
    public void Answers_dependencies_hashes_and_differences()
    {
        var local = Load(Build(("a", "1", []), ("b", "1", ["a"]), ("c", "1", ["b"])));
        var remote = Load(Build(("a", "1", []), ("b", "2", ["a"]), ("c", "1", ["b"]), ("d", "1", [])));
        Assert.Equal(3, local.Length);
        Assert.Equal(["a", "b"], local.GetAllDependencies("c"));
        Assert.Equal(["b"], local.GetDirectDependencies("c"));
        Assert.False(local.GetAssetBundleHash("a").IsZero);
        // The result lists what the remote side has new or changed: b has other text and d is new.
        // c is left out although it depends on b, since its own bytes are equal. Names known only
        // locally are not reported, so comparing with an empty manifest gives nothing.
        Assert.Equal(["b", "d"], local.CompareTo(remote));
        Assert.Empty(local.CompareTo(new Manifest()));
        Assert.Equal("AssetBundles", local.AssetbundleName);
    }

    [Fact]
    public void Without_a_manifest_every_answer_is_empty_and_a_comparison_lists_everything()
    {
        var none = new Manifest();
        none.LoadFromAssetbundle(null);
        Assert.True(Log.Contains("Manifest LoadFromAssetbundle assetbundle null!", LogType.Error));
        Assert.Equal(0, none.Length);
        Assert.Empty(none.GetAllAssetBundleNames());
        Assert.Empty(none.GetAllDependencies("a"));
        Assert.Empty(none.GetDirectDependencies("a"));
        Assert.Empty(none.GetAllAssetBundlesWithVariant());
        Assert.True(none.GetAssetBundleHash("a").IsZero);
        Assert.Equal(["a", "b"], none.CompareTo(Load(Build(("a", "1", []), ("b", "1", [])))));
    }

    [Fact]
    public void The_kept_bytes_become_the_downloaded_manifest_file()
    {
        var bytes = Build(("a", "1", []));
        var manifest = Load(bytes);
        // Loading from a bundle keeps no raw bytes, so this save creates no file. Only after
        // SaveBytes does a save write them, byte for byte.
        manifest.SaveToDiskCahce();
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("AssetBundles")));
        manifest.SaveBytes(bytes);
        manifest.SaveToDiskCahce();
        Assert.Equal(bytes, File.ReadAllBytes(AssetBundleUtility.GetPersistentDataPath("AssetBundles")));
    }
}
