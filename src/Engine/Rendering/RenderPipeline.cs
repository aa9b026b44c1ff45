using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene in the engine's render phase. For each live camera, those with a target texture
/// first, each group by depth:
/// <see cref="BeginCameraRendering"/> runs, the active renderer features of
/// <see cref="RenderPipelineAsset.Current"/> (a snapshot of the list, so a callback may change it)
/// enqueue their passes, and the camera is drawn in steps: passes up to event 250, the opaque
/// renderers (front to back), passes up to 300, the see-through ones (back to front) and the
/// <see cref="CameraPassDrawn"/> hook, passes up to 550, then the copy of the camera's colour to its
/// target, then later passes. A camera with passes, a target texture or a render scale other than 1
/// draws offscreen into a pooled colour target. Temporaries still held when the camera ends are
/// released. After the cameras the <see cref="CamerasDrawn"/> hook runs, and diagnostic text goes on
/// top. Per camera the globals "_WorldSpaceCameraPos" (engine frame), "_CameraNearFar" (near, far)
/// and, when asked for, "_CameraDepthTexture" are set; "_Time" once a frame.
/// <see cref="Runtime.Reset"/> unhooks the pipeline; install it again after one.
/// </summary>
public static class RenderPipeline
{
    private const int OpaqueStep = RenderPassEvent.BeforeRenderingOpaques;
    private const int TransparentStep = RenderPassEvent.AfterRenderingOpaques;
    private const int FinalCopyStep = RenderPassEvent.BeforeRenderingPostProcessing;

    private static readonly int s_cameraDepthTextureId = ShaderPropertyId.Of("_CameraDepthTexture");
    private static readonly int s_timeId = ShaderPropertyId.Of("_Time");
    private static readonly int s_cameraPositionId = ShaderPropertyId.Of("_WorldSpaceCameraPos");
    private static readonly int s_nearFarId = ShaderPropertyId.Of("_CameraNearFar");

    private static readonly List<Camera> s_cameras = new();
    private static readonly List<DrawItem> s_items = new();
    private static readonly List<RendererFeature> s_features = new();
    private static readonly CameraPasses s_passes = new();
    private static readonly RenderContext s_context = new();
    private static readonly Action s_render = Render;
    private static Material? s_missingMaterial;
    private static bool s_drawing;
    private static int s_singleRenders;
    private static Camera? s_announcing;
    private static bool s_announcedDrawn;

    public static IRenderBackend? Backend { get; private set; }

    /// <summary>Runs before each camera draws (its pose and lens may still change here).</summary>
    public static event Action<Camera>? BeginCameraRendering;

    /// <summary>Runs inside each camera's pass after its meshes (the UI draws camera and world canvases here).</summary>
    public static event Action<CameraPass>? CameraPassDrawn;

    /// <summary>Runs after every camera, before the diagnostic text (the UI draws screen overlays here).</summary>
    public static event Action? CamerasDrawn;

    /// <summary>Swaps front and back faces for every draw while set (mirrored views); set it, draw, restore it.</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Draws through <paramref name="backend"/> from now on, in every frame's render phase.</summary>
    public static void Install(IRenderBackend backend)
    {
        Backend = backend;
        Runtime.RenderPhase -= s_render;
        Runtime.RenderPhase += s_render;
    }

    public static void Uninstall()
    {
        Runtime.RenderPhase -= s_render;
        Backend = null;
    }

    /// <summary>Drawn in place of a missing or destroyed material: loud magenta, so the fault shows.</summary>
    internal static Material MissingMaterial
    {
        get
        {
            if (s_missingMaterial is not { IsAlive: true })
            {
                s_missingMaterial = new Material(Shaders.Unlit, "Missing material") { Color = Color.Magenta };
            }
            return s_missingMaterial;
        }
    }

    /// <summary>Draws one frame through the installed back end.</summary>
    public static void Render()
    {
        var backend = Backend;
        if (backend is null) return;
        backend.BeginFrame(Screen.Width, Screen.Height);
        RenderTexturePool.Trim();
        VolumeManager.Refresh();
        ShaderGlobals.SetFloat(s_timeId, Time.TimeSinceStart);
        var lighting = SceneLighting.FromScene();
        Camera.GetAllCameras(s_cameras);
        TargetCamerasFirst(s_cameras);
        foreach (var camera in s_cameras) DrawCamera(backend, camera, lighting);
        s_cameras.Clear();
        Renderer.SweepInvisible();
        CamerasDrawn?.Invoke();
        backend.DrawDiagnosticText(DiagnosticText.Lines);
        backend.EndFrame();
    }

