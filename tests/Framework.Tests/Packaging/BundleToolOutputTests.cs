/*
 * Packs a small content folder with the packaging tool and loads the result through the asset
 * manager, the bundles themselves and the Lua manager. The constructor writes the content; a test
 * may overwrite or add files with Put, and must do so before it runs the tool. After packaging,
 * the asset tests install the map and manifest before they load by package path. Update sets and
 * content that the tool must refuse are covered as well.
 */
using System.Text;
using AssetBundles;
using BundleTool;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Framework.Tests.Assets;

namespace Framework.Tests.Packaging;

/// <summary>The packaging tool's output for a small content folder, read back the way the game reads it.</summary>
public sealed class BundleToolOutputTests : AssetsTest
{
    /// <summary>
    /// A bundle given by path takes its name from it, in lower case, without blanks and with dots
    /// as underscores: "UI/Login View.png" becomes "ui/loginview_png.assetbundle". The script
    /// bundles are not listed here; they come from the "scripts" entry.
    /// </summary>
    private const string Description = """
        { "assetPrefix": "Assets/GameRes/", "pathMap": true, "scripts": { "folder": "scripts" },
          "bundles": [ { "path": "materials" }, { "path": "templates" }, { "path": "UI/Login View.png" },
                       { "name": "misc.assetbundle", "include": ["*.bytes"] } ] }
        """;

    private readonly string _content;

    public BundleToolOutputTests()
    {
        // The map is static, so scripts left by an earlier test would otherwise appear among the
        // keys checked below.
        LuaVmManager._textAssetMap.Clear();
        _content = Folder("content");
        Put("bundles.json", Description);
        Put("materials/Red.material.json", """{ "shader": "Standard", "color": [1, 0, 0] }""");
        // The material is named without its suffix, so the tool has to match "materials/Red" to
        // Red.material.json to find the dependency.
        Put("templates/Hero.template.json", """
            { "name": "Hero", "components": [ { "type": "MeshRenderer", "fields": { "Material": { "asset": "materials/Red" } } } ] }
            """);
        Put("UI/Login View.png", Convert.FromBase64String(AtlasPng));
        // Main needs a script from each group, a plain one and a configuration one, and works out
        // 2 * 21 = 42 only when both load.
        Put("scripts/Common/Main.lua", "local util = require('Game.Util')\nlocal hero = require('Config.Item.Hero')\nmainResult = util.twice(hero.power)");
        Put("scripts/Game/Util.lua", "return { twice = function(x) return 2 * x end }");
        Put("scripts/Config/Item/Hero.lua", "return { power = 21, title = '英雄' }");
        // Same script path under a language folder; only the title differs, which tells the two
        // versions apart.
        Put("scripts/Lang/en/Config/Item/Hero.lua", "return { power = 21, title = 'hero' }");
    }

    private void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    private void Put(string relative, byte[] bytes) => WriteFile(Path.Combine(_content, relative), bytes);

    private void Package(params string[] options) => Run(["package", _content, Application.PackagedDataPath, .. options]);

    /// <summary>Runs the tool, which must succeed; what it reported.</summary>
    private static string Run(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Both outputs go into the assertion message, so a failed build shows its reason in the
        // test result.
        Assert.True(BundleToolCommand.Run(args, output, errors) == BundleToolCommand.Succeeded, output + "\n" + errors);
        return output + "\n" + errors;
    }

    private T LoadByPackagePath<T>(string packagePath) where T : EngineObject
    {
        // Steps frames until the load is done and requires exactly the type T. The loader is
        // disposed before the asset is returned, and callers still read the asset's values
        // afterwards.
        var loader = Manager.LoadAssetAsync(packagePath, typeof(T))!;
        Pump(() => loader.isDone);
        var asset = Assert.IsType<T>(loader.asset);
        loader.Dispose();
        return asset;
    }

