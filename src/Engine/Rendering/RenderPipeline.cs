using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene in the engine's render phase. For each live camera by depth: the camera's pass
/// begins (with its clear), then every live <see cref="MeshRenderer"/> whose layer is in the
/// camera's culling mask, whose mesh is alive and whose bounds reach into the camera's view is
/// drawn; opaque queues first, front to back, then see-through ones back to front, then the
/// <see cref="CameraPassDrawn"/> hook. After the cameras the <see cref="CamerasDrawn"/> hook runs,
/// and diagnostic text goes on top. <see cref="Runtime.Reset"/> unhooks the pipeline; install it again after one.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<DrawItem> s_items = new();
    private static readonly Action s_render = Render;
    private static Material? s_missingMaterial;

    public static IRenderBackend? Backend { get; private set; }

    /// <summary>Runs inside each camera's pass after its meshes (the UI draws camera and world canvases here).</summary>
    public static event Action<CameraPass>? CameraPassDrawn;

    /// <summary>Runs after every camera, before the diagnostic text (the UI draws screen overlays here).</summary>
    public static event Action? CamerasDrawn;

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
        var lighting = SceneLighting.FromScene();
        Camera.GetAllCameras(s_cameras);
        foreach (var camera in s_cameras) DrawCamera(backend, camera, lighting);
        s_cameras.Clear();
        CamerasDrawn?.Invoke();
        backend.DrawDiagnosticText(DiagnosticText.Lines);
        backend.EndFrame();
    }

    private static void DrawCamera(IRenderBackend backend, Camera camera, in SceneLighting lighting)
    {
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var viewport = camera.PixelViewport;
        if (viewport.Width < 1f || viewport.Height < 1f) return;
        var pass = new CameraPass(camera, view, projection, viewport, camera.ClearMode, camera.ClearColor, lighting);
        backend.BeginCamera(pass);
        CollectVisible(camera, view * projection);
        foreach (var item in s_items) backend.DrawMesh(item.Mesh, item.Material, item.LocalToWorld);
        s_items.Clear();
        CameraPassDrawn?.Invoke(pass);
        backend.EndCamera();
    }

    private static void CollectVisible(Camera camera, Matrix4x4 viewProjection)
    {
        var eye = camera.Transform.Position;
        int mask = camera.CullingMask;
        var renderers = MeshRenderer.LiveRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if ((mask & (1 << renderer.Layer)) == 0) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is not { IsAlive: true } || mesh.TriangleCount == 0) continue;
            var localToWorld = renderer.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.TransformedBy(localToWorld);
            if (!InView(bounds, viewProjection)) continue;
            var material = renderer.Material is { IsAlive: true } m ? m : MissingMaterial;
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
