using AssetBundles;
using Engine.Core;

namespace Framework.Tests.Assets;

public class AssetsPathMappingTests : FrameworkTest
{
    [Fact]
    public void Damaged_lines_are_logged_and_skipped_and_extra_fields_ignored()
    {
        var map = new AssetsPathMapping();
        map.Initialize("a.assetbundle,UI/A.png\r\n\r\nb.assetbundle,UI/B.png,extra\r\nbroken\r\n");

        Assert.True(map.MapAssetPath("UI/A.png", out var bundle, out var asset));
        Assert.Equal(("a.assetbundle", "UI/A.png"), (bundle, asset));
        Assert.True(map.MapAssetPath("UI/B.png", out bundle, out _));
        Assert.Equal("b.assetbundle", bundle);
        Assert.Equal(["splitArr length < 2 : broken"], Log.OfType(LogType.Error).Select(e => e.Condition));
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
    public void A_repeated_asset_path_is_raised_keeping_the_lines_before_it()
    {
        var map = new AssetsPathMapping();
        Assert.Throws<InvalidOperationException>(() => map.Initialize("a.assetbundle,A.txt\nb.assetbundle,A.txt\nc.assetbundle,C.txt"));
        Assert.Equal("a.assetbundle", map.GetAssetBundleName("A.txt"));
        Assert.Null(map.GetAssetBundleName("C.txt"));
    }
}
