/*
 * Exercises the asset bundle manager end to end: bundles are published to a packaged folder, a
 * persistent folder or a test web server, then requested, pumped frame by frame and checked. A
 * typical test registers bundles, calls Publish, starts loads, pumps until the loaders finish,
 * disposes them and expects reference counts, engine bundles and pools to be back at zero.
 * Registration comes before Publish, and disposal before the pool check. Tests that need a load
 * caught in flight hold the server and release its replies later, by name or all together.
 */
using System.Collections;
using AssetBundles;
using Engine.Assets;
using Engine.Core;

namespace Framework.Tests.Assets;

/// <summary>The manager against every source of bundle files: reference counts, caches, unloading, pools.</summary>
public class AssetBundleManagerTests : AssetsTest
{
    /// <summary>
    /// The three dependencies stand before ui/top, so Diamond[..3] selects just the bundles that
    /// the top one holds.
    /// </summary>
    private static readonly string[] Diamond = ["base.assetbundle", "left.assetbundle", "right.assetbundle", "ui/top.assetbundle"];

    public static TheoryData<BundleSource> Sources => new() { BundleSource.Packaged, BundleSource.Persistent, BundleSource.Http };

    /// <summary>
    /// Builds a new snapshot on each call, so a test can compare the counts before and after a
    /// load.
    /// </summary>
    private Dictionary<string, int> Counts() => Diamond.ToDictionary(n => n, Manager.GetReferenceCount);

