using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// A scene's luminance values: pushed to the shaders when enabled, neutral values put back when
/// disabled; the last enabled one wins.
/// </summary>
public sealed class GlobalLuminSetting : Behaviour
{
    public float SceneLumin = 1f;
    public float PlayerLumin = 1f;
    public float SceneUILumin = 1f;
    public float BakedMinLumin = 0.15f;
    public float BakedDefaultMinLumin = 0.15f;
    public float Gray = 1f;

    /// <summary>The bloom value is the bloom threshold of the volume stack, 1 without a stack or bloom.</summary>
    public void SetGlobalLumin()
    {
        float threshold = VolumeManager.Stack?.Get<Bloom>() is { } bloom ? bloom.threshold.Value : 1f;
        RenderFeatureManager.SetGlobalLumin(SceneLumin, PlayerLumin, SceneUILumin, threshold);
        ShaderGlobals.SetFloat("_BakedMinLumin", BakedMinLumin);
        ShaderGlobals.SetFloat("_OpenGray", 0f);
    }

    public void SetDefault()
    {
        SceneLumin = 1f;
        PlayerLumin = 1f;
        SceneUILumin = 1f;
        RenderFeatureManager.SetGlobalLumin(1f, 1f, 1f, 1f);
    }

    public void SetGray() => ShaderGlobals.SetFloat("_OpenGray", Gray);

    protected override void OnEnable() => SetGlobalLumin();

    protected override void OnDisable()
    {
        RenderFeatureManager.SetGlobalLumin(1f, 1f, 1f, 1f);
        ShaderGlobals.SetFloat("_BakedMinLumin", BakedDefaultMinLumin);
        ShaderGlobals.SetFloat("_OpenGray", 0f);
    }
}
