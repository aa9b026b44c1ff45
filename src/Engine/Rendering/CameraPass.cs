using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Everything a back end needs to draw one camera: its matrices in the engine's left-handed frame
/// (row vectors, see <see cref="Rendering.Camera"/>), its viewport in screen pixels (origin
/// bottom-left), what to clear, and the lighting.
/// </summary>
public readonly record struct CameraPass(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Rect Viewport,
    CameraClearMode ClearMode,
    Color ClearColor,
    SceneLighting Lighting);
