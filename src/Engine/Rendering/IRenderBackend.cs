using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What draws a frame. The pipeline calls, once a frame: <see cref="BeginFrame"/>; for each camera
/// by depth <see cref="BeginCamera"/>, <see cref="DrawMesh"/> for each visible renderer in order,
/// <see cref="EndCamera"/>; then <see cref="DrawDiagnosticText"/> and <see cref="EndFrame"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame on a surface of this size in pixels.</summary>
    void BeginFrame(int width, int height);

    void BeginCamera(in CameraPass pass);

    /// <summary>Draws a live mesh with a live material; <paramref name="localToWorld"/> is a row-vector matrix.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    void EndCamera();

    /// <summary>Lines of text drawn over everything in the top-left corner, top line first.</summary>
    void DrawDiagnosticText(IReadOnlyList<string> lines);

    void EndFrame();
}
