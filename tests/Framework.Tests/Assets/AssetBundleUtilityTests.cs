/*
 * Checks the static helpers that turn asset paths into bundle names and bundle names into file
 * locations. Names follow one textual rule, while locations depend on the disk: a file in the
 * persistent folder wins over the packaged one. The tests therefore create files themselves and
 * compare the answers before and after. Names that could lead out of the bundle folder must be
 * refused before a path is built from them.
 */
using AssetBundles;
using Engine.Core;

namespace Framework.Tests.Assets;

public class AssetBundleUtilityTests : FrameworkTest
{
    /// <summary>
    /// The package root is cut off if present, letters become lower case, spaces vanish, dots turn
    /// into underscores and the suffix is added. "Assets/GameRes/UI/A B.C.d.png" thus becomes
    /// "ui/ab_c_d_png.assetbundle". Null and empty input give null.
    /// </summary>
    [Theory]
    [InlineData("UI/Login/Login View.png", "ui/login/loginview_png.assetbundle")]
    [InlineData("Assets/GameRes/Lua", "lua.assetbundle")]
    [InlineData("Lua", "lua.assetbundle")]
    [InlineData("HotUpdate", "hotupdate.assetbundle")]
    [InlineData("AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Assets/GameRes/UI/A B.C.d.png", "ui/ab_c_d_png.assetbundle")]
    [InlineData(null, null)]
    [InlineData("", null)]
    public void The_naming_rule(string? path, string? expected) =>
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    /// <summary>
    /// The error does not stop the conversion: the naming rule is applied to the whole path, so
    /// "assets/" stays in the result.
    /// </summary>
    [Fact]
    public void A_path_under_Assets_outside_the_package_root_is_logged_and_kept_whole()
    {
        Assert.Equal("assets/other/x_png.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Other/X.png"));
        Assert.True(Log.Contains("Asset path is not a package path! \nAssets/Other/X.png", LogType.Error));
    }

    [Fact]
    public void Package_and_full_asset_paths_convert_both_ways()
    {
        Assert.Equal("Assets/GameRes/UI/A.png", AssetBundleUtility.PackagePathToAssetsPath("UI/A.png"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/GameRes/UI/A.png"));
        Assert.False(AssetBundleUtility.IsPackagePath("UI/A.png"));
        Assert.Equal("UI/A.png", AssetBundleUtility.AssetsPathToPackagePath("Assets/GameRes/UI/A.png"));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_file_url_is_the_downloaded_copy_when_there_is_one_else_the_packaged_path()
    {
        const string name = "ui/login.assetbundle";
        var packaged = Path.Combine(Define.streamingAssetsPath, name);
        Assert.Equal(packaged, AssetBundleUtility.GetAssetBundleFileUrl(name));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.Equal(Path.Combine(Application.PackagedDataPath, "AssetBundles", name), AssetBundleUtility.GetAssetBundleDataPath(name));

        var downloaded = Path.Combine(Application.PersistentDataPath, "AssetBundles", name);
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        // One byte is enough, because the choice of location rests on the file being there and not
        // on its content.
        File.WriteAllBytes(downloaded, [1]);
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.Equal("file://" + downloaded, AssetBundleUtility.GetAssetBundleFileUrl(name));
        Assert.Equal(downloaded, AssetBundleUtility.GetAssetBundleDataPath(name));
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "AssetBundles"), AssetBundleUtility.GetPersistentDataPath(""));
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "Temp", "x.bin"), AssetBundleUtility.GetPersistentTempPath("x.bin"));
        Assert.False(AssetBundleUtility.IsEditorMode);
    }

    [Theory]
    [InlineData("../outside.assetbundle")]
    [InlineData("ui/../../outside.assetbundle")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\outside.assetbundle")]
    [InlineData("config.ab/")]
    [InlineData("config.ab/../../outside.assetbundle")]
    [InlineData("C:outside.assetbundle")]
    [InlineData("./outside.assetbundle")]
    public void A_bundle_name_from_data_that_would_leave_its_folder_is_refused(string name)
    {
        var outside = Path.Combine(Application.PersistentDataPath, "outside.assetbundle");
        // The file really exists one level above the AssetBundles folder, where
        // "../outside.assetbundle" would lead. A false from the check below therefore means that
        // the name was refused, not that the file was missing.
        File.WriteAllBytes(outside, [1]);
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.Throws<ArgumentException>(() => AssetBundleUtility.GetAssetBundleFileUrl(name));
        Assert.Throws<ArgumentException>(() => AssetBundleUtility.GetPersistentDataPath(name));
        Assert.True(Log.Contains("leaves the folder", LogType.Error));
    }
}
