/*
 * Turns two render pipeline events into back end calls. Each handler calls Begin, which refreshes
 * the canvases and opens the back end's frame if none is open, then gathers its canvases into the
 * shared s_order, sorts them and passes their draw lists on through Draw. s_inFrame spans the
 * handlers: the first one to run in a frame sets it, and OnCamerasDrawn clears it and ends the
 * frame, so that event has to follow the camera passes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the canvases through an installed <see cref="IUIRenderBackend"/>, riding on the render
/// pipeline's frame: inside each camera's pass, the screen-camera canvases of that camera and the
/// world canvases on a layer the camera sees (by sorting order, then farther first); after every
/// camera, the screen overlays by sorting order (higher on top). The canvas update runs before the
/// first canvas of a frame is drawn.
/// </summary>
public static class UIRenderer
{
    private static readonly Action<CameraPass> s_cameraPassDrawn = OnCameraPassDrawn;
    private static readonly Action s_camerasDrawn = OnCamerasDrawn;
    /// <summary>
    /// Scratch list shared by both handlers; each empties it in its finally block, so the next one
    /// starts clean even after an exception.
    /// </summary>
    private static readonly List<Canvas> s_order = new();
    private static readonly Comparison<Canvas> s_bySortingOrder = (a, b) =>
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        // List.Sort is unstable, so EnableOrder settles ties and keeps equal canvases from
        // swapping places between frames.
        return order != 0 ? order : a.EnableOrder.CompareTo(b.EnableOrder);
    };
    private static readonly Comparison<Canvas> s_bySortingThenDistance = (a, b) =>
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        if (order != 0) return order;
        // The operands are swapped to put the farther canvas first: with a at squared distance 4
        // and b at 9, 9.CompareTo(4) is positive, so b is drawn before a.
        int distance = DistanceSquared(b).CompareTo(DistanceSquared(a));
        return distance != 0 ? distance : a.EnableOrder.CompareTo(b.EnableOrder);
    };
    private static Vector3 s_eye;
    private static bool s_inFrame;

    public static IUIRenderBackend? Backend { get; private set; }

    /// <summary>Draws canvases through <paramref name="backend"/> in every frame the render pipeline draws.</summary>
    public static void Install(IUIRenderBackend backend)
    {
        Backend = backend;
        // Makes the next Begin call BeginFrame on the new back end, even when the old one was
        // replaced in the middle of a frame.
        s_inFrame = false;
        // Removing before adding keeps a single subscription when Install is called again; a
        // second one would draw every canvas twice.
        RenderPipeline.CameraPassDrawn -= s_cameraPassDrawn;
        RenderPipeline.CameraPassDrawn += s_cameraPassDrawn;
        RenderPipeline.CamerasDrawn -= s_camerasDrawn;
        RenderPipeline.CamerasDrawn += s_camerasDrawn;
    }

    public static void Uninstall()
    {
        RenderPipeline.CameraPassDrawn -= s_cameraPassDrawn;
        RenderPipeline.CamerasDrawn -= s_camerasDrawn;
        Backend = null;
        s_inFrame = false;
    }

    private static void OnCameraPassDrawn(CameraPass pass)
    {
        try
        {
            var backend = Begin();
            var camera = pass.Camera;
            var canvases = Canvas.LiveCanvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (!canvas.IsDrawGroup) continue;
                var root = canvas.RootCanvas;
                // The mode and layer come from the root canvas, so nested draw groups follow it. A
                // root on layer 5 needs bit 32 in the culling mask. Overlays give false here and
                // wait for OnCamerasDrawn.
                bool mine = root.RenderMode switch
                {
                    CanvasRenderMode.ScreenCamera => canvas.RenderCamera == camera,
                    CanvasRenderMode.World => (camera.CullingMask & (1 << root.Node.Layer)) != 0,
                    _ => false,
                };
                if (mine) s_order.Add(canvas);
            }
            // Must be set before the sort, whose comparison measures distances from s_eye.
            s_eye = camera.Transform.Position;
            s_order.Sort(s_bySortingThenDistance);
            var viewProjection = pass.View * pass.Projection;
            foreach (var canvas in s_order) Draw(backend, canvas, canvas.Transform.LocalToWorldMatrix * viewProjection, inWorld: true);
        }
        catch (Exception e)
        {
            // An exception is logged rather than passed to the pipeline; the canvases left in this
            // pass are not drawn.
            EngineLog.LogException(e);
        }
        finally
        {
            s_order.Clear();
        }
    }

    private static void OnCamerasDrawn()
    {
        try
        {
            // Also opens the frame when no camera pass ran, so overlays draw without a camera.
            var backend = Begin();
            var canvases = Canvas.LiveCanvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (!canvas.IsDrawGroup) continue;
                var mode = canvas.RootCanvas.RenderMode;
                // A screen-camera canvas without a camera matches no camera pass, so it is drawn
                // here as an overlay.
                if (mode == CanvasRenderMode.ScreenOverlay || (mode == CanvasRenderMode.ScreenCamera && canvas.RenderCamera is null)) s_order.Add(canvas);
            }
            s_order.Sort(s_bySortingOrder);
            // On a 1920 by 1080 screen, pixel (960, 540) lands at 960 * 2 / 1920 - 1 = 0 on x and
            // likewise 0 on y, the centre of clip space.
            var screenToClip = ScreenToClip(Screen.Width, Screen.Height);
            foreach (var canvas in s_order) Draw(backend, canvas, canvas.Transform.LocalToWorldMatrix * screenToClip, inWorld: false);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            s_order.Clear();
            // The flag is still false if Begin failed before opening a frame, and then there is
            // nothing to end.
            if (s_inFrame)
            {
                s_inFrame = false;
                Backend?.EndFrame();
            }
        }
    }

    private static IUIRenderBackend Begin()
    {
        CanvasUpdate.RunForFrame();
        var backend = Backend ?? throw new InvalidOperationException("no UI back end installed");
        if (!s_inFrame)
        {
            s_inFrame = true;
            backend.BeginFrame();
        }
        return backend;
    }

    private static void Draw(IUIRenderBackend backend, Canvas canvas, in Matrix4x4 canvasToClip, bool inWorld)
    {
        var list = canvas.DrawList;
        if (list.Batches.Count > 0) backend.DrawCanvas(list, canvasToClip, inWorld);
    }

    /// <summary>Screen pixels (origin bottom-left) to clip space; z over ±10,000 units maps into the clip range.</summary>
    public static Matrix4x4 ScreenToClip(float width, float height) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, 1e-4f, 0,
        -1f, -1f, 0, 1f);

    private static float DistanceSquared(Canvas canvas) => Vector3.DistanceSquared(canvas.Transform.Position, s_eye);
}
