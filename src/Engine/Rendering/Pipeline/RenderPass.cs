namespace Engine.Rendering;

/// <summary>
/// One step a <see cref="RendererFeature"/> adds to a camera. For every camera it is enqueued for,
/// the pipeline calls, in this order: <see cref="OnCameraSetup"/> (all passes of the camera, before
/// any executes), <see cref="Execute"/> at its <see cref="RenderPassEvent"/>, then
/// <see cref="OnCameraCleanup"/>; <see cref="OnFrameCleanup"/> follows once the camera has drawn,
/// and then temporaries a pass took and did not release are released.
/// </summary>
public abstract class RenderPass
{
    /// <summary>When the pass runs (<see cref="Rendering.RenderPassEvent"/>); equal events run in enqueue order.</summary>
    public int RenderPassEvent { get; set; } = Rendering.RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Set when the pass reads "_CameraDepthTexture".</summary>
    public bool RequiresDepthTexture { get; set; }

    public virtual void OnCameraSetup(in CameraRenderData data) { }

    public abstract void Execute(RenderContext context, in CameraRenderData data);

    public virtual void OnCameraCleanup(RenderContext context, in CameraRenderData data) { }

    public virtual void OnFrameCleanup(RenderContext context) { }
}
