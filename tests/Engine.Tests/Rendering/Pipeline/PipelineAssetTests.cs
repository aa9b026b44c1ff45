/*
 * Checks the pipeline settings and the file they are read from. Number settings are tested by
 * assigning a value and reading back what was kept: out-of-range values are clamped, while NaN is
 * refused and the earlier value stays. The file tests parse settings text into an asset with
 * renderer features, and tell a missing file from an unreadable one.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class PipelineAssetTests : EngineTest
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.01f, RenderPipelineAsset.MinRenderScale)]
    [InlineData(9f, RenderPipelineAsset.MaxRenderScale)]
    [InlineData(float.NaN, 1f)]
    public void Render_scale_is_clamped_and_NaN_refused(float value, float expected)
    {
        var asset = new RenderPipelineAsset { RenderScale = value };
        Assert.Equal(expected, asset.RenderScale);
        // Clamping raises no such error; only the NaN row must log it, and that row keeps the
        // default of 1.
        Assert.Equal(float.IsNaN(value), Log.Contains("NaN is refused", LogType.Error));
    }

    /// <summary>
    /// Negative distances become 0, and NaN leaves the default of 50.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(80f, 80f)]
    [InlineData(float.NaN, 50f)]
    public void Shadow_distance_is_clamped_and_NaN_refused(float value, float expected) =>
        Assert.Equal(expected, new RenderPipelineAsset { ShadowDistance = value }.ShadowDistance);

    /// <summary>
    /// The used count is the largest of 1, 2, 4 and 8 that does not exceed the stored one, and at
    /// least 1. So 3 gives 2, 7 gives 4, 64 gives 8, and 0 or -2 gives 1, while the stored number
    /// reads back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(64, 8)]
    [InlineData(-2, 1)]
    public void The_sample_count_is_stored_raw_and_used_clamped(int stored, int used)
    {
        var asset = new RenderPipelineAsset { MsaaSampleCount = stored };
        Assert.Equal((stored, used), (asset.MsaaSampleCount, asset.SupportedMsaaSampleCount));
    }

    [Fact]
    public void The_settings_file_makes_features_by_type_name_with_their_fields_and_leaves_out_unknown_types()
    {
        var material = new Material(Shaders.Unlit, "FromFile");
        // The resolver has to be in place before parsing, since the material reference is looked
        // up by this path while the feature's fields are filled.
        AssetResolvers.Register((path, _) => path == "materials/FromFile" ? material : null);
        var asset = RenderPipelineSettingsFile.Parse("""
            { "renderScale": 0.75, "shadowDistance": 30, "shadowMapResolution": 1024, "msaa": 4,
              "features": [
                { "type": "RecordingFeature", "name": "Copy", "active": false,
                  "fields": { "passEvent": 550, "bufferName": "CopyCmd", "material": { "asset": "materials/FromFile" } } },
                { "type": "NoSuchFeature" } ] }
            """);

        Assert.Equal((0.75f, 30f, 1024, 4), (asset.RenderScale, asset.ShadowDistance, asset.MainLightShadowmapResolution, asset.MsaaSampleCount));
        // The unknown type costs only its own entry: the feature before it and the settings above
        // are still loaded.
        var feature = Assert.IsType<RecordingFeature>(Assert.Single(asset.RendererData.Features));
        Assert.Equal(("Copy", false, 550, "CopyCmd"), (feature.Name, feature.IsActive, feature.passEvent, feature.bufferName));
        Assert.Same(material, feature.material);
        Assert.True(Log.Contains("no renderer feature type \"NoSuchFeature\"", LogType.Error));
    }

    [Fact]
    public void An_absent_settings_file_means_no_pipeline_asset_and_a_broken_one_is_a_logged_error()
    {
        var folder = Folder("content");
        Directory.CreateDirectory(Path.Combine(folder, "render"));
        // A missing file is a normal case, so it gives null with nothing logged, whereas the torn
        // file below gives null with an error.
        Assert.Null(RenderPipelineSettingsFile.LoadFromContent(folder));
        Assert.Empty(Log.Entries);
        File.WriteAllText(Path.Combine(folder, RenderPipelineSettingsFile.ContentPath), "{ torn");
        Assert.Null(RenderPipelineSettingsFile.LoadFromContent(folder));
        Assert.True(Log.Contains("cannot read", LogType.Error));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_cross_fade_time_that_is_not_positive_is_refused(float value)
    {
        // A known good value is set first, so that a refused one shows by leaving 0.3 in place.
        LevelOfDetail.CrossFadeDuration = 0.3f;
        LevelOfDetail.CrossFadeDuration = value;
        Assert.Equal(0.3f, LevelOfDetail.CrossFadeDuration);
        Assert.True(Log.Contains("is refused", LogType.Error));
    }
}
