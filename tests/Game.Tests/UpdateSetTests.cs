/*
 * Serves a freshly written update set over loopback HTTP and starts the game against it, checking
 * what was requested, what landed in the persistent folder and which scripts and colours the world
 * ends up with. The tests cover a first update, a repeated start, a bundle swapped on the device
 * and a failing server. Each sets the download address before starting, and those with a second
 * run set it again after StartNewRun. Request counts taken between runs separate one check's
 * downloads from the next.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.Tests.Assets;

namespace Game.Tests;

/// <summary>The update check against an update set served over loopback HTTP, as the packing tool writes one.</summary>
public sealed class UpdateSetTests : GameTest
{
    private const string Manifest = "AssetBundles";
    private const string Signature = "AssetBundles.sig";
    private const string ScenesBundle = "scenes.assetbundle";
    private const string LuaScripts = "lua.ab";
    private const string MaterialsBundle = "materials.assetbundle";

    /// <summary>
    /// The cube's colour once the downloaded materials bundle is in use; with 0.9 in its blue
    /// channel it is mostly blue.
    /// </summary>
    private static readonly Color UpdatedRed = new(0.1f, 0.2f, 0.9f);

    /// <summary>
    /// Packs the second version of the content into the folder to be served and returns that
    /// folder's path.
    /// </summary>
    private string WriteUpdateSet()
    {
        var set = Folder("update-set");
        GameUpdateSets.Write(Folder("content-v2"), set);
        return set;
    }

    [Fact]
    public void Changed_bundles_are_downloaded_and_new_scripts_run_in_a_restarted_vm()
    {
        using var server = new LoopbackFileServer(WriteUpdateSet());
        URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;
        // What an interrupted run left in the staging folder is discarded, never installed.
        Directory.CreateDirectory(AssetBundles.UpdateSetInstaller.StagingFolder);
        // The leftover carries the name of a real bundle, so if it were kept it could end up as
        // lua.ab; the byte comparison below would show that.
        File.WriteAllText(Path.Combine(AssetBundles.UpdateSetInstaller.StagingFolder, LuaScripts), "left by an interrupted run");

        StartAndRunUntil(Program.StartScene, () => WorldEntered() && Lua("GameMain.UpdatedScript") is true);
        Assert.False(Directory.Exists(AssetBundles.UpdateSetInstaller.StagingFolder));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder("update-set"), LuaScripts)), File.ReadAllBytes(Define.persistentAssetsPath + LuaScripts));

        // The old VM's update check fetched the manifest and its signature, then the three changed bundles.
        Assert.Equal([Manifest, Signature], server.Requested.Take(2));
        // Sorted, since the order in which the bundles arrive does not matter here. Comparing the
        // whole remainder also fails on any extra or repeated request.
        Assert.Equal([LuaScripts, MaterialsBundle, ScenesBundle], server.Requested.Skip(2).Order());
        Assert.Contains("[update] updated 3 bundle(s), scripts among them; restarting the scripts", Lines);
        Assert.True(File.Exists(Define.persistentAssetsPath + LuaScripts));
        Assert.True(File.Exists(AssetBundles.AssetBundleUtility.GetPersistentDataPath(ScenesBundle)));
        Assert.True(File.Exists(AssetBundles.AssetBundleUtility.GetPersistentDataPath(Manifest)));
        // The restart: the new VM ran only the entry and the game script.
        Assert.Equal("Common.Main,GameMain.Start", LuaList("StartSteps"));
        // One stop line shows that the old VM's start script was shut down once, by the restart.
        Assert.Single(Lines, l => l == "[start] HotfixMain.Stop");
        Assert.NotNull(Node.Find("UpdateBanner"));
        // The world's references find the downloaded materials bundle, not the content folder.
        Assert.Equal(UpdatedRed, Node.Find("Cube")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_start_against_the_same_set_downloads_nothing_and_keeps_the_update()
    {
        using var server = new LoopbackFileServer(WriteUpdateSet());
        URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;
        StartAndRunUntil(Program.StartScene, WorldEntered);

        StartAndRunUntil(Program.StartScene, () => WorldEntered() && Lua("GameMain.UpdatedScript") is true);
        // Counted once the update is running, so everything requested up to here is left out of
        // the comparison below.
        int requests = server.Requested.Count;

        StartNewRun();
        URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;
        StartAndRunUntil(Program.StartScene, WorldEntered);

        Assert.Equal("", LuaList("UpdateMgr.Downloaded"));
        // The two extra requests fit the manifest and its signature, which a check has to fetch
        // before it can tell that nothing changed.
        Assert.Equal(requests + 2, server.Requested.Count);
        Assert.Equal(true, Lua("GameMain.UpdatedScript"));
        // With nothing downloaded there is no restart, so one VM goes through all four steps;
        // after an update the new VM records only the first and last.
        Assert.Equal("Common.Main,HotfixMain.Start,UpdateMgr.StartCheckUpdate,GameMain.Start", LuaList("StartSteps"));
        Assert.NotNull(Node.Find("UpdateBanner"));
        Assert.Equal(UpdatedRed, Node.Find("Cube")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_downloaded_bundle_swapped_on_the_device_is_refused_at_the_start_and_fetched_again_by_the_check()
    {
        var set = WriteUpdateSet();
        using var server = new LoopbackFileServer(set);
        URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;
        StartAndRunUntil(Program.StartScene, () => WorldEntered() && Lua("GameMain.UpdatedScript") is true);
        // Someone puts another lua.ab into the persistent folder.
        File.Copy(Path.Combine(Define.streamingAssetsPath, LuaScripts), Define.persistentAssetsPath + LuaScripts, overwrite: true);
        // Taken before the second start, so that Skip leaves just the requests of the repairing
        // check.
        int requests = server.Requested.Count;

        StartNewRun();
        URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;
        StartAndRunUntil(Program.StartScene, () => WorldEntered() && Lua("GameMain.UpdatedScript") is true);

        Assert.Contains(Errors, e => e == "The downloaded lua.ab does not match the installed manifest's digest; using the packaged copy");
        // Only lua.ab is fetched again: the materials and scenes bundles still match the manifest
        // and are kept.
        Assert.Equal([Manifest, Signature, LuaScripts], server.Requested.Skip(requests));
        Assert.Equal(File.ReadAllBytes(Path.Combine(set, LuaScripts)), File.ReadAllBytes(Define.persistentAssetsPath + LuaScripts));
    }

    [Theory]
    [InlineData("no server")]
    [InlineData("no manifest")]
    public void A_failing_update_server_is_logged_and_the_game_starts_with_its_own_bundles(string failure)
    {
        // The served folder holds no update set, so a request for the manifest finds nothing.
        using var server = new LoopbackFileServer(Folder("empty-set"));
        // The "no server" case points at port 1 of the local machine, where nothing is expected to
        // listen, so connecting fails. The other case reaches a server that lacks the file.
        URLSetting.RES_DOWNLOAD_URL = failure == "no server" ? "http://127.0.0.1:1/" : server.BaseUrl;

        StartAndRunUntil(Program.StartScene, WorldEntered);

        // Both failures share this beginning, built from the address in use; whatever detail
        // follows is left open.
        var expected = "UpdateMgr: the update set is refused: cannot download " + URLSetting.RES_DOWNLOAD_URL + Manifest;
        // Written with Any rather than a collection assertion so that a failure prints the whole
        // log.
        Assert.True(Errors.Any(e => e.StartsWith(expected)), $"no error \"{expected}...\"; the log:\n{string.Join("\n", Lines)}");
        Assert.Null(Node.Find("UpdateBanner"));
        Assert.False(File.Exists(AssetBundles.AssetBundleUtility.GetPersistentDataPath(Manifest)));
    }
}
