/*
 * Checks what becomes of a bundle, its name and the assets taken from it when the bundle is
 * unloaded or destroyed, or the engine is reset. Atlas builds the small bundle that the tests
 * open, act on and then query. Loaded bundles are held in a static list keyed by the name written
 * inside them, so a name stays taken until its bundle goes. The flag passed to Unload decides
 * whether assets already taken die with the bundle.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class AssetBundleUnloadTests : BundleTest
{
    /// <summary>
    /// The name is a parameter because two bundles of one name cannot be loaded together.
    /// </summary>
    private static BundleWriter Atlas(string name = "ui/atlas.assetbundle") => new BundleWriter(name)
        .AddTexture("UI/Atlas.png", TestPng.Gradient(4, 4), [new SpriteDefinition("icon", new Engine.Maths.Rect(0, 0, 2, 2))])
        .AddText("UI/Notes.txt", "hello")
        .AddText("UI/Untaken.txt", "never asked for");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_keeps_or_destroys_the_assets_already_taken(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromMemory(Atlas().ToBytes())!;
        // Gives texture, sprite, note in that order; the casts below rely on indexes 0 and 2.
        var taken = bundle.LoadAssetWithSubAssets("Atlas.png").Append(bundle.LoadAsset("Notes.txt")!).ToArray();

        bundle.Unload(unloadAllLoadedObjects);

        Assert.True(bundle.IsDestroyed);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.All(taken, asset => Assert.Equal(!unloadAllLoadedObjects, asset.IsAlive));
        if (!unloadAllLoadedObjects)
        {
            Assert.Equal("hello", ((TextAsset)taken[2]).Text);
            Assert.Equal(4, ((Texture2D)taken[0]).Width);
        }
        AssertNoErrors();
    }

    [Fact]
    public void An_unloaded_bundle_gives_no_more_assets()
    {
        var bundle = AssetBundle.LoadFromMemory(Atlas().ToBytes())!;
        bundle.Unload(false);

        Assert.Null(bundle.LoadAsset("Untaken.txt"));
        Assert.Empty(bundle.LoadAllAssets());
        Assert.False(bundle.Contains("Untaken.txt"));
        // No Await is needed: a request to an unloaded bundle is complete when returned, with no
        // asset.
        var request = bundle.LoadAssetAsync("Untaken.txt");

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.True(Log.Contains("the bundle has been unloaded", LogType.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_asset_decoded_while_its_bundle_was_unloaded_arrives_as_nothing(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromMemory(Atlas().ToBytes())!;
        var request = bundle.LoadAssetAsync<Texture2D>("Atlas.png");

        // Unloading comes after the request starts and before it is first polled, so the decoded
        // texture has no bundle to join. The request still completes, and the flag makes no
        // difference.
        bundle.Unload(unloadAllLoadedObjects);
        Await(() => request.IsDone, () => request.Progress, request.Decoding!);

        Assert.Null(request.Asset);
        Assert.True(Log.Contains("finished loading after the bundle was unloaded", LogType.Error));
    }

    [Fact]
    public void A_second_bundle_of_a_loaded_name_is_refused_until_the_first_is_unloaded()
    {
        var path = WriteBundle(Atlas());
        var first = AssetBundle.LoadFromFile(path)!;

        Assert.Null(AssetBundle.LoadFromFile(path));
        // The bytes come without a path, so the refusal must rest on the name inside the bundle.
        // The async load reports it by completing with a null bundle.
        var asyncRequest = AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(path));
        Await(() => asyncRequest.IsDone, () => asyncRequest.Progress, asyncRequest.Reading);
        Assert.Null(asyncRequest.Bundle);
        // One error from the file load and one from the async load.
        Assert.Equal(2, Log.OfType(LogType.Error).Count(e => e.Condition.Contains("a bundle named \"ui/atlas.assetbundle\" is already loaded")));

        first.Unload(false);
        var second = AssetBundle.LoadFromFile(path);

        Assert.NotNull(second);
        // Expects the second bundle alone, so this also fails if an earlier test leaves a bundle
        // loaded.
        Assert.Equal([second], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Destroying_a_bundle_unloads_it_and_keeps_what_was_taken()
    {
        var bundle = AssetBundle.LoadFromMemory(Atlas().ToBytes())!;
        var notes = bundle.LoadAsset("Notes.txt")!;

        EngineObject.Destroy(bundle);
        // Destroy, unlike DestroyImmediate, is given a frame to take effect before the checks.
        Host.Step();

        Assert.True(bundle.IsDestroyed);
        Assert.True(notes.IsAlive);
        // Loading the same name again works only if destroying the bundle also released it.
        Assert.NotNull(AssetBundle.LoadFromMemory(Atlas().ToBytes()));
    }

    [Fact]
    public void Unloading_all_bundles_and_an_engine_reset_leave_none_loaded()
    {
        AssetBundle.LoadFromMemory(Atlas("a").ToBytes());
        var b = AssetBundle.LoadFromMemory(Atlas("b").ToBytes())!;
        var taken = b.LoadAsset("Notes.txt")!;

        AssetBundle.UnloadAllAssetBundles(unloadAllLoadedObjects: true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(taken.IsDestroyed);

        AssetBundle.LoadFromMemory(Atlas("a").ToBytes());
        Runtime.Reset();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Reset must free the name as well as empty the list, or this load would be refused.
        Assert.NotNull(AssetBundle.LoadFromMemory(Atlas("a").ToBytes()));
    }
}
