/*
 * Exercises the static switchboard that edits the current pipeline asset and writes shader
 * globals. The list cases build an asset from a short text, make it current, run one operation and
 * turn the feature list back into text to compare. Other tests go through the quality setters, the
 * inverted luminance globals and the component that pushes them when its node is switched on. The
 * asset operations reach their target only through the static RenderPipelineAsset.Current, so a
 * test has to assign it, or null, before its first call.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render;

public class RenderFeatureManagerTests : FrameworkTest
{
    /// <summary>
    /// A feature that queues no passes, so a test sees nothing of it but its name, its active flag
    /// and its place in the list.
    /// </summary>
    private sealed class Named : RendererFeature
    {
        public Named(string name, bool active = true)
        {
            Name = name;
            IsActive = active;
        }

        public override void Create() { }

        public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data) { }
    }

    /// <summary>"A" is active, "A-" inactive; the operation runs on that list (an added feature comes inactive) and the list is written back the same way.</summary>
    public static TheoryData<string, string, string> FeatureListCases => new()
    {
        { "Grass- Scan Grass-", "active Grass", "Grass Scan Grass-" },
        { "Grass Scan", "active Scan off", "Grass Scan-" },
        { "Grass Scan", "active grass off", "Grass Scan" },
        { "Grass Scan", "active None off", "Grass Scan" },
        { "Grass Scan-", "add Scan", "Grass Scan" },
        { "Grass", "add Scan", "Grass Scan-" },
        { "Scan Grass Scan-", "remove Scan", "Grass" },
        { "Grass", "remove Missing", "Grass" },
        { "Grass Scan", "hide", "Grass- Scan-" },
        { "Grass Scan", "remove-all", "" },
    };

    [Theory]
    [MemberData(nameof(FeatureListCases))]
    public void Feature_list_operations(string before, string operation, string after)
    {
        var asset = new RenderPipelineAsset();
        // Turns "Grass- Scan" into an inactive Grass followed by an active Scan. The dash is
        // state, not part of the name, so it is trimmed before the feature is built.
        foreach (var entry in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            asset.RendererData.Features.Add(new Named(entry.TrimEnd('-'), !entry.EndsWith('-')));
        RenderPipelineAsset.Current = asset;
        var words = operation.Split(' ');
        // Copied before the operation runs; a reference to the live list would change along with
        // it and make the last comparison meaningless.
        var listed = asset.RendererData.Features.ToList();
        switch (words[0])
        {
            // A third word means off: "active Grass" has two words and passes true, "active Scan
            // off" has three and passes false.
            case "active": RenderFeatureManager.SetFeatureActive(words[1], words.Length < 3); break;
            // The new feature is inactive on purpose. "Grass Scan-" with "add Scan" must still end
            // as "Grass Scan", which shows that the listed Scan is switched on, while "Grass" with
            // "add Scan" ends as "Grass Scan-", the newcomer keeping its own state.
            case "add": RenderFeatureManager.AddRendererFeature(new Named(words[1], active: false)); break;
            case "remove": RenderFeatureManager.RemoveRendererFeature(words[1]); break;
            case "hide": RenderFeatureManager.HideAllRendererFeature(); break;
            case "remove-all": RenderFeatureManager.RemoveAllRendererFeature(); break;
        }
        Assert.Equal(after, string.Join(" ", asset.RendererData.Features.Select(f => f.Name + (f.IsActive ? "" : "-"))));
        // The text can't tell the old entry from a replacement with the same name and state, so
        // adding a listed name also compares the entries themselves, in order.
        if (words[0] == "add" && listed.Any(f => f.Name == words[1]))
            Assert.Equal(listed, asset.RendererData.Features);
    }

    [Fact]
    public void Without_a_pipeline_asset_every_asset_operation_does_nothing_and_says_nothing()
    {
        // With no current asset each call has to return without throwing, and the empty log at the
        // end shows that none of them reported anything either.
        RenderPipelineAsset.Current = null;
        RenderFeatureManager.SetFeatureActive("X", true);
        RenderFeatureManager.AddRendererFeature(new Named("X"));
        RenderFeatureManager.RemoveRendererFeature("X");
        RenderFeatureManager.HideAllRendererFeature();
        RenderFeatureManager.RemoveAllRendererFeature();
        RenderFeatureManager.SetShadowDistance(10);
        RenderFeatureManager.SetRenderScale(0.5f);
        RenderFeatureManager.SetShadowMapResolution(512);
        RenderFeatureManager.SetMSAA(4);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Quality_values_pass_through_the_assets_setters()
    {
        var asset = new RenderPipelineAsset();
        RenderPipelineAsset.Current = asset;
        RenderFeatureManager.SetShadowDistance(75);
        RenderFeatureManager.SetRenderScale(5);
        RenderFeatureManager.SetShadowMapResolution(333);
        RenderFeatureManager.SetMSAA(3);
        RenderFeatureManager.SetLODCrossFadeTime(0.8f);
        // Only the scale is limited on the way in: 5 comes back as MaxRenderScale. The odd values
        // 333 and 3 are stored as given, and the asset answers the unsupported sample count 3 with
        // a supported count of 2.
        Assert.Equal((75f, RenderPipelineAsset.MaxRenderScale, 333, 3, 2), (asset.ShadowDistance, asset.RenderScale,
            asset.MainLightShadowmapResolution, asset.MsaaSampleCount, asset.SupportedMsaaSampleCount));
        Assert.Equal(0.8f, LevelOfDetail.CrossFadeDuration);
    }

    /// <summary>
    /// Each global is one minus its setting, so full luminance is stored as 0. In the second row
    /// scene 0.5 gives 0.5 and bloom 0.9 gives 0.1. Bloom is the last input but the first expected
    /// value.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0.9f, 0.1f, 0.5f, 0f, 0f)]
    [InlineData(0.8f, 0.2f, 0f, 0f, 1f, 0.2f, 0.8f, 1f)]
    public void Luminance_is_stored_inverted(float scene, float player, float sceneUi, float bloom,
        float bloomGlobal, float sceneGlobal, float playerGlobal, float sceneUiGlobal)
    {
        RenderFeatureManager.SetGlobalLumin(scene, player, sceneUi, bloom);
        Assert.Equal(bloomGlobal, ShaderGlobals.GetFloat(RenderFeatureManager._BloomLumin), 5);
        Assert.Equal(sceneGlobal, ShaderGlobals.GetFloat("_SceneLumin"), 5);
        Assert.Equal(playerGlobal, ShaderGlobals.GetFloat("_PlayerLumin"), 5);
        Assert.Equal(sceneUiGlobal, ShaderGlobals.GetFloat("_SceneUILumin"), 5);
    }

    [Fact]
    public void A_luminance_setting_pushes_its_values_with_the_bloom_threshold_and_neutralises_them_when_disabled()
    {
        var profile = new VolumeProfile();
        profile.Add<Bloom>().threshold.Override(0.7f);
        new Node("volume").AddComponent<Volume>().Profile = profile;
        var node = new Node("lumin");
        // The node stays inactive while the fields are filled, so the first enable already pushes
        // these values and not the defaults.
        node.SetActive(false);
        var setting = node.AddComponent<GlobalLuminSetting>();
        setting.SceneLumin = 0.6f;
        setting.BakedMinLumin = 0.4f;
        setting.Gray = 0.9f;
        // A non-zero start value makes the later 0 prove that enabling writes this global.
        ShaderGlobals.SetFloat("_OpenGray", 1f);

        node.SetActive(true);
        // Bloom comes from the volume's threshold and not from the component: 1 - 0.7 = 0.3. The
        // scene value is 1 - 0.6 = 0.4, while the baked minimum is passed on without inversion.
        Assert.Equal(0.3f, ShaderGlobals.GetFloat("_BloomLumin"), 5);
        Assert.Equal(0.4f, ShaderGlobals.GetFloat("_SceneLumin"), 5);
        Assert.Equal((0.4f, 0f), (ShaderGlobals.GetFloat("_BakedMinLumin"), ShaderGlobals.GetFloat("_OpenGray")));

        // Enabling left gray at 0 although Gray was already 0.9; it takes this call to send it.
        setting.SetGray();
        Assert.Equal(0.9f, ShaderGlobals.GetFloat("_OpenGray"));

        // Neutral is 0 for the inverted values and for gray, but 0.15 for the baked minimum.
        node.SetActive(false);
        Assert.Equal((0f, 0f, 0.15f, 0f), (ShaderGlobals.GetFloat("_BloomLumin"), ShaderGlobals.GetFloat("_SceneLumin"),
            ShaderGlobals.GetFloat("_BakedMinLumin"), ShaderGlobals.GetFloat("_OpenGray")));

        setting.SetDefault();
        Assert.Equal(1f, setting.SceneLumin);
    }

    [Fact]
    public void Without_bloom_in_the_stack_the_bloom_global_is_zero()
    {
        // The node is active, so adding the component pushes its values at once, without a frame
        // step. With no volume there is no threshold to invert and the global has to be 0.
        new Node("lumin").AddComponent<GlobalLuminSetting>();
        Assert.Equal(0f, ShaderGlobals.GetFloat("_BloomLumin"));
    }
}
