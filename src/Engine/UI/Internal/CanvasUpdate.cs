using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The per-frame canvas update, in order: root canvases size and place themselves, queued layouts
/// rebuild, then every draw group refills its dirty graphics and rebatches what changed. It runs
/// once a frame in the render phase, before anything is drawn: from the UI renderer's first hook
/// when a renderer draws the frame, otherwise from the render phase itself.
/// </summary>
internal static class CanvasUpdate
{
    private static readonly Action s_renderPhase = RunForFrame;
    private static readonly Action s_frameEnded = () => s_ranThisFrame = false;
    private static readonly List<Canvas> s_canvases = new();
    private static bool s_ranThisFrame, s_running;

    /// <summary>Makes sure the update runs in every frame's render phase (hooks are cleared by an engine reset).</summary>
    public static void Hook()
    {
        Runtime.RenderPhase -= s_renderPhase;
        Runtime.RenderPhase += s_renderPhase;
        Runtime.FrameEnded -= s_frameEnded;
        Runtime.FrameEnded += s_frameEnded;
    }

    /// <summary>The update, unless this frame has had it already.</summary>
    public static void RunForFrame()
    {
        if (s_ranThisFrame) return;
        s_ranThisFrame = true;
        Run();
    }

    /// <summary>The update; a request from inside a running update (layout code forcing one) is ignored.</summary>
    public static void Run()
    {
        if (s_running) return;
        s_running = true;
        // Layout code may enable or disable canvases; work on a copy.
        s_canvases.AddRange(Canvas.LiveCanvases);
        try
        {
            foreach (var canvas in s_canvases)
                if (canvas.IsActiveAndEnabled) Runtime.Invoke(canvas, static c => ((Canvas)c).SyncRootRect());
            LayoutRebuild.RunQueued();
            foreach (var canvas in s_canvases)
                if (canvas.IsActiveAndEnabled && canvas.IsDrawGroup) Runtime.Invoke(canvas, static c => ((Canvas)c).Builder.Rebuild());
        }
        finally
        {
            s_canvases.Clear();
            s_running = false;
        }
    }
}
