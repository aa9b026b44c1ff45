using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI back end that draws nothing and records the last frame's canvases with copies of their
/// batches, so tests can count draw calls and check drawing order.
/// </summary>
public sealed class NullUIRenderBackend : IUIRenderBackend
{
    private readonly List<RecordedCanvas> _canvases = new();
    private bool _inFrame;

    /// <summary>Frames that have ended.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The canvases drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<RecordedCanvas> Canvases => _canvases;

    /// <summary>Batches drawn in the last frame over all canvases: one draw call each.</summary>
    public int DrawCalls => _canvases.Sum(c => c.Batches.Length);

    public void BeginFrame()
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame inside a frame");
        _inFrame = true;
        _canvases.Clear();
    }

    public void DrawCanvas(CanvasDrawList drawList, in Matrix4x4 canvasToClip, bool inWorld)
    {
        if (!_inFrame) throw new InvalidOperationException("DrawCanvas outside a frame");
        _canvases.Add(new RecordedCanvas(drawList.Canvas, drawList.Batches.ToArray(), canvasToClip, inWorld));
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame outside a frame");
        _inFrame = false;
        FrameCount++;
    }
}

/// <summary>One canvas as the null UI back end saw it drawn.</summary>
public readonly record struct RecordedCanvas(Canvas Canvas, UIBatch[] Batches, Matrix4x4 CanvasToClip, bool InWorld);
