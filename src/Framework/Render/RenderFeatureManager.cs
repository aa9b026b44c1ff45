using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>
/// The scripts' switchboard for the render pipeline: switches, adds, removes and hides the renderer
/// features of the pipeline asset in use, sets its quality values and the cross-fade time, writes the
/// four global luminance values (inverted: a factor of 1 is a global 0), and holds the start time of
/// the scan wave. Feature and quality operations do nothing while no pipeline asset is in use.
/// </summary>
[ScriptFacing]
public static class RenderFeatureManager
{
    /// <summary>Engine seconds at which the current scan wave started; below 0.01 means none.</summary>
    public static float curEffectTimeTime;

    public static int _BloomLumin = ShaderPropertyId.Of("_BloomLumin");
    public static int _SceneLumin = ShaderPropertyId.Of("_SceneLumin");
    public static int _PlayerLumin = ShaderPropertyId.Of("_PlayerLumin");
    public static int _SceneUILumin = ShaderPropertyId.Of("_SceneUILumin");

    private static List<RendererFeature>? Features => RenderPipelineAsset.Current?.RendererData.Features;

    public static void SetFeatureActive(string name, bool isActive)
    {
        if (RenderPipelineAsset.Current?.RendererData.Find(name) is { } feature) feature.IsActive = isActive;
    }

    /// <summary>Activates the listed feature of the same name instead of adding a second one.</summary>
    public static void AddRendererFeature(RendererFeature feature)
    {
        if (RenderPipelineAsset.Current?.RendererData is not { } data || feature is null) return;
        if (data.Find(feature.Name) is { } listed) listed.IsActive = true;
        else data.Features.Add(feature);
    }

    public static void RemoveRendererFeature(string name) => Features?.RemoveAll(f => f.Name == name);

    public static void HideAllRendererFeature()
    {
        if (Features is not { } features) return;
        foreach (var feature in features) feature.IsActive = false;
    }

    public static void RemoveAllRendererFeature() => Features?.Clear();

    public static void SetShadowDistance(float distance)
    {
        if (RenderPipelineAsset.Current is { } asset) asset.ShadowDistance = distance;
    }

    public static void SetRenderScale(float scale)
    {
        if (RenderPipelineAsset.Current is { } asset) asset.RenderScale = scale;
    }

    public static void SetShadowMapResolution(int resolution)
    {
        if (RenderPipelineAsset.Current is { } asset) asset.MainLightShadowmapResolution = resolution;
    }

    public static void SetMSAA(int msaa)
    {
        if (RenderPipelineAsset.Current is { } asset) asset.MsaaSampleCount = msaa;
    }

    public static void SetGlobalLumin(float sceneLumin, float playerLumin, float sceneUILumin, float bloomLumin)
    {
        ShaderGlobals.SetFloat(_BloomLumin, 1f - bloomLumin);
        ShaderGlobals.SetFloat(_SceneLumin, 1f - sceneLumin);
        ShaderGlobals.SetFloat(_PlayerLumin, 1f - playerLumin);
        ShaderGlobals.SetFloat(_SceneUILumin, 1f - sceneUILumin);
    }

    public static void SetLODCrossFadeTime(float fadeTime) => LevelOfDetail.CrossFadeDuration = fadeTime;
}
