/*
 * Gives pipeline tests a renderer feature whose effects can be observed from outside. Create
 * builds the single pass, AddRenderPasses calls the test's hook and then enqueues that pass, and
 * Execute logs the camera and draw count before it records its blits. The pass keeps a reference
 * to its feature, so the material, buffer name and hooks are read when the pass runs and may be
 * set after construction.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>A feature with one pass that copies the camera colour through a temporary and notes what it saw.</summary>
public sealed class RecordingFeature : RendererFeature
{
    public int passEvent = RenderPassEvent.AfterRenderingOpaques;
    public string bufferName = "";
    public Material? material;
    public Action<RecordingFeature, CameraRenderData>? OnAddPasses;
    public Action<RenderContext>? OnExecute;
    public readonly List<(string Camera, int DrawsSoFar)> Seen = new();
    public int Creations;
    private RecordingPass? _pass;
    private readonly NullRenderBackend? _backend;

    public RecordingFeature() { }

    public RecordingFeature(string name, int passEvent, NullRenderBackend backend)
    {
        Name = name;
        bufferName = name;
        this.passEvent = passEvent;
        _backend = backend;
    }

    public override void Create()
    {
        Creations++;
        // The event is copied into the pass here, so a passEvent set after Create does not move
        // it.
        _pass = new RecordingPass(this) { RenderPassEvent = passEvent };
    }

    public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data)
    {
        OnAddPasses?.Invoke(this, data);
        // Create must have run first, since it builds the pass.
        passes.EnqueuePass(_pass!);
    }

    private sealed class RecordingPass(RecordingFeature feature) : RenderPass
    {
        private static readonly int s_temp = ShaderPropertyId.Of("_RecordingTemp");

        public override void Execute(RenderContext context, in CameraRenderData data)
        {
            // Noted before this pass records anything; -1 stands for a feature built without a
            // back end.
            feature.Seen.Add((data.Camera.Name, feature._backend?.Draws.Count ?? -1));
            feature.OnExecute?.Invoke(context);
            var cmd = CommandBufferPool.Get(feature.bufferName);
            cmd.GetTemporaryRT(s_temp, data.ColorDescriptor);
            cmd.Blit(RenderTargetId.CameraColor, RenderTargetId.Temporary(s_temp));
            cmd.Blit(RenderTargetId.Temporary(s_temp), RenderTargetId.CameraColor, feature.material);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
