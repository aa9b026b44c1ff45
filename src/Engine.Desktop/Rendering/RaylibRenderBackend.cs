using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the pipeline's frames with raylib into the current window, between the host's
/// BeginDrawing and EndDrawing. Each camera gets its viewport, its clear, depth testing and
/// back-face culling; meshes and programs go to the GPU on first use.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int TextSize = 20;
    private const int TextMargin = 8;

    private readonly GpuMeshes _meshes = new();
    private readonly GpuShaders _shaders = new();
    private Matrix4x4 _screenProjection, _screenModelView;
    private SceneLighting _lighting;
    private bool _inCamera;

    public void BeginFrame(int width, int height)
    {
        // Whatever no camera covers stays black rather than showing the last frame.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void BeginCamera(in CameraPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        _inCamera = true;

        var (x, y, w, h) = PixelViewport(pass.Viewport);
        Rlgl.Viewport(x, y, w, h);
        Clear(pass.ClearMode, pass.ClearColor, x, y, w, h);

        Rlgl.SetMatrixProjection(RaylibFrame.Projection(pass.Projection));
        Rlgl.SetMatrixModelView(RaylibFrame.View(pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _lighting = pass.Lighting;
    }

    /// <summary>The viewport in whole framebuffer pixels (which differ from window units on high-density screens).</summary>
    private static (int X, int Y, int Width, int Height) PixelViewport(Rect viewport)
    {
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Engine.Core.Screen.Width);
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Engine.Core.Screen.Height);
        int x = (int)MathF.Round(viewport.X * scaleX), y = (int)MathF.Round(viewport.Y * scaleY);
        int right = (int)MathF.Round(viewport.XMax * scaleX), top = (int)MathF.Round(viewport.YMax * scaleY);
        return (x, y, Math.Max(1, right - x), Math.Max(1, top - y));
    }

    private static void Clear(CameraClearMode mode, Color color, int x, int y, int w, int h)
    {
        if (mode == CameraClearMode.Nothing) return;
        // A clear ignores the viewport; the scissor keeps it inside the camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (mode == CameraClearMode.Color)
        {
            var (r, g, b, a) = color.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 localToWorld)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawMesh outside a camera pass");
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        var program = _shaders.Get(material.Shader);
        program.Set("lightDirection", RaylibFrame.Direction(_lighting.Direction));
        program.Set("lightColor", Rgb(_lighting.Color));
        program.Set("ambientColor", Rgb(_lighting.Ambient));
        program.ApplyMaterial(material);
        Raylib.DrawMesh(gpu, program.Material, RaylibFrame.Model(localToWorld));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(_screenModelView);
        _inCamera = false;
    }

    public void DrawDiagnosticText(IReadOnlyList<string> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            int y = TextMargin + i * (TextSize + 4);
            // A dark offset copy keeps the text readable on any background.
            Raylib.DrawText(lines[i], TextMargin + 1, y + 1, TextSize, Raylib_cs.Color.Black);
            Raylib.DrawText(lines[i], TextMargin, y, TextSize, Raylib_cs.Color.RayWhite);
        }
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _meshes.ReleaseDestroyed();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
    }
}
