/*
 * Puts the game through three starts for each kind of bad update set. A genuine set is written and
 * served first, then Prepare spoils the set, the server or the installed state. The first start
 * must log the refusal and run the packaged world; the second, against a mended server, must
 * install the new set; the third must run it with no server address given. Set versions order the
 * steps: each genuine set has to be newer than whatever was installed before it.
 */
using AssetBundles;
using Engine.Core;
using Engine.Tests.Assets;
using Framework.Tests.Assets;

namespace Game.Tests;

/// <summary>
/// Update servers that lie or misbehave: each set is refused with its reason, the game starts with
/// what it had, nothing lands outside the persistent folder, and once the server serves the genuine
/// set the next check installs it, which the start after that uses offline.
/// </summary>
public sealed class UpdateSetRefusalTests : GameTest
{
    private const string LuaScripts = "lua.ab";
    private const string ScenesBundle = "scenes.assetbundle";
    private const string MaterialsBundle = "materials.assetbundle";

    private string Set => Folder("update-set");
    private string Content => Folder("content-v2");

    /// <summary>
    /// The first value picks the case in Prepare, the second is a part of the message the refusal
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> Attacks => new()
    {
        { "swapped lua.ab", "the downloaded lua.ab does not match the manifest's digest" },
        { "swapped bundle", "the downloaded materials.assetbundle does not match the manifest's digest" },
        { "unknown key", "it is signed by the unknown key" },
        { "older set", "its set version 2 is older than the installed 5" },
        { "names that climb out", "is not a plain relative bundle name" },
        { "headers then nothing", "nothing arrived for 1 s" },
        { "a 2 GB body", "larger than the" },
        { "dies mid-set", "cannot download" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_hostile_or_broken_set_is_refused_and_the_next_check_installs_the_genuine_one(string attack, string reason)
    {
        // Only the stalled answer needs a short idle timeout; on a busy machine an honest answer may
        // well pause for a second, and must not be refused for it.
        if (attack == "headers then nothing") UpdateSetInstaller.IdleTimeout = TimeSpan.FromSeconds(1);
        // The idle timeout is static, so the finally block restores it even when an assertion
        // fails; otherwise a one-second limit could leak into other tests.
        try
        {
            // Version 6 is above the 5 that the older-set case installs, and 2 is below it. This
            // comes before Prepare, which overwrites some of the files written here.
            GameUpdateSets.Write(Content, Set, "--set-version", attack == "older set" ? "2" : "6");
            using var server = new LoopbackFileServer(Set);
            Prepare(attack, server);
            // Taken after Prepare, so files that Prepare itself creates are in both lists and only
            // what the game's start adds shows up as a difference.
            var outside = FilesOutsidePersistent();
            URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;

            StartAndRunUntil(Program.StartScene, WorldEntered);

            // Exactly one such error is allowed: none means the set was accepted, two that it was
            // refused twice. UpdateMgr then logs the refusal under its own name.
            var refusal = Assert.Single(Errors, e => e.StartsWith("UpdateSetInstaller: the update set at"));
            Assert.Contains(reason, refusal);
            Assert.Contains(Errors, e => e.StartsWith("UpdateMgr: the update set is refused: "));
            AssertPackagedWorld();
            Assert.False(File.Exists(Define.persistentAssetsPath + LuaScripts));
            Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath(ScenesBundle)));
            // A refused set must leave no staging folder behind, whatever had already been
            // downloaded into it.
            Assert.False(Directory.Exists(UpdateSetInstaller.StagingFolder));
            Assert.Equal(outside, FilesOutsidePersistent());

            // The server mends its ways: the next check fetches what was refused.
            UpdateSetInstaller.IdleTimeout = Engine.Web.WebRequest.DefaultIdleTimeout;
            server.Behave();
            // Version 9 is above every version used so far (2, 5, 6, 7 and 8), so age cannot be a
            // reason to refuse it.
            GameUpdateSets.Write(Content, Set, "--set-version", "9");
            StartNewRun();
            // The address is assigned after StartNewRun in a run that should reach the server; the
            // third run leaves this out.
            URLSetting.RES_DOWNLOAD_URL = server.BaseUrl;
            // Entering the world is not enough, since the packaged scripts do that too. The flag
            // shows that the downloaded script is the one running.
            StartAndRunUntil(Program.StartScene, () => WorldEntered() && Lua("GameMain.UpdatedScript") is true);
            Assert.True(File.Exists(Define.persistentAssetsPath + LuaScripts));
            Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(ScenesBundle)));
            Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(MaterialsBundle)));
            Assert.NotNull(Node.Find("UpdateBanner"));

            // And the start after that uses it without a server.
            StartNewRun();
            StartAndRunUntil(Program.StartScene, WorldEntered);
            Assert.Equal(true, Lua("GameMain.UpdatedScript"));
            Assert.NotNull(Node.Find("UpdateBanner"));
            // The first run logged refusals, so this can pass only if the error list was emptied
            // since.
            Assert.Empty(Errors);
        }
        finally
        {
            UpdateSetInstaller.IdleTimeout = Engine.Web.WebRequest.DefaultIdleTimeout;
        }
    }

    /// <summary>
    /// Spoils one thing for the named case, after the genuine set is in place. There is no default
    /// case: an unknown name would leave the set genuine, and the test would then fail for want of
    /// a refusal.
    /// </summary>
    private void Prepare(string attack, LoopbackFileServer server)
    {
        switch (attack)
        {
            case "swapped lua.ab":
                // Only the bundle is replaced. The manifest and its signature stay valid, so the
                // digest comparison is what has to catch it.
                File.Copy(Path.Combine(Define.streamingAssetsPath, LuaScripts), Path.Combine(Set, LuaScripts), overwrite: true);
                break;
            case "swapped bundle":
                File.Copy(Path.Combine(Define.streamingAssetsPath, MaterialsBundle), Path.Combine(Set, MaterialsBundle), overwrite: true);
                break;
            case "unknown key":
                var other = Folder("other-key");
                GameFiles.RunBundleTool("keygen", Path.Combine(other, "key.pem"), Path.Combine(other, "key.public.pem"));
                // Rewrites the whole set with a key generated just now. Version 7 is new enough,
                // leaving the signer as the reason to refuse.
                GameUpdateSets.Write(Content, Set, "--sign", Path.Combine(other, "key.pem"), "--set-version", "7");
                break;
            case "older set":
                // Installed: the packaged set, re-signed as version 5.
                var manifest = File.ReadAllBytes(Path.Combine(Define.streamingAssetsPath, "AssetBundles"));
                using (var key = SignedSets.DevelopmentKey())
                {
                    Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
                    File.WriteAllBytes(AssetBundleUtility.GetPersistentDataPath("AssetBundles"), manifest);
                    // The signature covers these manifest bytes together with version 5, so the
                    // installed set is itself valid and the offered version 2 is older.
                    File.WriteAllBytes(AssetBundleUtility.GetPersistentDataPath(UpdateSignature.FileName), UpdateSignature.Sign(manifest, 5, key).ToBytes());
                }
                break;
            case "names that climb out":
                // Signed by the trusted key, yet naming paths outside the folders: still refused.
                var digest = new string('0', 64);
                // In the name, "config.ab/.." cancels out and two climbs remain. Starting from the
                // persistent folder they would end in the folder above the test's root, which
                // FilesOutsidePersistent also searches.
                var hostile = RawBundle.Single("manifest", $$"""
                    { "version": 1, "bundles": [ { "name": "config.ab/../../../escaped.txt", "hash": "000102030405060708090a0b0c0d0e0f", "digest": "{{digest}}" } ] }
                    """);
                File.WriteAllBytes(Path.Combine(Set, "AssetBundles"), hostile);
                using (var key = SignedSets.DevelopmentKey())
                    File.WriteAllBytes(Path.Combine(Set, UpdateSignature.FileName), UpdateSignature.Sign(hostile, 8, key).ToBytes());
                break;
            case "headers then nothing":
                // The manifest and signature still arrive, so the stall strikes while bundles are
                // being fetched.
                server.Misbehave(ScenesBundle, Misbehaviour.Stall);
                break;
            case "a 2 GB body":
                // Here the manifest itself, the first file requested, announces the huge body.
                server.Misbehave("AssetBundles", Misbehaviour.AnnounceHugeBody);
                break;
            case "dies mid-set":
                server.Misbehave(ScenesBundle, Misbehaviour.DieMidBody);
                break;
        }
    }

    /// <summary>Every file under the test's folders but the persistent one, and under the folder above them.</summary>
    private string[] FilesOutsidePersistent()
    {
        // The trailing separator keeps a sibling whose name merely begins with "persistent" from
        // being taken for the folder itself.
        var persistent = Path.GetFullPath(Folder("persistent")) + Path.DirectorySeparatorChar;
        var root = Path.GetDirectoryName(Path.GetFullPath(Folder("persistent")))!;
        // The root is searched at every depth, the folder above it only at its top level and for
        // names starting with "escaped", as unrelated files may lie there. Sorting makes two
        // listings comparable, because enumeration promises no order.
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(persistent, StringComparison.Ordinal))
            .Concat(Directory.EnumerateFiles(Path.GetDirectoryName(root)!, "escaped*"))
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The banner and the script flag both come with the new content, so the absence of both shows
    /// that neither its scene nor its script is in use.
    /// </summary>
    private static void AssertPackagedWorld()
    {
        Assert.Null(Node.Find("UpdateBanner"));
        Assert.Null(Lua("GameMain.UpdatedScript"));
    }
}
