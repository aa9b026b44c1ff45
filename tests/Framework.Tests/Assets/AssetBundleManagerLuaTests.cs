/*
 * Drives asset loading from a Lua script through the Host table, while the C# side pumps frames
 * and checks what the script left in its globals. The script stores its loader in a global, so
 * later snippets can poll and dispose that same loader.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Assets;

/// <summary>The manager as scripts use it, through the host table.</summary>
public class AssetBundleManagerLuaTests : AssetsTest
{
    [Fact]
    public void A_script_maps_a_path_loads_an_asset_and_reads_it_when_done()
    {
        AddDiamond();
        Publish();
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        vm.DoString("""
            local manager = Host.AssetBundles.AssetBundleManager.Instance
            mapped, bundle, asset = manager:MapAssetPath('UI/Top.txt')
            loader = manager:LoadAssetAsync('UI/Top.txt', false)
            resident = Host.AssetBundles.AssetBundleUtility.AssetBundlePathToAssetBundleName('Lua')
            """);
        Assert.Equal(true, vm.Globals["mapped"]);
        Assert.Equal("ui/top.assetbundle", vm.Globals["bundle"]);
        Assert.Equal("lua.assetbundle", vm.Globals["resident"]);

        Pump(() => vm.DoString("return loader.isDone")[0] is true);
        // The asset is read before Dispose and returned from the same chunk; the count and pool
        // checks below need the loader already handed back.
        var asset = vm.DoString("local asset = loader.asset loader:Dispose() return asset")[0];
        Assert.Equal("text of UI/Top.txt", Assert.IsType<Engine.Assets.TextAsset>(asset).Text);
        Assert.Equal(0, Manager.GetReferenceCount("ui/top.assetbundle"));
        AssertPoolsReturned();
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