    /// <summary>
    /// A bundle's count falls 2, 1, 0: the finishing requester takes one reference off, the
    /// finishing loader the other, and at zero a bundle that is not resident is unloaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_chain_of_dependencies_loads_counts_every_step_and_unloads_in_a_cascade(BundleSource source)
    {
        AddDiamond();
        Publish(source);

        var loader = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        // Each bundle: one reference from its requester, one from the loader.
        Assert.All(Counts(), c => Assert.Equal(2, c.Value));
        // Four requesters, because ui/top pulls in base, left and right. The asset loader wraps
        // one bundle loader, hence one of each. The web asset requester pool stays untouched, even
        // when the bundles come over HTTP.
        Assert.Equal(new Dictionary<string, int> { ["AssetBundleRequester"] = 4, ["EngineWebAssetRequester"] = 0, ["AssetBundleAsyncLoader"] = 1, ["AssetAsyncLoader"] = 1 }, PoolsTaken());
        // No frame has run yet, so the four requesters are still queued and none has taken a
        // running slot.
        Assert.Equal(4, Manager.QueuedRequesterCount);

        Pump(() =>
        {
            // After every frame: a bundle still requested holds two references, one already loaded holds the loader's one.
            if (!loader.isDone)
                foreach (var name in Diamond)
                    Assert.Equal(Manager.IsAssetBundleLoaded(name) ? 1 : 2, Manager.GetReferenceCount(name));
            return loader.isDone;
        });

        var asset = Assert.IsType<TextAsset>(loader.asset);
        Assert.Equal("text of UI/Top.txt", asset.Text);
        // The counts are zero before Dispose is called: references go back when the loader
        // finishes, whereas Dispose hands back the pooled loader objects.
        Assert.All(Counts(), c => Assert.Equal(0, c.Value));
        Assert.All(Diamond, name => Assert.False(Manager.IsAssetBundleLoaded(name)));
        Assert.Equal(0, LoadedEngineBundles);
        // The bundle's assets stay cached and alive after it was unloaded; its dependencies' were never asked for.
        Assert.True(Manager.IsAssetLoaded("UI/Top.txt") && Manager.IsAssetLoaded("UI/TopIcon.txt"));
        Assert.False(Manager.IsAssetLoaded("Shared/Base.txt"));
        Assert.True(asset.IsAlive);
        Assert.False(Manager.IsProsessRunning);
        loader.Dispose();
        AssertPoolsReturned();
        Assert.Empty(Log.OfType(LogType.Error));

        // A cached asset: done at once, no bundle loader, no requester.
        var again = Manager.LoadAssetAsync("UI/TopIcon.txt", typeof(TextAsset))!;
        Assert.True(again.isDone);
        Assert.Equal(1f, again.progress);
        Assert.Equal("text of UI/TopIcon.txt", ((TextAsset)again.asset!).Text);
        Assert.Equal(0, PoolsTaken()["AssetBundleAsyncLoader"]);
        Assert.Equal(0, Manager.QueuedRequesterCount);
        again.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void Dependencies_unloaded_in_a_cascade_give_back_their_own_loaders_holds()
    {
        // Thirty bundles, each needing the three before it, all asked for at once: many bundles are
        // both loaded for themselves and held as another's dependency.
        const int count = 30;
        // Bundle i depends on up to three predecessors: i = 0 gives none, i = 2 gives chain0 and
        // chain1, and i = 5 gives chain2, chain3 and chain4.
        for (int i = 0; i < count; i++)
            AddBundle($"chain{i}.assetbundle", [$"Chain/Asset{i}.txt"],
                Enumerable.Range(Math.Max(0, i - 3), Math.Min(i, 3)).Select(d => $"chain{d}.assetbundle").ToArray());
        Publish();
        // ToList starts the thirty loads here, before the next frame; a lazy sequence would issue
        // new requests each time it was enumerated.
        var loaders = Enumerable.Range(0, count).Select(i => Manager.LoadAssetAsync($"Chain/Asset{i}.txt", typeof(TextAsset))!).ToList();
        Pump(() => loaders.All(l => l.isDone));
        loaders.ForEach(l => l.Dispose());
        Settle();
        Assert.All(Enumerable.Range(0, count), i =>
        {
            Assert.Equal(0, Manager.GetReferenceCount($"chain{i}.assetbundle"));
            Assert.False(Manager.IsAssetBundleLoaded($"chain{i}.assetbundle"), $"chain{i} is still loaded");
        });
        Assert.Equal(0, LoadedEngineBundles);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Broken_bundle_files_give_a_logged_error_and_a_null_asset_and_the_next_request_retries(BundleSource source)
    {
        // Not a bundle, cut in half, and missing.
        var damages = new Func<byte[], byte[]?>[] { _ => [1, 2, 3, 4, 5, 6, 7, 8], b => b[..(b.Length / 2)], _ => null };
        for (int i = 0; i < damages.Length; i++) AddBundle($"broken{i}.assetbundle", [$"Broken/Asset{i}.txt"]);
        AddBundle("good.assetbundle", ["Good/Asset.txt"]);
        Publish(source);
        // The HTTP source is served from the web folder under Root, so damaging files there
        // changes what the server hands out.
        var folder = source == BundleSource.Http ? Path.Combine(Root, "web") : FolderOf(source);
        var originals = new Dictionary<string, byte[]>();
        for (int i = 0; i < damages.Length; i++)
        {
            var path = Path.Combine(folder, $"broken{i}.assetbundle");
            // The intact bytes are kept before the damage is done, so that the files can be put
            // back for the retry.
            originals[path] = File.ReadAllBytes(path);
            if (damages[i](originals[path]) is { } damaged) File.WriteAllBytes(path, damaged);
            else File.Delete(path);
        }

        for (int i = 0; i < damages.Length; i++)
        {
            Log.Clear();
            var loader = Manager.LoadAssetAsync($"Broken/Asset{i}.txt", typeof(TextAsset))!;
            Pump(() => loader.isDone);
            Assert.Null(loader.asset);
            Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains($"broken{i}.assetbundle"));
            // A failed load leaves nothing in the asset cache, the loaded bundles or the counts. A
            // remembered null would let the retry below finish without reading the repaired file.
            Assert.False(Manager.IsAssetLoaded($"Broken/Asset{i}.txt"));
            Assert.False(Manager.IsAssetBundleLoaded($"broken{i}.assetbundle"));
            Assert.Equal(0, Manager.GetReferenceCount($"broken{i}.assetbundle"));
            loader.Dispose();

            // Still serving, and a repaired file is read on the next request.
            var good = Manager.LoadAssetAsync("Good/Asset.txt", typeof(TextAsset))!;
            Pump(() => good.isDone);
            Assert.NotNull(good.asset);
            good.Dispose();
        }
        foreach (var (path, bytes) in originals) File.WriteAllBytes(path, bytes);
        for (int i = 0; i < damages.Length; i++)
        {
            var retry = Manager.LoadAssetAsync($"Broken/Asset{i}.txt", typeof(TextAsset))!;
            Pump(() => retry.isDone);
            Assert.Equal($"text of Broken/Asset{i}.txt", ((TextAsset)retry.asset!).Text);
            retry.Dispose();
        }
        AssertPoolsReturned();
        Assert.Equal(0, LoadedEngineBundles);
    }

    [Fact]
    public void A_loader_taken_up_again_waits_for_its_new_bundle_not_for_what_its_earlier_use_awaited()
    {
        AddDiamond();
        Publish(BundleSource.Http);
        // With replies held back, the test decides which bundle arrives first.
        Server!.Hold();
        // A script's own loader, outside the manager's walk: it awaits "left", then is set to await "right".
        var loader = AssetBundleAsyncLoader.Get(false, null);
        loader.Init("left.assetbundle", null);
        // The second Init without a Dispose in between imitates reuse: it has to replace the wait
        // for left, not add to it.
        loader.Init("right.assetbundle", null);

        var left = Manager.LoadAssetBundleAsync("left.assetbundle");
        Server.Release("left.assetbundle");
        Server.Release("base.assetbundle");
        Pump(() => left.isDone);
        // The manager does not update this loader, so the test does so by hand once the bundle is
        // there. A loader that still tracked left would report done at this point.
        loader.Update();
        Assert.False(loader.IsDone());

        var right = Manager.LoadAssetBundleAsync("right.assetbundle");
        Server.Release("right.assetbundle");
        Pump(() => right.isDone);
        loader.Update();
        Assert.True(loader.IsDone());
        Assert.Equal("right.assetbundle", loader.assetbundle!.Name);
        loader.Dispose();
        left.Dispose();
        right.Dispose();
        Host.Step();
        AssertPoolsReturned();
    }

    [Fact]
    public void A_downloaded_copy_removed_while_the_game_runs_gives_way_to_the_packaged_copy()
    {
        AddBundle("solo.assetbundle", ["Solo/A.txt"]);
        Publish(BundleSource.Packaged);
        // Both folders now hold a bundle of the same name, and the persistent copy is preferred as
        // long as it is there.
        Publish(BundleSource.Persistent);
        var first = Manager.LoadAssetAsync("Solo/A.txt", typeof(TextAsset))!;
        Pump(() => first.isDone);
        Assert.NotNull(first.asset);
        first.Dispose();
        Host.Step();
        Assert.False(Manager.IsAssetBundleLoaded("solo.assetbundle"));

        // The downloads were listed at the first request; the copy goes afterwards.
        File.Delete(Path.Combine(FolderOf(BundleSource.Persistent), "solo.assetbundle"));
        // Assets stay cached after their bundle is unloaded, so without this the second request
        // would finish without touching a file.
        Manager.ClearAssetsCache();
        Log.Clear();
        var again = Manager.LoadAssetAsync("Solo/A.txt", typeof(TextAsset))!;
        Pump(() => again.isDone);
        Assert.Equal("text of Solo/A.txt", ((TextAsset)again.asset!).Text);
        // The logged error shows that the missing downloaded copy was tried first, and so that the
        // text above came from the fallback.
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("Downloaded assetbundle solo.assetbundle cannot be read"));
        again.Dispose();
        Host.Step();
        AssertPoolsReturned();
    }