    [Fact]
    public void The_manager_installs_the_packaged_map_and_manifest_and_loads_an_asset_with_its_dependency()
    {
        Package();

        Assert.True(Manager.InstallFromFiles());
        Assert.Equal("templates.assetbundle", Manager.curAssetsPathMapping!.GetAssetBundleName("templates/Hero.template.json"));
        Assert.Equal(["materials.assetbundle"], Manager.curManifest!.GetAllDependencies("templates.assetbundle"));

        var hero = Manager.LoadAssetAsync("templates/Hero.template.json", typeof(NodeTemplate))!;
        // The dependency, found from the template's material reference, is requested along with it.
        Assert.True(Manager.GetReferenceCount("materials.assetbundle") > 0);
        Pump(() => hero.isDone);
        // No content folder answers here: the template's material is found in the dependency the manager loaded.
        var template = Assert.IsType<NodeTemplate>(hero.asset);
        Assert.Equal("Hero", template.Name);
        Assert.Equal(Color.Red, Node.Instantiate(template).GetComponent<MeshRenderer>()!.Material!.Color);
        // Released only now, since the template's material had to be found in the loaded
        // dependency when it was instantiated.
        hero.Dispose();
        // Named by the naming rule, so the picture's bundle sits in a sub-folder without the blank.
        Assert.True(File.Exists(Path.Combine(Define.streamingAssetsPath, "ui", "loginview_png.assetbundle")));
        Assert.Equal(4, LoadByPackagePath<Texture2D>("UI/Login View.png").Width);
        Assert.Equal(Color.Red, LoadByPackagePath<Material>("materials/Red.material.json").Color);
        Assert.DoesNotContain(Log.OfType(LogType.Error), e => true);
    }

