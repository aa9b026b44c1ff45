using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What draws canvases. Once a frame the UI renderer calls <see cref="BeginFrame"/>, then
/// <see cref="DrawCanvas"/> for each canvas in drawing order (camera and world canvases inside
/// their camera's pass, overlays after every camera), then <see cref="EndFrame"/>.
/// </summary>
public interface IUIRenderBackend
{
    void BeginFrame();

    /// <summary>
    /// Draws a draw list's batches in order. <paramref name="canvasToClip"/> takes canvas space to
    /// clip space (row vectors); <paramref name="inWorld"/> asks for depth testing against the
    /// camera's scene (camera and world canvases) rather than drawing over it (overlays).
    /// </summary>
    void DrawCanvas(CanvasDrawList drawList, in Matrix4x4 canvasToClip, bool inWorld);

    void EndFrame();
}
