using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// A blurred, waving glass over the camera's picture while <see cref="GlassCtrl.showGlass"/> is set,
/// for every camera that does not draw the "UI" layer.
/// </summary>
public sealed class GlassBlurRenderPassFeature : RendererFeature
{
    public sealed class Settings
    {
        public int renderEvent = Engine.Rendering.RenderPassEvent.BeforeRenderingPostProcessing;
        public int layerMask = -1;
        public Material? blurMat;
        public string textureName = "";
        public string cmdName = "";
        public string passName = "";
        public RenderTexture? blurRt;
    }

    private GlassBlurRenderPass? m_ScriptablePass;
    public RenderTargetId dest;
    public Settings settings = new();

    public override void Create() =>
        m_ScriptablePass = new GlassBlurRenderPass(settings.cmdName, settings.blurMat, settings.blurRt) { RenderPassEvent = settings.renderEvent };

    public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data)
    {
        dest = passes.CameraTarget;
        m_ScriptablePass!.Setup(passes.CameraColorTarget, dest);
        passes.EnqueuePass(m_ScriptablePass);
    }
}

/// <summary>The glass feature's pass: the colour copied out through the blur material and back plainly.</summary>
public sealed class GlassBlurRenderPass : RenderPass
{
    private static readonly int s_curWaveDis = ShaderPropertyId.Of("_curWaveDis");

    public CommandBuffer? cmd;
    public string cmdName;
    public RenderTargetId dest;
    public Material? m_blurMat;
    public RenderTexture? m_blurRt;
    public RenderTargetId source { get; private set; }
    public int m_temporaryColorTexture = ShaderPropertyId.Of("_GlassBlurTemporary");
    public RenderTargetId blurredID = RenderTargetId.Temporary("blurredID");
    public RenderTargetId blurredID2 = RenderTargetId.Temporary("blurredID2");

    public GlassBlurRenderPass(string cmdName, Material? blurMat, RenderTexture? blurRt)
    {
        this.cmdName = cmdName;
        m_blurMat = blurMat;
        m_blurRt = blurRt;
    }

    public void Setup(RenderTargetId src, RenderTargetId _dest)
    {
        source = src;
        dest = _dest;
    }

    public override void Execute(RenderContext context, in CameraRenderData data)
    {
        int uiLayer = Layers.NameToLayer("UI");
        // A renamed-away "UI" layer (-1) makes no camera a UI camera.
        bool drawsUi = uiLayer >= 0 && (data.Camera.CullingMask & (1 << uiLayer)) != 0;
        if (drawsUi || !GlassCtrl.showGlass || m_blurMat is not { IsAlive: true } material) return;
        material.SetFloat(s_curWaveDis, Time.TimeSinceStart - GlassCtrl.waveStartTime);
        cmd = CommandBufferPool.Get(cmdName);
        var temp = RenderTargetId.Temporary(m_temporaryColorTexture);
        cmd.GetTemporaryRT(m_temporaryColorTexture, new RenderTextureDescriptor(data.ScaledPixelWidth, data.ScaledPixelHeight, 0, RenderTextureFormat.Default, TextureFilter.Bilinear));
        cmd.Blit(source, temp, material);
        cmd.Blit(temp, source);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        cmd = null;
        GlassCtrl.takeShot = false;
    }

    public override void OnFrameCleanup(RenderContext context)
    {
        if (dest.Kind == RenderTargetKind.CameraTarget) context.ReleaseTemporary(m_temporaryColorTexture);
    }
}
