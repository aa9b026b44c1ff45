/*
 * Follows a script from its bundle to the running VM: LoadLuaFile picks a packaged or persistent
 * copy of each bundle and fills the static _textAssetMap, CustomLoader turns a module name into a
 * key of that map, and OnInit requires Common.Main. Bundles must be on disk before LoadLuaFile
 * starts, and OnInit must come after it. No frame is stepped in between, so the tests rely on the
 * load finishing inside StartRoutine. Refusals and failures are read from the error log, while Lua
 * globals tell which copy of a script really ran.
 */
using Engine.Assets;
using System.Text;
using GameEngine;

namespace Framework.Tests.ScriptHost;

public class ScriptLoaderTests : ScriptHostTest
{
    /// <summary>
    /// Dots and slashes become underscores and ".lua" is added. "Config.Item.Config_Hero" first
    /// turns into "Config_Item_Config_Hero"; as it starts with "Config_", both occurrences are
    /// dropped, leaving "Item_Hero.lua".
    /// </summary>
    [Theory]
    [InlineData("Common.Main", "Common_Main.lua")]
    [InlineData("UI/Login/LoginView", "UI_Login_LoginView.lua")]
    [InlineData("Config.Item.Config_Hero", "Item_Hero.lua")]     // leading "Config_": every occurrence goes
    [InlineData("MyConfig_Data", "MyConfig_Data.lua")]            // not leading: kept
    [InlineData("Config/Map/Map_1", "Map_Map_1.lua")]
    public void Module_paths_map_to_loader_keys(string module, string key)
    {
        LuaVmManager._textAssetMap.Clear();
        WritePackagedScripts(new Dictionary<string, string> { [key] = "return 1" });
        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        // CustomLoader takes its path by reference, so a local copy is passed and then compared
        // with the module name to show that the loader leaves it unchanged.
        var path = module;
        var bytes = LuaVmManager.CustomLoader(ref path);
        Assert.Equal(module, path);
        Assert.Equal("return 1", bytes is null ? null : Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_missing_module_logs_the_loader_error_and_the_guarded_require_goes_on()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "loaded = true" });
        manager.StartGame(); // "GameMain" is not in the bundles
        Assert.Contains("Load lua script failed : GameMain, You should preload lua assetbundle first!!!", Errors);
        Assert.Contains(Errors, e => e.StartsWith("luaVm exception : ") && e.Contains("module 'GameMain' not found"));
        // The failed require is caught and logged, so StartGame still runs to its end, and the
        // globals set by Common_Main survive.
        Assert.True(manager.HasGameStart);
        Assert.Equal(true, Global(manager, "loaded"));
    }

    public static IEnumerable<object[]> DecryptCases()
    {
        var script = Encoding.UTF8.GetBytes("return '中文 script'");
        yield return ["encrypted", AESEncrypt.Encrypt(script), script];
        yield return ["plain", script, script];
        yield return ["empty", Array.Empty<byte>(), Array.Empty<byte>()];
        // Five bytes are one short of the six-byte magic "Vanrok", so the length has to be checked
        // before the prefix is compared.
        yield return ["five bytes", "Vanro"u8.ToArray(), "Vanro"u8.ToArray()];
        // Differs from the magic in its sixth byte alone, so a comparison that stopped early would
        // wrongly try to decrypt it.
        yield return ["wrong magic", "Vanrox return 1"u8.ToArray(), "Vanrox return 1"u8.ToArray()];
    }

    [Theory]
    [MemberData(nameof(DecryptCases))]
    public void Decrypt_opens_files_with_the_magic_and_passes_others_through(string what, byte[] input, byte[] expected)
    {
        // The arrays are compared by content, and the case name is the failure message that tells
        // which row broke.
        Assert.True(expected.AsSpan().SequenceEqual(AESEncrypt.Decrypt(input)), what);
    }

    [Fact]
    public void The_default_key_reads_a_file_packed_with_the_default_key()
    {
        // Packed independently of our own Encrypt: AES-256-ECB, PKCS#7, the default key.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = "Pamo_Wex_Trindle.Gavoquist_Rumby"u8.ToArray();
        var cipher = aes.EncryptEcb("x = 42"u8, System.Security.Cryptography.PaddingMode.PKCS7);
        // The layout is the six magic bytes followed directly by the cipher blocks, with no length
        // or other header between them.
        var file = "Vanrok"u8.ToArray().Concat(cipher).ToArray();
        Assert.Equal("x = 42", Encoding.UTF8.GetString(AESEncrypt.Decrypt(file)));
    }

    [Fact]
    public void Encrypted_scripts_are_decrypted_when_required()
    {
        // Just lua.ab is written here; the absent config.ab is logged and skipped, which does not
        // keep Common.Main from running.
        WriteScriptBundle(Define.streamingAssetsPath, LuaVmManager.LuaAssetbundleName, new Dictionary<string, byte[]>
        {
            ["Common_Main.lua"] = AESEncrypt.Encrypt("secret = 'ok'"u8.ToArray()),
        });
        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        Assert.Equal("ok", Global(manager, "secret"));
    }

    /// <summary>
    /// Each row names what happens to the installed set before the load. In all five a persistent
    /// lua.ab exists, so falling back to the packaged one is a decision about the manifest, not
    /// about a missing file.
    /// </summary>
    [Theory]
    [InlineData("listed", "persistent")]
    [InlineData("swapped after signing", "packaged")]
    [InlineData("not listed", "packaged")]
    [InlineData("manifest unsigned", "packaged")]
    [InlineData("manifest rewritten after signing", "packaged")]
    public void Load_lua_file_takes_the_persistent_copy_only_when_the_signed_installed_manifest_lists_it(string installed, string expected)
    {
        WritePackagedScripts(new Dictionary<string, string> { ["Common_Main.lua"] = "where = 'packaged'" });
        WriteScriptBundle(Define.persistentAssetsPath, LuaVmManager.LuaAssetbundleName,
            new Dictionary<string, byte[]> { ["Common_Main.lua"] = "where = 'persistent'"u8.ToArray() });
        var persistent = Define.persistentAssetsPath + LuaVmManager.LuaAssetbundleName;
        // The bytes are read before any later swap, so the manifest describes the first persistent
        // copy. In the "not listed" case the set holds other.assetbundle alone.
        var listed = installed == "not listed" ? [] : new[] { (LuaVmManager.LuaAssetbundleName, File.ReadAllBytes(persistent)) };
        Framework.Tests.Assets.SignedSets.Install(listed.Append(("other.assetbundle", new BundleWriter("other.assetbundle").ToBytes())));
        // Replacing the bundle after Install leaves a valid signature over a manifest that no
        // longer matches the bytes on disk.
        if (installed == "swapped after signing")
            WriteScriptBundle(Define.persistentAssetsPath, LuaVmManager.LuaAssetbundleName,
                new Dictionary<string, byte[]> { ["Common_Main.lua"] = "where = 'swapped'"u8.ToArray() });
        if (installed == "manifest unsigned") File.Delete(AssetBundles.AssetBundleUtility.GetPersistentDataPath("AssetBundles.sig"));
        if (installed == "manifest rewritten after signing")
        {
            // Whoever can write the folder lists a copy of their own, but cannot sign for it.
            var signature = File.ReadAllBytes(AssetBundles.AssetBundleUtility.GetPersistentDataPath("AssetBundles.sig"));
            WriteScriptBundle(Define.persistentAssetsPath, LuaVmManager.LuaAssetbundleName,
                new Dictionary<string, byte[]> { ["Common_Main.lua"] = "where = 'forged'"u8.ToArray() });
            // Install writes a matching manifest and signature for the new copy, so the earlier
            // signature is put back afterwards. It was saved first because Install overwrites it;
            // the manifest then lists the right bytes but its signature belongs to another
            // manifest.
            Framework.Tests.Assets.SignedSets.Install([(LuaVmManager.LuaAssetbundleName, File.ReadAllBytes(persistent))]);
            File.WriteAllBytes(AssetBundles.AssetBundleUtility.GetPersistentDataPath("AssetBundles.sig"), signature);
        }
        WritePackagedScripts(new Dictionary<string, string> { ["Item_Hero.lua"] = "return 'hero'" }, "config.ab");

        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();

        Assert.Equal(expected, Global(manager, "where"));
        var folder = expected == "persistent" ? Define.persistentAssetsPath : Define.streamingAssetsPath;
        // The logged path may be spelled as the folder constant gives it or in full form, and
        // either is accepted.
        Assert.Contains(Log.Messages, m => m == "LoadLuaFilelua.ab, path = " + Path.GetFullPath(folder + "lua.ab") || m == "LoadLuaFilelua.ab, path = " + folder + "lua.ab");
        Assert.Contains(Log.Messages, m => m == "LoadLuaFileconfig.ab, path = " + Define.streamingAssetsPath + "config.ab");
        // A refused persistent copy must leave an error, and an accepted one must not, so a
        // fallback cannot pass silently.
        Assert.Equal(expected == "packaged", Errors.Any(e => e.Contains("lua.ab") || e.Contains("installed update set is refused")));
        // The module maps to Item_Hero.lua in config.ab, which has no persistent copy; choosing a
        // source for lua.ab must not disturb the other bundle.
        manager.SafeDoString("hero = require('Config.Item.Config_Hero')");
        Assert.Equal("hero", Global(manager, "hero"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_install_interrupted_after_its_commit_is_completed_at_the_next_start_and_one_before_it_is_discarded(bool committed)
    {
        WritePackagedScripts(new Dictionary<string, string> { ["Common_Main.lua"] = "where = 'packaged'" });
        WritePackagedScripts(new Dictionary<string, string> { ["Item_Hero.lua"] = "return 'old hero'" }, "config.ab");
        // The run was cut off after config.ab had moved into place and before lua.ab had.
        var staging = AssetBundles.UpdateSetInstaller.StagingFolder;
        WriteScriptBundle(Path.Combine(staging, "bundles"), LuaVmManager.LuaAssetbundleName,
            new Dictionary<string, byte[]> { ["Common_Main.lua"] = "where = 'updated'"u8.ToArray() });
        WriteScriptBundle(Define.persistentAssetsPath, "config.ab", new Dictionary<string, byte[]> { ["Item_Hero.lua"] = "return 'new hero'"u8.ToArray() });
        // The manifest covers both bundles, each read from where the interrupted move left it:
        // lua.ab still in staging, config.ab already in the persistent folder.
        var (manifest, signature) = Framework.Tests.Assets.SignedSets.Make([
            (LuaVmManager.LuaAssetbundleName, File.ReadAllBytes(Path.Combine(staging, "bundles", LuaVmManager.LuaAssetbundleName))),
            ("config.ab", File.ReadAllBytes(Define.persistentAssetsPath + "config.ab")),
        ]);
        // These three files make the staged set complete. Without them nothing vouches for the
        // config.ab that has already moved, so the load goes back to both packaged bundles and the
        // hero is the old one.
        if (committed)
        {
            File.WriteAllBytes(Path.Combine(staging, "manifest"), manifest);
            File.WriteAllBytes(Path.Combine(staging, "manifest.sig"), signature);
            File.WriteAllText(Path.Combine(staging, "commit.json"), """["lua.ab","config.ab"]""");
        }

        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        manager.SafeDoString("hero = require('Config.Item.Config_Hero')");

        // All of the new set or all of the old one, never new configuration with old scripts.
        Assert.Equal(committed ? "updated" : "packaged", Global(manager, "where"));
        Assert.Equal(committed ? "new hero" : "old hero", Global(manager, "hero"));
        // The manifest reaches the persistent folder when the install is completed, so its
        // presence separates a finished set from a discarded one.
        Assert.Equal(committed, File.Exists(AssetBundles.AssetBundleUtility.GetPersistentDataPath("AssetBundles")));
        if (committed) Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public void Among_encrypted_scripts_a_plain_one_is_refused_and_so_is_one_that_does_not_decrypt()
    {
        // The text fills one 16-byte block after the six-byte magic. Cutting three bytes keeps the
        // magic, so the file still counts as encrypted, but leaves 13 bytes, which is not a whole
        // block and cannot decrypt.
        var garbled = AESEncrypt.Encrypt("x = 1"u8.ToArray())[..^3];
        WriteScriptBundle(Define.streamingAssetsPath, LuaVmManager.LuaAssetbundleName, new Dictionary<string, byte[]>
        {
            ["Common_Main.lua"] = AESEncrypt.Encrypt("main = true"u8.ToArray()),
            ["Slipped_In.lua"] = "evil = true"u8.ToArray(),
            ["Garbled.lua"] = garbled,
        });
        WritePackagedScripts(new Dictionary<string, string>(), "config.ab");
        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        // SafeDoString logs a failed require instead of throwing, so the second one is still
        // tried.
        manager.SafeDoString("require('Slipped.In')");
        manager.SafeDoString("require('Garbled')");

        Assert.Equal(true, Global(manager, "main"));
        Assert.Null(Global(manager, "evil"));
        // Refusing single scripts does not count as missing bundles; Common_Main from the same
        // bundle has loaded and run.
        Assert.False(manager.ScriptBundlesMissing);
        Assert.Contains(Errors, e => e == "LoadLuaFile: the script Slipped_In.lua is not encrypted like the others; refused");
        Assert.Contains(Errors, e => e == "LoadLuaFile: the script Garbled.lua does not decrypt with the script key; refused");
        // One loader error per refused module: a refused script is left out of the map, so
        // requiring it fails as if it had not been packed.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Load lua script failed : ")));
    }

    [Fact]
    public void A_duplicate_script_name_stops_the_load_and_a_missing_bundle_is_skipped()
    {
        WritePackagedScripts(new Dictionary<string, string> { ["Common_Main.lua"] = "a = 1" });
        WritePackagedScripts(new Dictionary<string, string> { ["Common_Main.lua"] = "a = 2" }, "config.ab");
        var manager = LuaVmManager.Instance;
        var routine = manager.StartRoutine(manager.LoadLuaFile());
        // The exception ends the routine and goes to the log; it does not reach the caller of
        // StartRoutine.
        Assert.True(routine.IsDone);
        Assert.Contains(Log.Entries, e => e.Type == Engine.Core.LogType.Exception && e.Condition.Contains("twice"));

        // Removing config.ab takes away the duplicate, so the second load on the same manager gets
        // past lua.ab and meets the missing bundle instead.
        File.Delete(Path.Combine(Define.streamingAssetsPath, "config.ab"));
        manager.StartRoutine(manager.LoadLuaFile());
        Assert.Contains(Errors, e => e.Contains("cannot open the script bundle config.ab"));
        Assert.True(LuaVmManager._textAssetMap.ContainsKey("Common_Main.lua"));
    }

    [Fact]
    public void Without_bundle_mode_the_previous_map_is_kept()
    {
        WritePackagedScripts(new Dictionary<string, string> { ["Common_Main.lua"] = "a = 1" });
        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        // With lua.ab gone, a real reload could not supply the key again, so finding it afterwards
        // shows that the map was left untouched.
        File.Delete(Path.Combine(Define.streamingAssetsPath, "lua.ab"));
        Define.useLuaAB = false;
        manager.StartRoutine(manager.LoadLuaFile());
        Assert.True(LuaVmManager._textAssetMap.ContainsKey("Common_Main.lua"));
    }

    [Fact]
    public void Module_names_with_quotes_are_required_as_values()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "hit = 0" });
        // A name that would break out of "require('{0}')" if it were spliced into script text.
        manager.ReloadScript("x') hit = 1 --");
        // Spliced into the text, the name would give require('x') hit = 1 --'), which assigns hit
        // after the call. Passed as a value it stays one odd module name, and hit keeps its 0.
        Assert.Equal(0L, Global(manager, "hit"));
        Assert.Contains("Load lua script failed : x') hit = 1 --, You should preload lua assetbundle first!!!", Errors);
    }
}
