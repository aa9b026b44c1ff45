using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What draws a frame. The pipeline calls, once a frame: <see cref="BeginFrame"/>; for each camera
/// by depth <see cref="BeginCamera"/>, then the camera's draws, command buffers and blits,
/// <see cref="EndCamera"/>; then <see cref="DrawDiagnosticText"/> and <see cref="EndFrame"/>. A
/// camera rendered on its own (into a texture) may come outside a frame.
/// A null target means the camera's viewport on its final target (the screen when it has none).
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame on a surface of this size in pixels.</summary>
    void BeginFrame(int width, int height);

    void BeginCamera(in CameraPass pass);

    /// <summary>Draws a live mesh with a live material into the camera's colour target; <paramref name="localToWorld"/> is a row-vector matrix.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>A command buffer of a pass at <paramref name="renderEvent"/> is about to run.</summary>
    void CommandBufferExecuting(CommandBuffer buffer, int renderEvent);

    /// <summary>Copies <paramref name="source"/> over the whole target, through the material's shader pass, or plainly without one.</summary>
    void Blit(Texture source, RenderTexture? target, Material? material, int shaderPass);

    /// <summary>
    /// Draws the mesh once per matrix of the first <paramref name="count"/> (row-vector local-to-world)
    /// with the camera's matrices, as one instanced draw where the shader takes per-instance transforms.
    /// </summary>
    void DrawMeshInstanced(Mesh mesh, Material material, int shaderPass, Matrix4x4[] matrices, int count, RenderTexture? target);

    void ClearTarget(RenderTexture? target, Color color);

    /// <summary>
    /// Draws quads, four corners each, in clip space (x and y -1..1, z the depth) through the
    /// material's shader pass into <paramref name="target"/> (null: the screen, or the camera's final
    /// target while a camera draws); texture coordinates run 0..1 across the clip square.
    /// </summary>
    void DrawQuads(Material material, int shaderPass, ReadOnlySpan<Vector3> corners, RenderTexture? target);

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (null: the screen as drawn so far) into the CPU
    /// pixels of <paramref name="destination"/> from its bottom-left corner, as far as both reach;
    /// false when this back end cannot read pixels.
    /// </summary>
    bool ReadPixels(RenderTexture? source, Texture2D destination);

    void EndCamera();

    /// <summary>Lines of text drawn over everything in the top-left corner, top line first.</summary>
    void DrawDiagnosticText(IReadOnlyList<string> lines);

    void EndFrame();
}