    [Fact]
    public void A_template_naming_an_animator_controller_without_its_suffix_depends_on_the_controllers_bundle()
    {
        // Replaces the constructor's settings. The materials stay listed because the Hero template
        // is still in the templates folder and refers to one.
        Put("bundles.json", """
            { "assetPrefix": "Assets/GameRes/", "pathMap": true, "bundles": [ { "path": "animators" }, { "path": "materials" }, { "path": "templates" } ] }
            """);
        Put("animators/Unit.animator.json", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle" } ] } ] }""");
        Put("templates/Unit.template.json", """
            { "name": "Unit", "components": [ { "type": "Animator", "fields": { "Controller": { "asset": "animators/Unit" } } } ] }
            """);

        // Run is called directly because its report is needed; it checks only for success, so a
        // reference without a bundle is looked for in the text.
        var report = Run(["package", _content, Application.PackagedDataPath]);

        Assert.DoesNotContain("which no bundle", report);
        Assert.True(Manager.InstallFromFiles());
        Assert.Contains("animators.assetbundle", Manager.curManifest!.GetAllDependencies("templates.assetbundle"));
        // Stored as text, the controller reads back as it was written.
        var animators = AssetBundle.LoadFromFile(Path.Combine(Define.streamingAssetsPath, "animators.assetbundle"))!;
        var text = animators.LoadAsset<TextAsset>("Unit.animator.json")!.Text;
        // The text has been read out already, and the bundle is let go before the manager loads
        // the same one below.
        animators.Unload(true);
        Assert.Equal("Base", AnimatorControllerReader.FromJson(text, "animators/Unit")?.Layers[0].Name);

        // Through the manager, the controller is read from the dependency's text, once for every copy.
        var loader = Manager.LoadAssetAsync("templates/Unit.template.json", typeof(NodeTemplate))!;
        Pump(() => loader.isDone);
        var template = Assert.IsType<NodeTemplate>(loader.asset);
        var first = Node.Instantiate(template).GetComponent<Animator>()!.Controller;
        Assert.Equal("Base", first?.Layers[0].Name);
        // Two copies made from the template must share one controller object.
        Assert.Same(first, Node.Instantiate(template).GetComponent<Animator>()!.Controller);
        loader.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_script_bundles_load_through_the_loader_keys_plain_or_encrypted(bool encrypt)
    {
        Package(encrypt ? ["--encrypt"] : []);

        var lua = AssetBundle.LoadFromFile(Path.Combine(Define.streamingAssetsPath, ScriptBundles.LuaBundleName))!;
        // The key joins folder and file with an underscore: Common/Main.lua is stored as
        // "Common_Main.lua".
        var packed = lua.LoadAsset<TextAsset>("Common_Main.lua")!.Bytes;
        lua.Unload(true);
        // The six bytes "Vanrok" open an encrypted script and must be missing from a plain one.
        Assert.Equal(encrypt, packed.AsSpan().StartsWith("Vanrok"u8));

        var manager = LuaVmManager.Instance;
        // The scripts have to be in the map before OnInit, which leaves the main script's result
        // in the globals.
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        Assert.Equal(42L, Convert.ToInt64(manager.luaEnv!.Globals["mainResult"]));
        // Configuration scripts lose their "Config" folder in the key: Config/Item/Hero.lua
        // becomes "Item_Hero.lua".
        Assert.Equal(["Common_Main.lua", "Game_Util.lua", "Item_Hero.lua"], LuaVmManager._textAssetMap.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Log.OfType(LogType.Error), e => true);
        manager.DestroySelf();
    }

    [Fact]
    public void A_language_folder_gives_its_own_configuration_bundle()
    {
        Package();
        // The language is set before the scripts are loaded, because it decides which
        // configuration bundle is used.
        Define._lan = "en";

        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        manager.SafeDoString("heroTitle = require('Config.Item.Hero').title");
        // The English title shows that the language's script was taken; the plain one has a
        // different title under the same name.
        Assert.Equal("hero", manager.luaEnv!.Globals["heroTitle"]);
        manager.DestroySelf();
    }

    [Fact]
    public void A_hot_update_set_holds_the_changed_bundles_and_a_manifest_that_the_manager_prefers()
    {
        Package();
        // Only the colour changes, from red to green, so the materials bundle is the only one
        // whose content differs from the package.
        Put("materials/Red.material.json", """{ "shader": "Standard", "color": [0, 1, 0] }""");
        var update = Folder("update");

        // Compares the packaged output with the changed content and writes the difference to the
        // update folder; signing adds the ".sig" file beside the manifest.
        Run(["hotupdate", Application.PackagedDataPath, _content, update, "--sign", Framework.Tests.Assets.SignedSets.DevelopmentKeyFile]);

        Assert.Equal(["AssetBundles", "AssetBundles.sig", "materials.assetbundle"], Directory.GetFiles(update).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Installed as a download would be: into the persistent bundle folder.
        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
        foreach (var file in Directory.GetFiles(update)) File.Copy(file, AssetBundleUtility.GetPersistentDataPath(Path.GetFileName(file)));
        Assert.True(Manager.InstallFromFiles());
        // Green can come only from the persistent folder, as the packaged bundle still holds red.
        Assert.Equal(Color.Green, LoadByPackagePath<Material>("materials/Red.material.json").Color);
        // The update has no templates bundle, so this one must still be found in the packaged
        // data.
        Assert.Equal("Hero", LoadByPackagePath<NodeTemplate>("templates/Hero.template.json").Name);
    }

    /// <summary>
    /// Each row gives a file to write, its text and a part of the expected message. Some clashes
    /// come from the key rule: scripts/Common_Main.lua gets the key that Common/Main.lua has, and
    /// Config/Game/Util.lua becomes "Game_Util.lua", which is already in lua.ab.
    /// </summary>
    public static TheoryData<string, string, string> BrokenPackages => new()
    {
        { "scripts/Common_Main.lua", "x = 1", "already has the key \"Common_Main.lua\"" },
        { "scripts/Config/Game/Util.lua", "x = 1", "both in lua.ab and in a configuration bundle" },
        { "scripts/Lang/en/Main.lua", "x = 1", "a language folder holds only configuration scripts" },
        { "scripts/notes.txt", "x", "holds only \".lua\" files" },
        { "bundles.json", """{ "pathMap": true, "bundles": [ { "path": "materials" } ] }""", "the path map needs \"assetPrefix\"" },
        { "bundles.json", """{ "scripts": {}, "bundles": [ { "name": "lua.ab", "include": ["*"] } ] }""", "taken by a bundle that the build makes itself" },
        { "bundles.json", """{ "bundles": [ { "name": "a", "path": "materials" } ] }""", "both \"name\" and \"path\"" },
        { "AssetsMap.bytes", "a,b", "the path map's own name" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void Scripts_or_settings_that_cannot_be_packed_fail_the_build_and_write_nothing(string file, string text, string message)
    {
        // Written over or beside the constructor's valid content, so the row's file is the only
        // cause of the failure.
        Put(file, text);
        var errors = new StringWriter();

        int code = BundleToolCommand.Run(["package", _content, Application.PackagedDataPath], new StringWriter(), errors);

        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains(message, errors.ToString());
        // The absence of the script bundle is the sign that the build stopped before writing its
        // output.
        Assert.False(File.Exists(Path.Combine(Define.streamingAssetsPath, ScriptBundles.LuaBundleName)));
    }
}
