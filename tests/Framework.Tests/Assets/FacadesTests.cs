/*
 * Checks the static helpers in front of the bundle manager and the shader replacement for loaded
 * materials. The forwarder tests publish a diamond of bundles through the base class and then
 * compare the answers given to C# and to Lua with what was published. The tests that open a bundle
 * directly write a single file under Root and need neither manifest nor manager. The material
 * tests build shaders and materials in memory and read the captured log to tell a silent result
 * from a reported one.
 */
using AssetBundles;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.Assets;

public class AssetBundleUtilTests : AssetsTest
{
    [Fact]
    public void ForwardersAnswerEmptyWithoutAManagerAndDoNotCreateOne()
    {
        // Neither Publish nor the Manager property has been touched at this point, so these calls
        // run with no manager in place. The last assertion asks through Existing, because reading
        // Manager would go through Instance.
        Assert.Empty(AssetBundleUtil.GetAllDependencies("ui/top.assetbundle"));
        Assert.Empty(AssetBundleUtil.GetAllAssetNames("ui/top.assetbundle"));
        Assert.False(AssetBundleUtil.MapAssetPath("UI/Top.txt", out var bundle, out var asset));
        Assert.Null(bundle);
        Assert.Null(asset);
        Assert.Null(AssetBundleManager.Existing);
    }

    [Fact]
    public void ForwardersReadTheInstalledManifestAndPathMap()
    {
        AddDiamond();
        Publish();

        // The base bundle is reached through both left and right but must be listed once. Sorting
        // keeps the test independent of the order in which dependencies are returned.
        Assert.Equal(["base.assetbundle", "left.assetbundle", "right.assetbundle"],
            AssetBundleUtil.GetAllDependencies("ui/top.assetbundle").Order());
        Assert.True(AssetBundleUtil.MapAssetPath("UI/Top.txt", out var bundle, out var asset));
        Assert.Equal(("ui/top.assetbundle", "UI/Top.txt"), (bundle, asset));

        var names = AssetBundleUtil.GetAllAssetNames("ui/top.assetbundle");
        // The names are package paths in the order Publish wrote them to the path map, not the
        // Assets paths under which the bundle stores them.
        Assert.Equal(["UI/Top.txt", "UI/TopIcon.txt"], names);
        // Scripts get their own list: changing it leaves the path map whole.
        names.Clear();
        Assert.Equal(2, AssetBundleUtil.GetAllAssetNames("ui/top.assetbundle").Count);
        Assert.Empty(AssetBundleUtil.GetAllAssetNames("unknown.assetbundle"));
    }

    /// <summary>
    /// An out parameter reaches Lua as a further return value after the method's own result, so
    /// MapAssetPath yields mapped, bundle and asset. Lua integers come back as long, hence 2L for
    /// top's two assets and 1L for left's single dependency on base.
    /// </summary>
    [Fact]
    public void ScriptsGetTheMappingAsExtraResults()
    {
        AddDiamond();
        Publish();
        using var vm = new Engine.Scripting.LuaVm();
        ScriptBindings.RegisterAll(vm);
        var results = vm.DoString("""
            local util = Host.AssetBundles.AssetBundleUtil
            local mapped, bundle, asset = util.MapAssetPath('Shared/Left.txt')
            local names = util.GetAllAssetNames('ui/top.assetbundle')
            return mapped, bundle, #names, #util.GetAllDependencies('left.assetbundle')
            """);
        Assert.Equal(new object?[] { true, "left.assetbundle", 2L, 1L }, results);
    }

    [Fact]
    public void GetABLoadsByNameAndType()
    {
        string path = Path.Combine(Root, "texts.assetbundle");
        WriteFile(path, new BundleWriter("texts.assetbundle").AddText("Assets/hello.txt", "hi").ToBytes());
        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);

        var text = Assert.IsType<TextAsset>(AssetBundleUtil.GetAB(bundle, "Assets/hello.txt", typeof(TextAsset)));
        Assert.Equal("hi", text.Text);
        // The asset exists, but a type that does not match gives null rather than a failed cast. A
        // null type sets no filter, so in the next line only the unknown name is to blame.
        Assert.Null(AssetBundleUtil.GetAB(bundle, "Assets/hello.txt", typeof(Material)));
        Assert.Null(AssetBundleUtil.GetAB(bundle, "Assets/missing.txt", null));

