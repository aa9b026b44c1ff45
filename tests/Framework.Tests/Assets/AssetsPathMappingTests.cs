/*
 * Checks the parser of the text map that links asset paths to bundles, one "bundle,asset" pair per
 * line. Initialize fills the map, and lookups then go from asset to bundle or from bundle to its
 * list of assets. A bad line costs a logged error and is skipped, so the lines after it still
 * count.
 */
using AssetBundles;
using Engine.Core;

namespace Framework.Tests.Assets;

public class AssetsPathMappingTests : FrameworkTest
{
    [Fact]
    public void Damaged_lines_are_logged_and_skipped_and_extra_fields_ignored()
    {
        var map = new AssetsPathMapping();
        // The blank line is passed over silently and "broken" has one field instead of two, so a
        // single error is expected. The Windows line ends must not stick to the asset paths.
        map.Initialize("a.assetbundle,UI/A.png\r\n\r\nb.assetbundle,UI/B.png,extra\r\nbroken\r\n");

        Assert.True(map.MapAssetPath("UI/A.png", out var bundle, out var asset));
        Assert.Equal(("a.assetbundle", "UI/A.png"), (bundle, asset));
        Assert.True(map.MapAssetPath("UI/B.png", out bundle, out _));
        Assert.Equal("b.assetbundle", bundle);
        Assert.Equal(["splitArr length < 2 : broken"], Log.OfType(LogType.Error).Select(e => e.Condition));
        // A failed lookup also sets both out values to null, replacing what the earlier calls left
        // in them.
        Assert.False(map.MapAssetPath("broken", out bundle, out asset));
        Assert.Null(bundle);
        Assert.Null(asset);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_content_is_an_error(string? content)
    {
        new AssetsPathMapping().Initialize(content);
        Assert.True(Log.Contains("ResourceNameMap empty!!", LogType.Error));
    }

    [Fact]
    public void Bundles_list_their_assets_in_file_order_and_unknown_bundles_give_an_empty_list()
    {
        var map = new AssetsPathMapping();
        map.Initialize("x.assetbundle,B.txt\nx.assetbundle,A.txt\ny.assetbundle,C.txt");
        // A second Initialize adds to the map instead of replacing it, so D.txt follows B.txt and
        // A.txt.
        map.Initialize("x.assetbundle,D.txt");
        Assert.Equal(["B.txt", "A.txt", "D.txt"], map.GetAllAssetNames("x.assetbundle"));
        Assert.Equal("y.assetbundle", map.GetAssetBundleName("C.txt"));
        Assert.Null(map.GetAssetBundleName("Z.txt"));
        Assert.NotNull(map.GetAllAssetNames("unknown.assetbundle"));
        Assert.Empty(map.GetAllAssetNames("unknown.assetbundle"));
        Assert.Equal("Assets/GameRes/AssetsMap.bytes", map.AssetName);
        Assert.Equal("assetsmap_bytes.assetbundle", map.AssetbundleName);
    }

    [Fact]
    public void A_repeated_asset_path_or_a_bundle_name_that_leaves_its_folder_is_a_logged_error_and_the_rest_is_read()
    {
        var map = new AssetsPathMapping();
        // Three of the five lines are refused: the second A.txt, where the first bundle keeps the
        // asset, and the two bundle names that are not acceptable as relative file names.
        map.Initialize("a.assetbundle,A.txt\nb.assetbundle,A.txt\n../up.assetbundle,U.txt\nconfig.ab/,V.txt\nc.assetbundle,C.txt");
        Assert.Equal("a.assetbundle", map.GetAssetBundleName("A.txt"));
        Assert.Equal(["A.txt"], map.GetAllAssetNames("a.assetbundle"));
        Assert.Empty(map.GetAllAssetNames("b.assetbundle"));
        Assert.Null(map.GetAssetBundleName("U.txt"));
        Assert.Null(map.GetAssetBundleName("V.txt"));
        Assert.Equal("c.assetbundle", map.GetAssetBundleName("C.txt"));
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void A_large_map_with_many_assets_per_bundle_keeps_each_asset_once_in_file_order()
    {
        // The remainder i % 3 deals the assets out in turn, so b0 gets 0, 3, 6 and so on: 150,000
        // / 3 = 50,000 assets. The line added next repeats the first one and must cause one error
        // without raising that number.
        var lines = Enumerable.Range(0, 150_000).Select(i => $"b{i % 3}.assetbundle,Assets/{i}.txt").ToList();
        lines.Add("b0.assetbundle,Assets/0.txt");
        var map = new AssetsPathMapping();
        map.Initialize(string.Join("\n", lines));
        var assets = map.GetAllAssetNames("b0.assetbundle");
        Assert.Equal(50_000, assets.Count);
        Assert.Equal("Assets/3.txt", assets[1]);
        Assert.Single(Log.OfType(LogType.Error));
    }
}
