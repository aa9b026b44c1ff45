/*
 * Carries out the render pipeline's calls as rlgl state changes and draws. BeginFrame comes first,
 * then for each camera BeginCamera, its draws and blits, and EndCamera; EndFrame flushes what is
 * left and frees GPU copies of destroyed objects. BeginCamera stores the pass, the lighting and
 * the screen's matrices in fields, which later calls read to choose targets and to put state back.
 * Mesh draws go through Prepare, which picks the program variant and sends uniforms and render
 * state. Blits and quads set up their own target and state, then rebind the camera's if one is
 * active.
 */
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
/// BeginDrawing and EndDrawing. Each camera gets its target (an offscreen framebuffer or its part
/// of the screen), its clear, and per material the depth, cull and blend state; blits draw one
/// full-target quad through the material's program or a plain copy. Meshes, programs and
/// framebuffers go to the GPU on first use.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int TextSize = 20;
    private const int TextMargin = 8;
    // rlgl's face names for its cull switch.
    private const int FrontFace = 0;
    private const int BackFace = 1;

    /// <summary>
    /// Used by Blit when no material is given. Raylib finds vertexPosition, vertexTexCoord and mvp
    /// by these exact names, so renaming one would leave it unconnected.
    /// </summary>
    private static readonly Engine.Rendering.Shader s_copy = new("Hidden/Copy", """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """, """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord); }
        """);

    private static readonly int s_mainTexId = ShaderPropertyId.Of(EngineMaterial.MainTextureProperty);
    /// <summary>
    /// Passed to Program.Apply for a blit without a material, so globals are still sent and values
    /// left by an earlier material are still put back.
    /// </summary>
    private static readonly ShaderValues s_noValues = new();

    private readonly GpuMeshes _meshes = new();
    private readonly GpuShaders _shaders = new();
    /// <summary>
    /// May be shared with the UI back end, but this class owns it: Dispose frees it even when it
    /// was passed in.
    /// </summary>
    private readonly GpuTextureSource _textures;
    private readonly GpuInstanceBuffer _instances = new();
    /// <summary>
    /// The 2D matrices in force before the camera began; EndCamera and a DrawQuads outside a camera
    /// put them back.
    /// </summary>
    private Matrix4x4 _screenProjection, _screenModelView;
    private SceneLighting _lighting;
    /// <summary>
    /// Kept for the whole pass because a blit in the middle of it changes target, viewport and
    /// matrices, and BindCameraTarget rebuilds them from here.
    /// </summary>
    private CameraPass _pass;
    /// <summary>
    /// Mesh draws throw while this is false; blits, quads and clears use it to decide whether there
    /// is a camera target to return to.
    /// </summary>
    private bool _inCamera;

    public RaylibRenderBackend() : this(new GpuTextureSource()) { }

    internal RaylibRenderBackend(GpuTextureSource textures) => _textures = textures;

    /// <summary>The GPU textures this back end draws with; hand it to the UI back end so both share them.</summary>
    internal GpuTextureSource Textures => _textures;

    public void BeginFrame(int width, int height)
    {
        // Whatever no camera covers stays black rather than showing the last frame.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Rewinds the instance buffer, so this frame's instanced draws reuse its storage from the
        // start.
        _instances.BeginFrame();
    }

    public void BeginCamera(in CameraPass pass)
    {
        // Batched 2D drawing is flushed first, while its own target and matrices are still set;
        // after this point it would be drawn with the camera's.
        Rlgl.DrawRenderBatchActive();
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        _inCamera = true;
        _pass = pass;
        BindCameraTarget(clear: true);
        _lighting = pass.Lighting;
    }

    /// <summary>
    /// Sets target, viewport, matrices and depth state from the stored pass. BeginCamera passes
    /// clear: true; the calls that interrupt a camera pass false, so what it has already drawn is
    /// kept. With a ColorTarget the camera fills that whole texture, and the pass's viewport
    /// matters just when the final target is bound.
    /// </summary>
    private void BindCameraTarget(bool clear)
    {
        int x, y, w, h;
        if (_pass.ColorTarget is { } color)
        {
            var fb = _textures.FramebufferOf(color);
            Rlgl.EnableFramebuffer(fb.Id);
            (x, y, w, h) = (0, 0, fb.Width, fb.Height);
        }
        else (x, y, w, h) = BindFinal();
        Rlgl.Viewport(x, y, w, h);
        if (clear) Clear(_pass.ClearMode, _pass.ClearColor, x, y, w, h);
        // The matrices and depth switches are set on each bind because Blit and DrawQuads replace
        // them.
        Rlgl.SetMatrixProjection(RaylibFrame.Projection(_pass.Projection));
        Rlgl.SetMatrixModelView(RaylibFrame.View(_pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Binds the camera's final target and returns its viewport there.</summary>
    private (int X, int Y, int Width, int Height) BindFinal()
    {
        if (_pass.FinalTarget is { } final)
        {
            var fb = _textures.FramebufferOf(final);
            Rlgl.EnableFramebuffer(fb.Id);
            // Inside a render texture the viewport is already in the target's pixels, so it is
            // truncated without the screen's scaling. The size is kept to at least 1 by 1.
            var v = _pass.Viewport;
            return ((int)v.X, (int)v.Y, Math.Max(1, (int)v.Width), Math.Max(1, (int)v.Height));
        }
        Rlgl.DisableFramebuffer();
        return ScreenViewport(_pass.Viewport);
    }

    /// <summary>The viewport in whole framebuffer pixels (which differ from window units on high-density screens).</summary>
    private static (int X, int Y, int Width, int Height) ScreenViewport(Rect viewport)
    {
        // Framebuffer pixels per window unit: a window 800 units wide with a 1600 pixel
        // framebuffer gives 2. Max avoids a division by zero when the screen size is 0.
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Engine.Core.Screen.Width);
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Engine.Core.Screen.Height);
        int x = (int)MathF.Round(viewport.X * scaleX), y = (int)MathF.Round(viewport.Y * scaleY);
        // Both edges are rounded and the size is their difference, so cameras that share an edge
        // meet exactly. At scale 1.5 an edge at 101 lands on pixel 152 for the camera ending there
        // and for the one starting there; rounding widths instead could leave a gap or an overlap.
        int right = (int)MathF.Round(viewport.XMax * scaleX), top = (int)MathF.Round(viewport.YMax * scaleY);
        return (x, y, Math.Max(1, right - x), Math.Max(1, top - y));
    }

    /// <summary>
    /// Nothing leaves the target untouched, Color and Sky clear both colour and depth, and the
    /// remaining mode clears depth alone.
    /// </summary>
    private static void Clear(CameraClearMode mode, Color color, int x, int y, int w, int h)
    {
        if (mode == CameraClearMode.Nothing) return;
        // A clear ignores the viewport; the scissor keeps it inside the camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // GL skips the depth clear while depth writes are off, and a material drawn earlier may
        // have left them off.
        Rlgl.EnableDepthMask();
        if (mode is CameraClearMode.Color or CameraClearMode.Sky)
        {
            var (r, g, b, a) = color.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // ClearScreenBuffers clears colour and depth together, so colour writes are masked to
            // keep the picture. The mask must be lifted again, or later draws would leave no
            // colour.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        // Left on, the scissor would go on clipping later draws and clears to this rectangle.
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// A mesh that GpuMeshes cannot upload, for example one with too many vertices, is skipped
    /// without an exception.
    /// </summary>
    public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 localToWorld)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawMesh outside a camera pass");
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        var program = Prepare(material);
        Raylib.DrawMesh(gpu, program.Material, RaylibFrame.Model(localToWorld));
    }

    /// <summary>
    /// Draws count copies from the first count matrices, in one GPU call when the shader declares a
    /// usable instance transform and in a loop otherwise. A count of zero or less draws nothing.
    /// </summary>
    public unsafe void DrawMeshInstanced(EngineMesh mesh, EngineMaterial material, int shaderPass, Matrix4x4[] matrices, int count, RenderTexture? target)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawMeshInstanced outside a camera pass");
        if (count <= 0 || !_meshes.TryGet(mesh, out var gpu)) return;
        var program = Prepare(material);
        // Negative when the shader has no instanceTransform attribute, or when it was refused for
        // sitting among the mesh attributes.
        if (program.InstanceTransformLocation < 0)
        {
            // A shader without per-instance transforms still shows every instance, one ordinary draw each.
            for (int i = 0; i < count; i++) Raylib.DrawMesh(gpu, program.Material, RaylibFrame.Model(matrices[i]));
            return;
        }
        // Raylib.DrawMesh binds program, matrices and vertex array itself; this path bypasses it,
        // so all three are set by hand.
        Rlgl.EnableShader(program.Handle.Id);
        // The instance matrices take local space to the engine's world, so the view-projection is the engine's own.
        program.SetMatrix("mvp", _pass.View * _pass.Projection);
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        // Attribute pointers are recorded in the bound vertex array, so this has to follow
        // EnableVertexArray.
        _instances.Bind(matrices, count, program.InstanceTransformLocation);
        // Three indices per triangle: a mesh of 12 triangles draws 36 indices for each instance.
        Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
        // Must run while the vertex array is still bound, because the array remembers the instance
        // columns and an ordinary draw of the same mesh would inherit them.
        GpuInstanceBuffer.Unbind(program.InstanceTransformLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Gets a program ready to draw with this material. The variant depends on the material's
    /// values and the globals together, so a change in the globals can select another program for
    /// the same material.
    /// </summary>
    private GpuShaders.Program Prepare(EngineMaterial material)
    {
        var shader = material.Shader;
        var program = _shaders.Get(shader, shader.VariantOf(material.Values, ShaderGlobals.Values));
        // Lighting is sent before Apply, so a material or global value that Apply sends under the
        // same name replaces it.
        program.Set("lightDirection", RaylibFrame.Direction(_lighting.Direction));
        program.Set("lightColor", Rgb(_lighting.Color));
        program.Set("ambientColor", Rgb(_lighting.Ambient));
        program.Apply(material.Values, _textures);
        ApplyState(material.RenderState);
        return program;
    }

    /// <summary>
    /// Sets depth, cull and blend in full for each material, so nothing carries over from the
    /// previous draw.
    /// </summary>
    private static void ApplyState(RenderState state)
    {
        if (state.DepthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (state.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        // The cull mode is resolved together with the pipeline's InvertCulling at draw time, so it
        // is not fixed by the material alone.
        switch (state.EffectiveCull(RenderPipeline.InvertCulling))
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(BackFace);
                break;
            case CullMode.Front:
                // Despite its name this call just switches face culling on; SetCullFace decides
                // which face is dropped.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(FrontFace);
                break;
        }
        switch (state.Blend)
        {
            case Engine.Rendering.BlendMode.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case Engine.Rendering.BlendMode.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case Engine.Rendering.BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
        }
    }

    public void CommandBufferExecuting(CommandBuffer buffer, int renderEvent) { }

    /// <summary>
    /// Draws source over the whole target. A null target means the camera's final target and
    /// viewport, and a null material means a plain copy. Depth, culling and blending are off so the
    /// quad overwrites what is there.
    /// </summary>
    public void Blit(Texture source, RenderTexture? target, EngineMaterial? material, int shaderPass)
    {
        // Work already batched belongs to the previous target, so it is drawn before the target
        // changes.
        Rlgl.DrawRenderBatchActive();
        int x, y, w, h;
        if (target is not null)
        {
            var fb = _textures.FramebufferOf(target);
            Rlgl.EnableFramebuffer(fb.Id);
            (x, y, w, h) = (0, 0, fb.Width, fb.Height);
        }
        else (x, y, w, h) = BindFinal();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // Maps 0..1 on both axes to the full viewport, so the quad's corners below have the same
        // numbers as their texture coordinates, with (0, 0) at the bottom left.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, 1, 0, 1, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        var shader = material?.Shader ?? s_copy;
        var values = material?.Values ?? s_noValues;
        var program = _shaders.Get(shader, shader.VariantOf(values, ShaderGlobals.Values));
        Raylib.BeginShaderMode(program.Handle);
        program.Apply(values, _textures);
        // Comes after Apply on purpose: Apply may have pointed the main texture at a unit from 4
        // up, and this points it back to unit 0, where the batch binds the source.
        program.SetInt(s_mainTexId, 0);
        // Size of one texel, then the size in texels: a 200 by 100 source gives (0.005, 0.01, 200,
        // 100).
        program.Set("_SourceTexelSize", new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        Rlgl.SetTexture(_textures.IdOf(source));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
        Rlgl.End();
        // The quad is merely queued until this flush, so it must happen while the program, target
        // and matrices of the blit are still in place.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        // Alpha blending is what raylib's own 2D drawing expects.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // Resumes the interrupted camera without clearing; this also turns depth testing and depth
        // writes back on.
        if (_inCamera) BindCameraTarget(clear: false);
    }

    /// <summary>
    /// Draws quads whose corners are given in clip space, four consecutive corners per quad. A null
    /// target means the camera's final target inside a camera pass and the whole screen outside
    /// one.
    /// </summary>
    public void DrawQuads(EngineMaterial material, int shaderPass, ReadOnlySpan<Vector3> corners, RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        int x, y, w, h;
        if (target is not null)
        {
            var fb = _textures.FramebufferOf(target);
            Rlgl.EnableFramebuffer(fb.Id);
            (x, y, w, h) = (0, 0, fb.Width, fb.Height);
        }
        else if (_inCamera) (x, y, w, h) = BindFinal();
        else
        {
            Rlgl.DisableFramebuffer();
            (x, y, w, h) = (0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        Rlgl.Viewport(x, y, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // Corners are already in clip space.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        // With both matrices set to identity the corners reach the vertex shader's output
        // unchanged, provided it multiplies by mvp.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        var shader = material.Shader;
        var program = _shaders.Get(shader, shader.VariantOf(material.Values, ShaderGlobals.Values));
        Raylib.BeginShaderMode(program.Handle);
        program.Apply(material.Values, _textures);
        // A material without a main texture samples white, so a shader that multiplies by the
        // texture keeps its own colour.
        Rlgl.SetTexture(_textures.IdOf(material.MainTexture ?? Engine.Rendering.Texture2D.White));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var c in corners)
        {
            // Turns clip coordinates from -1..1 into texture coordinates from 0..1: -1 gives 0, 0
            // gives 0.5 and 1 gives 1. A quad over part of the screen therefore samples the
            // matching part of the texture.
            Rlgl.TexCoord2f(c.X * 0.5f + 0.5f, c.Y * 0.5f + 0.5f);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (_inCamera) BindCameraTarget(clear: false);
        else
        {
            // No camera is active, so the screen's framebuffer, full viewport and the matrices
            // saved by the latest BeginCamera are put back for 2D drawing.
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.SetMatrixProjection(_screenProjection);
            Rlgl.SetMatrixModelView(_screenModelView);
        }
    }

    /// <summary>
    /// Flushes first so that drawing issued before the clear cannot land on top of it, then returns
    /// to the camera's target if one is active.
    /// </summary>
    public void ClearTarget(RenderTexture? target, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Rlgl.EnableFramebuffer(_textures.FramebufferOf(target).Id);
        else BindFinal();
        var (r, g, b, a) = color.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
        if (_inCamera) BindCameraTarget(clear: false);
    }

    /// <summary>
    /// Copies a render texture, or the screen when source is null, into destination's pixels with
    /// the bottom row first. Returns false, leaving destination unchanged, for a format other than
    /// Default or when the pixels cannot be read.
    /// </summary>
    public unsafe bool ReadPixels(RenderTexture? source, Engine.Rendering.Texture2D destination)
    {
        // Draws still in the batch would otherwise be missing from the pixels read.
        Rlgl.DrawRenderBatchActive();
        int width, height;
        byte* pixels;
        bool bottomFirst;
        if (source is not null)
        {
            if (source.Format != RenderTextureFormat.Default)
            {
                Engine.Core.EngineLog.LogError($"RenderTexture \"{source.Name}\": only 8-bit colour targets are read back, not {source.Format}");
                return false;
            }
            var fb = _textures.FramebufferOf(source);
            (width, height, bottomFirst) = (fb.Width, fb.Height, true);
            pixels = (byte*)Rlgl.ReadTexturePixels(fb.Color, width, height, PixelFormat.UncompressedR8G8B8A8);
        }
        else
        {
            (width, height, bottomFirst) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), false);
            pixels = Rlgl.ReadScreenPixels(width, height);
        }
        if (pixels is null) return false;
        try
        {
            var target = destination.Pixels;
            // Different sizes are cropped, not scaled: an 800 by 600 screen read into a 256 by 256
            // texture copies the bottom left 256 rows of 1024 bytes.
            int rows = Math.Min(height, destination.Height), rowBytes = Math.Min(width, destination.Width) * 4;
            for (int row = 0; row < rows; row++)
            {
                // Texture rows arrive bottom first and are taken in order; screen rows arrive top
                // first and are flipped. For a screen 600 high, row 0 reads from source row 599.
                int from = (bottomFirst ? row : height - 1 - row) * width * 4;
                new ReadOnlySpan<byte>(pixels + from, rowBytes).CopyTo(target.Slice(row * destination.Width * 4, rowBytes));
            }
        }
        finally
        {
            // The buffer comes from raylib's native allocator, so the garbage collector will not
            // reclaim it; the finally block frees it even if a copy throws.
            Raylib.MemFree(pixels);
        }
        return true;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Hands the screen back to 2D drawing: pending work is flushed into the camera's target, then
    /// the default framebuffer, full viewport, back-face culling, alpha blending and the matrices
    /// saved by BeginCamera are restored.
    /// </summary>
    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(BackFace);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(_screenModelView);
        _inCamera = false;
    }

    public void DrawDiagnosticText(IReadOnlyList<string> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            // Lines are 24 pixels apart, the text size plus 4, so they start at y = 8, 32, 56 and
            // so on.
            int y = TextMargin + i * (TextSize + 4);
            // A dark offset copy keeps the text readable on any background.
            Raylib.DrawText(lines[i], TextMargin + 1, y + 1, TextSize, Raylib_cs.Color.Black);
            Raylib.DrawText(lines[i], TextMargin, y, TextSize, Raylib_cs.Color.RayWhite);
        }
    }

    public void EndFrame()
    {
        // Batched quads refer to textures by id, so they are drawn before the sweeps below delete
        // any.
        Rlgl.DrawRenderBatchActive();
        _meshes.ReleaseDestroyed();
        _textures.ReleaseDestroyed();
    }

    /// <summary>
    /// Deletes GPU objects, so it has to run while the window and its GL context still exist.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _instances.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
    }
}