    /// <summary>
    /// Draws one camera now, into its target texture or its viewport (a capture, a mirror). It may
    /// be called from <see cref="BeginCameraRendering"/> of another camera, before that one draws;
    /// it is refused with a logged error while a camera is drawing (from a pass or a draw hook) and
    /// from inside another single-camera render, so that it cannot recurse. Called for the camera
    /// whose own begin notification is running, it draws without announcing it again, and the
    /// frame's camera loop then counts that camera as drawn.
    /// </summary>
    public static bool RenderSingleCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (s_drawing || s_singleRenders > 0)
        {
            EngineLog.LogError($"RenderPipeline: \"{camera.Name}\" cannot be rendered from inside another camera's rendering");
            return false;
        }
        if (Backend is not { } backend || !camera.IsAlive) return false;
        s_singleRenders++;
        try
        {
            VolumeManager.Refresh();
            if (ReferenceEquals(camera, s_announcing))
            {
                s_announcedDrawn = true;
                DrawAnnounced(backend, camera, SceneLighting.FromScene());
            }
            else DrawCamera(backend, camera, SceneLighting.FromScene());
        }
        finally
        {
            s_singleRenders--;
        }
        return true;
    }

    /// <summary>
    /// From a camera's own begin notification: this frame's loop leaves the camera out, so its
    /// target keeps what it held (a handler that cannot set the camera up this frame).
    /// </summary>
    public static void SkipAnnouncedCamera(Camera camera)
    {
        if (ReferenceEquals(camera, s_announcing)) s_announcedDrawn = true;
    }

    private static void DrawCamera(IRenderBackend backend, Camera camera, in SceneLighting lighting)
    {
        var outer = (s_announcing, s_announcedDrawn);
        (s_announcing, s_announcedDrawn) = (camera, false);
        try
        {
            BeginCameraRendering?.Invoke(camera);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        bool drawnInside = s_announcedDrawn;
        (s_announcing, s_announcedDrawn) = outer;
        if (!drawnInside) DrawAnnounced(backend, camera, lighting);
    }

    /// <summary>
    /// Cameras that draw into a texture go first (each group keeps its depth order), so what they
    /// draw is ready for the screen cameras of the same frame.
    /// </summary>
    private static void TargetCamerasFirst(List<Camera> cameras)
    {
        int next = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture is not { IsAlive: true }) continue;
            var camera = cameras[i];
            for (int j = i; j > next; j--) cameras[j] = cameras[j - 1];
            cameras[next++] = camera;
        }
    }

    private static void DrawAnnounced(IRenderBackend backend, Camera camera, in SceneLighting lighting)
    {
        var viewport = camera.PixelViewport;
        if (!camera.IsAlive || viewport.Width < 1f || viewport.Height < 1f) return;
        s_drawing = true;
        try
        {
            DrawCameraSteps(backend, camera, viewport, lighting);
        }
        finally
        {
            s_drawing = false;
        }
    }

    private static void DrawCameraSteps(IRenderBackend backend, Camera camera, Rect viewport, in SceneLighting lighting)
    {
        var asset = RenderPipelineAsset.Current;
        var data = new CameraRenderData(camera, camera.ScaledPixelWidth, camera.ScaledPixelHeight, camera.PostProcessing);
        EnqueuePasses(asset, data);
        var passes = s_passes.Passes;
        bool needsDepth = camera.DepthTextureRequested;
        for (int i = 0; i < passes.Count; i++) needsDepth |= passes[i].RequiresDepthTexture;
        bool offscreen = passes.Count > 0 || camera.TargetTexture is not null || (asset is not null && asset.RenderScale != 1f);
        var final = camera.TargetTexture is { IsAlive: true } t ? t : null;
        var color = offscreen ? RenderTexturePool.Get(new RenderTextureDescriptor(data.ScaledPixelWidth, data.ScaledPixelHeight, 24)) : null;
        if (needsDepth && color is not null) ShaderGlobals.SetTexture(s_cameraDepthTextureId, color.DepthTexture);

        var (near, far) = camera.ClipPlanes();
        ShaderGlobals.SetVector(s_cameraPositionId, new Vector4(camera.Transform.Position, 1f));
        ShaderGlobals.SetVector(s_nearFarId, new Vector4(near, far, 0f, 0f));
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var pass = new CameraPass(camera, view, projection, viewport, camera.ClearMode, camera.ClearColor, lighting, color, final);
        backend.BeginCamera(pass);
        s_context.BeginCamera(backend, color, final);
        try
        {
            EachPass(static (p, d) => p.OnCameraSetup(d), data);
            if (camera.ClearMode == CameraClearMode.Sky && Sky.Material is { IsAlive: true } sky) backend.Blit(Texture2D.White, color ?? final, sky, 0);
            CollectVisible(camera, view * projection);
            int next = RunPasses(0, OpaqueStep, data);
            DrawItems(backend, opaque: true);
            next = RunPasses(next, TransparentStep, data);
            DrawItems(backend, opaque: false);
            s_items.Clear();
            CameraPassDrawn?.Invoke(pass);
            next = RunPasses(next, FinalCopyStep, data);
            if (color is not null) backend.Blit(color, final, null, 0);
            RunPasses(next, int.MaxValue, data);
            EachPass(static (p, d) => p.OnCameraCleanup(s_context, d), data);
        }
        finally
        {
            s_items.Clear();
            backend.EndCamera();
            EachPass(static (p, _) => p.OnFrameCleanup(s_context), data);
            s_context.EndCamera();
            s_passes.Clear();
            RenderTexturePool.Release(color);
        }
    }

    /// <summary>Enqueues the passes of each active feature, walking a copy of the list.</summary>
    private static void EnqueuePasses(RenderPipelineAsset? asset, in CameraRenderData data)
    {
        s_passes.Clear();
        if (asset is null) return;
        s_features.Clear();
        s_features.AddRange(asset.RendererData.Features);
        foreach (var feature in s_features)
        {
            if (!feature.IsActive) continue;
            try
            {
                feature.EnsureCreated();
                feature.AddRenderPasses(s_passes, data);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        s_features.Clear();
        s_passes.SortByEvent();
    }

    /// <summary>Executes the passes from <paramref name="start"/> whose event is at most <paramref name="upTo"/>; returns the first not run.</summary>
    private static int RunPasses(int start, int upTo, in CameraRenderData data)
    {
        var passes = s_passes.Passes;
        int i = start;
        for (; i < passes.Count && passes[i].RenderPassEvent <= upTo; i++)
        {
            s_context.SetEvent(passes[i].RenderPassEvent);
            try
            {
                passes[i].Execute(s_context, data);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        return i;
    }

    /// <summary>Calls <paramref name="call"/> on every enqueued pass; an exception in one is logged and the others still run.</summary>
    private static void EachPass(Action<RenderPass, CameraRenderData> call, in CameraRenderData data)
    {
        var passes = s_passes.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            try
            {
                call(passes[i], data);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private static void DrawItems(IRenderBackend backend, bool opaque)
    {
        foreach (var item in s_items)
            if (RenderQueues.IsOpaque(item.Queue) == opaque) backend.DrawMesh(item.Mesh, item.Material, item.LocalToWorld);
    }

    private static void CollectVisible(Camera camera, Matrix4x4 viewProjection)
    {
        var eye = camera.Transform.Position;
        int mask = camera.CullingMask;
        var renderers = Renderer.LiveRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if ((mask & (1 << renderer.Layer)) == 0) continue;
            var mesh = renderer.MeshFor(camera, out var localToWorld);
            if (mesh is not { IsAlive: true } || mesh.TriangleCount == 0) continue;
            var bounds = mesh.Bounds.TransformedBy(localToWorld);
            bool visible = InView(bounds, viewProjection);
            renderer.ReportVisibility(camera, visible);
            if (!visible) continue;
            var material = renderer.MaterialForDrawing is { IsAlive: true } m ? m : MissingMaterial;
            float distance = Vector3.DistanceSquared(eye, bounds.Center);
            s_items.Add(new DrawItem(mesh, material, localToWorld, material.RenderQueue, distance, s_items.Count));
        }
        s_items.Sort(DrawItem.Compare);
    }

    /// <summary>
    /// False only when the whole box lies outside one clip plane. The test is done on the corners
    /// in clip space, where it holds for points behind the camera too.
    /// </summary>
    private static bool InView(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        var min = bounds.Min;
        var max = bounds.Max;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="target"/>, plainly or through a material pass; false without a back end.</summary>
    public static bool Blit(Texture source, RenderTexture target, Material? material = null, int shaderPass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (Backend is not { } backend || !source.IsAlive || !target.IsAlive) return false;
        backend.Blit(source, target, material is { IsAlive: true } ? material : null, shaderPass);
        return true;
    }

    /// <summary>Forgets the pipeline's global state (settings asset, shader globals, pools) for a fresh engine.</summary>
    internal static void ResetState()
    {
        RenderPipelineAsset.Current = null;
        ShaderGlobals.Values.Clear();
        RenderTexturePool.Reset();
        RenderTexture.Active = null;
        InvertCulling = false;
        Sky.Material = null;
        ImmediateDrawing.Reset();
        SceneReflection.Reset();
        SceneLightmaps.Reset();
        BeginCameraRendering = null;
        VolumeManager.Reset();
    }

    private readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 LocalToWorld, int Queue, float Distance, int Order)
    {
        public static readonly Comparison<DrawItem> Compare = (a, b) =>
        {
            int byQueue = a.Queue.CompareTo(b.Queue);
            if (byQueue != 0) return byQueue;
            // Opaque front to back (fewer hidden pixels shaded); see-through back to front (blending).
            int byDistance = RenderQueues.IsOpaque(a.Queue) ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
            return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
        };
    }
}
