using Engine.Rendering;

namespace Framework.Render;

/// <summary>A wavy screen distortion for every camera with post-processing, driven by a <see cref="DistrotVolume"/>.</summary>
public sealed class DistrotRenderPassFeature : RendererFeature
{
    public sealed class DistrotSetting
    {
        public Material? distrotMat;
    }

    public DistrotSetting m_Settings = new();
    private CustomRenderPass? m_ScriptablePass;

    public override void Create() =>
        m_ScriptablePass = new CustomRenderPass(m_Settings) { RenderPassEvent = Engine.Rendering.RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data) => passes.EnqueuePass(m_ScriptablePass!);

    public sealed class CustomRenderPass : RenderPass
    {
        public static readonly string k_renderTag = "Distrot Effect";
        public static readonly int distrotStrength = ShaderPropertyId.Of("_DistrotStrength");
        public static readonly int distrotTimeFactor = ShaderPropertyId.Of("_DistrotTimeFactor");
        public static readonly int tempTargetId = ShaderPropertyId.Of("_TempTargetDistrot");

        public Material? distrotMat;

        public CustomRenderPass(DistrotSetting settings) => distrotMat = settings.distrotMat ?? Material.Create("Unlit/Distrot");

        public override void Execute(RenderContext context, in CameraRenderData data)
        {
            if (!data.PostProcessing) return;
            if (VolumeManager.Stack?.Get<DistrotVolume>() is not { } volume || !(volume.distrotStrength.Value > 0f)) return;
            if (distrotMat is not { IsAlive: true } material) return;
            material.SetFloat(distrotStrength, volume.distrotStrength.Value);
            material.SetFloat(distrotTimeFactor, volume.distrotTimeFactor.Value);
            ScreenPass.CopyThrough(context, k_renderTag, tempTargetId, ScreenPass.Scaled(data), material);
        }

        public override void OnCameraCleanup(RenderContext context, in CameraRenderData data) => context.ReleaseTemporary(tempTargetId);
    }
}
