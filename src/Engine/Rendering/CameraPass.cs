using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Everything a back end needs to draw one camera: its matrices in the engine's left-handed frame
/// (row vectors, see <see cref="Rendering.Camera"/>), its viewport in pixels of its final target
/// (origin bottom-left), what to clear, and the lighting. <see cref="ColorTarget"/> is where the
/// camera draws (null: straight into its viewport of <see cref="FinalTarget"/>, and null there is
/// the screen); a camera that draws offscreen is copied to its final target by a blit.
/// </summary>
public readonly record struct CameraPass(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Rect Viewport,
    CameraClearMode ClearMode,
    Color ClearColor,
    SceneLighting Lighting,
    RenderTexture? ColorTarget = null,
    RenderTexture? FinalTarget = null);