        bundle.Unload(unloadAllLoadedObjects: false);
        // Once the bundle is unloaded, even a name that loaded before gives null, and so does a
        // null bundle.
        Assert.Null(AssetBundleUtil.GetAB(bundle, "Assets/hello.txt", null));
        Assert.Null(AssetBundleUtil.GetAB(null, "Assets/hello.txt", null));
    }

    /// <summary>
    /// The main asset is the one named like the bundle file, here "config", and "other" is passed
    /// over. The helper closes the bundle itself, which the unchanged count of loaded bundles
    /// shows, while the asset stays alive.
    /// </summary>
    [Fact]
    public void TheMainAssetOutlivesItsBundle()
    {
        int loadedBefore = LoadedEngineBundles;
        string path = Path.Combine(Root, "config");
        WriteFile(path, new BundleWriter("config").AddText("config", "main").AddText("other", "x").ToBytes());

        // Material is asked for and a TextAsset comes back: the type argument does not filter the
        // main asset.
        var asset = Assert.IsType<TextAsset>(AssetBundleUtil.GetAssetBundleAsset(path, typeof(Material)));
        Assert.Equal("main", asset.Text);
        Assert.True(asset.IsAlive);
        Assert.Equal(loadedBefore, LoadedEngineBundles);
        // Opening it again works: the first call left nothing loaded under that name.
        Assert.NotNull(AssetBundleUtil.GetAssetBundleAsset(path, null));
    }

    [Fact]
    public void ABundleWithoutItsMainAssetOrNoBundleGivesNullAndAnError()
    {
        int loadedBefore = LoadedEngineBundles;
        string path = Path.Combine(Root, "nameless");
        WriteFile(path, new BundleWriter("nameless").AddText("other", "x").ToBytes());
        Assert.Null(AssetBundleUtil.GetAssetBundleAsset(path, null));
        Assert.True(Log.Contains("has no asset of its own name", LogType.Error));
        // The bundle did open before the lookup failed, so the failure path has to close it too.
        Assert.Equal(loadedBefore, LoadedEngineBundles);

        // Without clearing, the error from the nameless bundle would already satisfy the last
        // assertion. That assertion covers the garbage and the absent file together, so it does
        // not prove one error for each.
        Log.Clear();
        string garbage = Path.Combine(Root, "garbage");
        File.WriteAllText(garbage, "not a bundle");
        Assert.Null(AssetBundleUtil.GetAssetBundleAsset(garbage, null));
        Assert.Null(AssetBundleUtil.GetAssetBundleAsset(Path.Combine(Root, "absent"), null));
        Assert.NotEmpty(Log.OfType(LogType.Error));
    }
}

public class AssetUtilTests : FrameworkTest
{
    private const string Vertex = "#version 330\nvoid main() { gl_Position = vec4(0); }";
    private const string Fragment = "#version 330\nout vec4 c; void main() { c = vec4(1); }";

    /// <summary>
    /// Two shaders share a name but differ in queue, 2000 and 3000. With null the material takes
    /// 2000 from its first shader and must still report 2000 after the swap, not 3000; with 3100
    /// the explicit value must survive.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(3100)]
    public void TheShaderIsReboundAndTheRenderQueueKept(int? explicitQueue)
    {
        var bundled = new Shader("Test/Rebound", Vertex, Fragment, renderQueue: 2000);
        var material = new Material(bundled, "rock");
        if (explicitQueue is int queue) material.RenderQueue = queue;
        int queueBefore = material.RenderQueue;

        var own = new Shader("Test/Rebound", Vertex, Fragment, renderQueue: 3000);
        // Replacement looks the shader up by name among the registered ones; constructing a shader
        // does not register it, as the next test relies on.
        Shaders.Register(own);
        AssetUtil.Editor_ReplaceShader(material, "Rock01");

        Assert.Same(own, material.Shader);
        Assert.Equal(queueBefore, material.RenderQueue);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void AnUnknownShaderIsLoggedOncePerCallAndKept()
    {
        var bundled = new Shader("Test/NotRegistered", Vertex, Fragment);
        var material = new Material(bundled, "crate");

        AssetUtil.Editor_ReplaceShader(material, "Crate01");
        AssetUtil.Editor_ReplaceShader(material, "Crate01");

        Assert.Same(bundled, material.Shader);
        // Two calls give two identical errors, so repeated failures are not merged. The second
        // argument only labels the scene node in the message.
        Assert.Equal(
            Enumerable.Repeat($"can't find the shader material={material}, sceneNode=Crate01, shader=Test/NotRegistered", 2),
            Log.OfType(LogType.Error).Select(e => e.Condition));
    }

    [Fact]
    public void NoMaterialIsIgnored()
    {
        AssetUtil.Editor_ReplaceShader((Material?)null, "x");
        // The whole log must be empty, not just its errors: a null material is skipped without
        // even a warning.
        Assert.Empty(Log.Entries);
    }
}