    [Fact]
    public void At_most_five_requests_run_and_the_rest_start_first_in_first_out_as_slots_free()
    {
        // Seven is two more than the limit of five, which leaves b5 and b6 waiting.
        var names = Enumerable.Range(0, 7).Select(i => $"b{i}.assetbundle").ToArray();
        foreach (var name in names) AddBundle(name, [$"Many/{name}.txt"]);
        Publish(BundleSource.Http);
        Server!.Hold();

        var loaders = names.Select(n => Manager.LoadAssetBundleAsync(n)).ToList();
        // Requests are started by an update, so one frame has to pass before five run and two
        // remain queued.
        Host.Step();
        Assert.Equal(names[..5], Manager.RunningRequesterNames);
        Assert.Equal(2, Manager.QueuedRequesterCount);
        // Further frames in which no request finishes must not let a sixth one start.
        Host.Run(3);
        Assert.Equal(5, Manager.RunningRequesterNames.Count);

        // The sixth starts in the very update in which one of the five finishes.
        Server.Release("b2.assetbundle");
        // The bundle has a single loader and is not resident, so it may be loaded and unloaded
        // again within one frame. The second condition catches that case.
        Pump(() => Manager.IsAssetBundleLoaded("b2.assetbundle") || loaders[2].isDone);
        // The slot of b2 goes to b5, which joins at the end: 5 - 1 + 1 = 5 running, and 2 - 1 = 1
        // queued, which is b6.
        Assert.Equal(["b0.assetbundle", "b1.assetbundle", "b3.assetbundle", "b4.assetbundle", "b5.assetbundle"], Manager.RunningRequesterNames);
        Assert.Equal(1, Manager.QueuedRequesterCount);

        // Without a name, Release lets the remaining held replies through.
        Server.Release();
        Pump(() => loaders.All(l => l.isDone));
        Settle();
        Assert.All(names, n => Assert.Equal(0, Manager.GetReferenceCount(n)));
        Assert.Equal(0, LoadedEngineBundles);
        foreach (var loader in loaders) loader.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void Resident_bundles_stay_at_count_zero_until_unloaded_on_purpose()
    {
        AddDiamond();
        AddBundle("solo.assetbundle", ["Solo/A.txt"]);
        Publish();
        // The mark is set before the load, so that a count of zero does not unload these bundles
        // when their loaders finish.
        Manager.SetAssetBundleResident("ui/top.assetbundle", true);
        Manager.SetAssetBundleResident("solo.assetbundle", true);
        Assert.True(Log.Contains("SetAssetBundleResident : ui/top.assetbundle, True", LogType.Log));

        var top = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        var solo = Manager.LoadAssetAsync("Solo/A.txt", typeof(TextAsset))!;
        Pump(() => top.isDone && solo.isDone);
        Assert.True(Manager.IsAssetBundleLoaded("ui/top.assetbundle"));
        Assert.Equal(0, Manager.GetReferenceCount("ui/top.assetbundle"));
        // The resident bundle still holds its dependencies.
        Assert.All(Diamond[..3], d => Assert.Equal(1, Manager.GetReferenceCount(d)));
        // The four diamond bundles plus solo.
        Assert.Equal(5, LoadedEngineBundles);

        // Unloading the top bundle gives back its holds on the other three, whose counts fall from
        // 1 to 0, so they are unloaded with it. They were not marked resident themselves.
        Assert.True(Manager.UnloadUnusedAssetBundle("ui/top.assetbundle", false, true));
        Assert.All(Diamond, d => Assert.False(Manager.IsAssetBundleLoaded(d)));
        // The result is 1 because solo is the one unused resident bundle still loaded after the
        // previous call.
        Assert.Equal(1, Manager.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.Equal(0, LoadedEngineBundles);
        Assert.DoesNotContain(Log.OfType(LogType.Error), e => e.Condition.Contains("Only resident"));

        Manager.SetAssetBundleResident("solo.assetbundle", false);
        Assert.False(Manager.IsAssetBundleResident("solo.assetbundle"));
        top.Dispose();
        solo.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void Two_loaders_of_one_bundle_share_a_requester_and_release_its_dependencies_fully()
    {
        AddDiamond();
        Publish();
        var first = Manager.LoadAssetBundleAsync("left.assetbundle");
        var second = Manager.LoadAssetBundleAsync("left.assetbundle");
        // Two requests for the same bundle take two requesters in total, one for left and one for
        // base, not four.
        Assert.Equal(2, PoolsTaken()["AssetBundleRequester"]);
        // One reference from the requester and one from each loader make 1 + 2 = 3. Base reaches 3
        // the same way, since both loaders hold it as a dependency.
        Assert.Equal(3, Manager.GetReferenceCount("left.assetbundle"));
        Assert.Equal(3, Manager.GetReferenceCount("base.assetbundle"));

        Pump(() => first.isDone && second.isDone);
        Assert.False(Manager.IsAssetBundleLoaded("left.assetbundle"));
        // Both loaders' references on the dependency are given back with the bundle.
        Assert.Equal(0, Manager.GetReferenceCount("base.assetbundle"));
        Assert.False(Manager.IsAssetBundleLoaded("base.assetbundle"));
        Assert.Equal(0, LoadedEngineBundles);
        first.Dispose();
        second.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void A_loader_of_a_loaded_bundle_awaits_nothing_and_caches_after_its_first_update()
    {
        AddBundle("solo.assetbundle", ["Solo/A.txt", "Solo/B.txt"]);
        Publish();
        // Resident, so that the bundle is still loaded when the second request comes.
        Manager.SetAssetBundleResident("solo.assetbundle", true);
        var first = Manager.LoadAssetBundleAsync("solo.assetbundle");
        Pump(() => first.isDone);
        // Emptied so that the assets found at the end must have been cached by the second loader.
        Manager.ClearAssetsCache();

        var second = Manager.LoadAssetBundleAsync("solo.assetbundle");
        Assert.Equal(1f, second.progress);
        // Progress is already 1 because there is nothing to wait for, but the loader finishes in
        // its update, where the bundle's assets are cached. Callers must therefore test isDone and
        // not progress.
        Assert.False(second.isDone);
        Host.Step();
        Assert.True(second.isDone);
        Assert.True(Manager.IsAssetLoaded("Solo/A.txt") && Manager.IsAssetLoaded("Solo/B.txt"));
        first.Dispose();
        second.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void A_loader_of_a_bundle_kept_without_an_object_takes_it_at_its_first_update()
    {
        AddBundle("broken.assetbundle", ["Broken/A.txt"]);
        Publish();
        // Damaged after Publish, so the path map still lists the bundle while its file holds four
        // bytes that cannot be loaded.
        File.WriteAllBytes(Path.Combine(FolderOf(BundleSource.Packaged), "broken.assetbundle"), [1, 2, 3, 4]);
        // Resident, the failed load stays recorded as loaded without a bundle object.
        Manager.SetAssetBundleResident("broken.assetbundle", true);
        var first = Manager.LoadAssetBundleAsync("broken.assetbundle");
        Pump(() => first.isDone);
        first.Dispose();
        Host.Step();
        // Loaded means recorded under its name here; the entry carries no bundle object, as the
        // null further down shows.
        Assert.True(Manager.IsAssetBundleLoaded("broken.assetbundle"));

        // Nothing arrives for this one: it has to take the recorded name up in its own update.
        var second = Manager.LoadAssetBundleAsync("broken.assetbundle");
        Host.Step();
        Assert.True(second.isDone);
        Assert.Null(second.assetbundle);
        Assert.False(Manager.IsProsessRunning);
        second.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void The_asset_cache_keeps_the_first_value_and_clearing_can_keep_scripts()
    {
        AddBundle("mixed.assetbundle", ["Common/Main.lua.bytes", "UI/Login.png.txt"]);
        Publish();
        var wrongType = Manager.LoadAssetAsync("UI/Login.png.txt", typeof(TextAsset))!;
        Pump(() => wrongType.isDone);
        var cached = Manager.GetAssetCache("UI/Login.png.txt");
        Assert.NotNull(cached);

        // The lookup goes by path, not by type: a request with a null type is done at once and
        // gets the very object that the TextAsset request stored.
        var anyType = Manager.LoadAssetAsync("UI/Login.png.txt", null)!;
        Assert.True(anyType.isDone);
        Assert.Same(cached, anyType.asset);

        // The Lua asset is in the cache although nobody asked for it, because loading a bundle
        // caches its other assets too. That gives this call a script to keep, while the UI asset
        // goes.
        Manager.ClearAssetsCacheExcludeLua();
        Assert.True(Manager.IsAssetLoaded("Common/Main.lua.bytes"));
        Assert.False(Manager.IsAssetLoaded("UI/Login.png.txt"));
        Manager.ClearAssetsCache();
        Assert.False(Manager.IsAssetLoaded("Common/Main.lua.bytes"));
        wrongType.Dispose();
        anyType.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void An_atlas_load_delivers_the_sub_assets_as_an_array()
    {
        AddAtlasBundle("ui/atlas.assetbundle", "UI/Atlas.png");
        Publish();
        // The atlas flag sends the result to assets, with the main asset first and its sub-assets
        // after it, and leaves asset null.
        var loader = Manager.LoadAssetAsync("UI/Atlas.png", null, isAtlas: true)!;
        Pump(() => loader.isDone);
        Assert.Null(loader.asset);
        Assert.NotNull(loader.assets);
        Assert.Equal(["Atlas", "icon_a", "icon_b"], loader.assets!.Select(a => a.Name));
        loader.Dispose();
        // Dispose drops the array, so a caller has to take what it needs beforehand.
        Assert.Null(loader.assets);
        AssertPoolsReturned();
    }

    [Fact]
    public void A_tampered_downloaded_bundle_is_refused_and_the_packaged_copy_used()
    {
        AddBundle("ui/top.assetbundle", ["UI/Top.txt"]);
        Publish(BundleSource.Packaged);
        // Written after Publish, so the manifest's digest belongs to the packaged file, and before
        // the first request, which is when downloads are listed. The copy is built as a regular
        // bundle, so it is the digest and not a parse error that turns it down.
        WriteFile(AssetBundleUtility.GetPersistentDataPath("ui/top.assetbundle"),
            new BundleWriter("ui/top.assetbundle").AddText("Assets/GameRes/UI/Top.txt", "tampered").ToBytes());

        var loader = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        Pump(() => loader.isDone);
        Assert.Equal("text of UI/Top.txt", ((TextAsset)loader.asset!).Text);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("does not match the manifest's digest"));
        loader.Dispose();
    }

    [Fact]
    public void A_load_stopped_half_way_finishes_as_failed_leaks_nothing_and_cleanup_completes()
    {
        AddDiamond();
        Publish(BundleSource.Http);
        Server!.Hold();
        var loader = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        // Four requests fit under the limit of five, so after a few frames they are all running,
        // held by the server.
        Host.Run(3);
        Assert.Equal(4, Manager.RunningRequesterNames.Count);

        // What a scene load does to routines on a short-lived host.
        Manager.StopAllRoutines();
        // Started after StopAllRoutines, which would otherwise have stopped the clean-up as well.
        var cleanup = Manager.StartRoutine(Manager.Cleanup());
        Server.Release();
        Pump(() => loader.isDone && cleanup.IsDone);
        // The loader still reaches isDone, with a null asset, so whoever waits for it is let go
        // instead of waiting forever.
        Assert.Null(loader.asset);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("request was stopped"));
        Assert.All(Counts(), c => Assert.Equal(0, c.Value));
        Assert.Equal(0, LoadedEngineBundles);
        loader.Dispose();
        AssertPoolsReturned();

        // Nothing was cached, so the next request loads for real.
        var retry = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        Pump(() => retry.isDone);
        Assert.NotNull(retry.asset);
        retry.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void A_bundle_loader_disposed_in_flight_finishes_its_counts_before_it_goes_back_to_its_pool()
    {
        AddDiamond();
        Publish();
        var loader = Manager.LoadAssetBundleAsync("ui/top.assetbundle");
        // The load has not run a single frame yet, so the loader still has references on four
        // bundles to give back. It stays counted as taken until the load has ended.
        loader.Dispose();
        Assert.Equal(1, PoolsTaken()["AssetBundleAsyncLoader"]);

        Settle();

        Assert.All(Counts(), c => Assert.Equal(0, c.Value));
        AssertPoolsReturned();
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_scene_is_handed_out_as_its_bundle_and_loaded_again_once_that_bundle_is_unloaded()
    {
        AddBundle("scenes.assetbundle", ["Scenes/Arena.scene.json"]);
        Publish();
        // Without the resident mark the bundle would be unloaded as its loader finishes, and Load
        // would return an object that is no longer alive.
        Manager.SetAssetBundleResident("scenes.assetbundle", true);
        AssetBundle Load()
        {
            var loader = Manager.LoadAssetAsync("Scenes/Arena.scene.json", null)!;
            Pump(() => loader.isDone);
            var bundle = Assert.IsType<AssetBundle>(loader.asset);
            loader.Dispose();
            return bundle;
        }

        var first = Load();
        // Unloading ends the life of the bundle object handed out before. A cached reference to it
        // must not be served again, so the second Load has to produce a new, living bundle.
        Assert.True(Manager.UnloadUnusedAssetBundle("scenes.assetbundle"));
        Assert.False(first.IsAlive);

        var second = Load();
        Assert.True(second.IsAlive);
        Assert.Equal("text of Scenes/Arena.scene.json", second.LoadAsset<TextAsset>("Assets/GameRes/Scenes/Arena.scene.json")!.Text);
    }

    [Fact]
    public void Loads_asked_for_during_the_clean_up_are_refused_so_that_it_ends()
    {
        AddDiamond();
        Publish(BundleSource.Http);
        Server!.Hold();
        var first = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        // The held load keeps the clean-up from ending, which opens the window in which new
        // requests are refused.
        var cleanup = Manager.StartRoutine(Manager.Cleanup());
        Host.Run(2);

        // Someone keeps asking while the first load is held: each request is refused at once.
        Assert.Null(Manager.LoadAssetAsync("Shared/Base.txt", typeof(TextAsset)));
        // The two kinds of request refuse differently: the asset request returned null, while this
        // one returns a loader that is already done, has a null bundle and still has to be
        // disposed.
        var bundle = Manager.LoadAssetBundleAsync("left.assetbundle");
        Assert.True(bundle.IsDone());
        Assert.Null(bundle.assetbundle);
        bundle.Dispose();
        Assert.False(cleanup.IsDone);

        Server.Release();
        Pump(() => cleanup.IsDone);
        // One warning for each of the two refused calls.
        Assert.Equal(2, Log.OfType(LogType.Warning).Count(w => w.Condition.Contains("being cleaned up; the load is refused")));
        first.Dispose();
        AssertPoolsReturned();

        // Once the clean-up is over, requests are served again.
        var again = Manager.LoadAssetAsync("Shared/Base.txt", typeof(TextAsset))!;
        Pump(() => again.isDone);
        Assert.NotNull(again.asset);
        again.Dispose();
    }

    [Fact]
    public void An_asset_loader_disposed_before_it_finishes_hands_its_bundle_loader_back_later()
    {
        AddDiamond();
        Publish();
        var loader = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        // Disposed before any frame has run. The bundle loader inside it still has references to
        // give back, so it returns to its pool once the load has ended, which Settle allows for.
        loader.Dispose();
        Settle();
        Assert.All(Counts(), c => Assert.Equal(0, c.Value));
        Assert.Equal(0, LoadedEngineBundles);
        AssertPoolsReturned();
    }

    [Fact]
    public void Loaders_can_be_awaited_by_a_routine()
    {
        AddBundle("solo.assetbundle", ["Solo/A.txt"]);
        Publish();
        // The value -1 means the frame has not been reached; Pump runs until resumedFrame leaves
        // it.
        int doneFrame = -1, resumedFrame = -1;
        bool doneWhenResumed = false;
        var loader = Manager.LoadAssetAsync("Solo/A.txt", typeof(TextAsset))!;
        Manager.StartRoutine(Await());
        Pump(() => resumedFrame >= 0);
        // The manager's update comes before the routine phase, so the waiting routine resumes in the frame the loader finished.
        Assert.True(doneWhenResumed);
        Assert.Equal(doneFrame, resumedFrame);
        loader.Dispose();

        IEnumerator Await()
        {
            // Watch polls isDone once a frame and notes the first frame in which it is true, which
            // gives an independent number to compare with the frame of resumption.
            Manager.StartRoutine(Watch());
            // Yielding the loader itself suspends this routine until the loader is done.
            yield return loader;
            doneWhenResumed = loader.isDone;
            resumedFrame = Time.FrameCount;
        }

        IEnumerator Watch()
        {
            while (!loader.isDone) yield return null;
            doneFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Requests_without_a_path_map_or_for_unmapped_paths_are_logged_errors()
    {
        // Nothing has been published yet, so there is no path map to turn the asset path into a
        // bundle name, and the request yields null instead of a loader.
        Assert.Null(Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset)));
        Assert.True(Log.Contains("no path map is installed", LogType.Error));

        AddBundle("solo.assetbundle", ["Solo/A.txt"]);
        Publish();
        Assert.Null(Manager.LoadAssetAsync("Nowhere/X.txt", typeof(TextAsset)));
        Assert.True(Log.Contains("No assetbundle at asset path :Nowhere/X.txt", LogType.Error));
        // Solo is mapped by now but has not been loaded, and its assets can be cached only from a
        // loaded bundle.
        Manager.AddAssetbundleAssetsCache("solo.assetbundle");
        Assert.True(Log.Contains("Try to add assets cache from unloaded assetbundle : solo.assetbundle", LogType.Error));
        AssertPoolsReturned();
    }

    [Fact]
    public void Without_a_manifest_only_the_bundle_itself_is_loaded()
    {
        AddDiamond();
        // Dependencies are known from the manifest. Without it one requester is taken instead of
        // four, and base gets no reference.
        Publish(withManifest: false);
        var loader = Manager.LoadAssetBundleAsync("ui/top.assetbundle");
        Assert.Equal(1, PoolsTaken()["AssetBundleRequester"]);
        Pump(() => loader.isDone);
        Assert.Equal(0, Manager.GetReferenceCount("base.assetbundle"));
        loader.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void Cleanup_then_initialize_leaves_only_the_path_map_and_the_manifest()
    {
        AddDiamond();
        Publish();
        // The mark would keep ui/top loaded after an ordinary load, so its absence at the end is
        // the work of the clean-up.
        Manager.SetAssetBundleResident("ui/top.assetbundle", true);
        var loader = Manager.LoadAssetAsync("UI/Top.txt", typeof(TextAsset))!;
        var cleanup = Manager.StartRoutine(Manager.Cleanup());
        // The load just started is still in flight, so the clean-up cannot end within its first
        // step.
        Assert.False(cleanup.IsDone);
        Pump(() => cleanup.IsDone);
        Assert.True(loader.isDone);
        var restart = Manager.StartRoutine(Manager.Initialize());
        // Initialize runs to its end inside StartRoutine, without waiting for a frame.
        Assert.True(restart.IsDone);

        Assert.False(Manager.IsAssetLoaded("UI/Top.txt"));
        Assert.False(Manager.IsAssetBundleResident("ui/top.assetbundle"));
        Assert.All(Diamond, d => Assert.False(Manager.IsAssetBundleLoaded(d)));
        Assert.All(Counts(), c => Assert.Equal(0, c.Value));
        Assert.Equal(0, LoadedEngineBundles);
        Assert.NotNull(Manager.curManifest);
        Assert.True(Manager.MapAssetPath("UI/Top.txt", out _, out _));
        loader.Dispose();
        AssertPoolsReturned();
    }
}
