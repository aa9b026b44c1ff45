using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI: it draws the graphics below it in hierarchy order (later on top) and
/// is what UI raycasts test. A root canvas in a screen mode sizes and places its own rectangle
/// every canvas update: its size is the covered surface (the screen, or the camera's viewport) in
/// pixels divided by <see cref="ScaleFactor"/> (which a <see cref="ScreenScaler"/> on the node
/// sets), so canvas units are scaled pixels with the origin at the rectangle's centre. A canvas
/// below another is nested: it takes its root's mode, and draws as part of its root unless
/// <see cref="OverrideSorting"/> makes it a separately sorted draw group. Root canvases and
/// overriding nested canvases are the draw groups; overlays are drawn in order of
/// <see cref="SortingOrder"/> (higher on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The node whose camera screen-camera canvases use when none is set.</summary>
    public const string UICameraName = "UICamera";

    public const float DefaultReferencePixelsPerUnit = 100f;

    private static readonly List<Canvas> s_live = new();
    private static int s_enableCounter;

    private Camera? _foundUICamera;
    private CanvasBuilder? _builder;

    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;

    /// <summary>The camera of a screen-camera canvas, and the camera that raycasts a world canvas (the main camera when null).</summary>
    public Camera? WorldCamera;

    /// <summary>How far in front of its camera a screen-camera canvas stands, in world units.</summary>
    public float PlaneDistance = 100f;

    public int SortingOrder;

    /// <summary>Makes a nested canvas a draw group of its own, sorted by its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting;

    /// <summary>Vertex data beyond position, colour and uv0 that this canvas's batches carry to shaders.</summary>
    public VertexChannels AdditionalChannels;

    /// <summary>Screen pixels per canvas unit of a screen canvas; a scaler on the node overwrites it.</summary>
    public float ScaleFactor = 1f;

    /// <summary>Sprite pixels per world unit that show at one canvas unit per pixel: images scale sprites by this over the sprite's own pixels per unit.</summary>
    public float ReferencePixelsPerUnit = DefaultReferencePixelsPerUnit;

    /// <summary>The enabled canvases on active nodes, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> LiveCanvases => s_live;

    /// <summary>Order in which canvases were enabled, which breaks ties of sorting order.</summary>
    internal int EnableOrder { get; private set; }

    public RectTransform RectTransform =>
        Node.RectTransform ?? throw new InvalidOperationException($"Canvas on \"{Node.Name}\" needs a UI node (see Node.CreateUI)");

    /// <summary>The nearest enabled canvas strictly above this one; null for a root canvas.</summary>
    public Canvas? ParentCanvas => Node.Transform.Parent is { } parent ? NearestTo(parent.Node) : null;

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent) canvas = parent;
            return canvas;
        }
    }

    /// <summary>True for canvases that draw their own batches: root canvases and nested ones that override sorting.</summary>
    public bool IsDrawGroup => OverrideSorting || IsRootCanvas;

    /// <summary>The mode in effect: a nested canvas takes its root's.</summary>
    public CanvasRenderMode EffectiveRenderMode => RootCanvas.RenderMode;

    /// <summary>The camera that draws this canvas's tree: null for overlays (and for camera canvases without a camera).</summary>
    public Camera? RenderCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenCamera ? root.ResolveCamera() : null;
        }
    }

    /// <summary>The camera that screen points are seen through when raycasting this canvas: null for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode switch
            {
                CanvasRenderMode.ScreenCamera => root.ResolveCamera(),
                CanvasRenderMode.World => root.WorldCamera is { IsActiveAndEnabled: true } c ? c : Camera.Main,
                _ => null,
            };
        }
    }

    /// <summary>The draw list of the last canvas update; empty for canvases that are not draw groups.</summary>
    public CanvasDrawList DrawList => Builder.DrawList;

    internal CanvasBuilder Builder => _builder ??= new CanvasBuilder(this);

    /// <summary>The nearest enabled canvas at or above <paramref name="node"/>.</summary>
    public static Canvas? NearestTo(Node node)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
            if (t.Node.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) return canvas;
        return null;
    }

    /// <summary>Runs the canvas update now: root rectangles, layout, graphic fills and batching of every canvas.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdate.Run();

    protected internal override void OnEnable()
    {
        if (Node.RectTransform is null) EngineLog.LogError($"Canvas on \"{Node.Name}\" is not on a UI node (create the node with Node.CreateUI); it cannot size itself");
        EnableOrder = ++s_enableCounter;
        s_live.Add(this);
        CanvasUpdate.Hook();
        SyncRootRect();
    }

    protected internal override void OnDisable() => s_live.Remove(this);

    private Camera? ResolveCamera()
    {
        if (WorldCamera is { IsActiveAndEnabled: true }) return WorldCamera;
        if (_foundUICamera is { IsActiveAndEnabled: true } && _foundUICamera.Node.Name == UICameraName) return _foundUICamera;
        _foundUICamera = Node.FindByName(UICameraName)?.GetComponent<Camera>();
        return _foundUICamera is { IsActiveAndEnabled: true } ? _foundUICamera : null;
    }

    /// <summary>Sizes and places a root screen canvas over its surface; world canvases and nested ones are left alone.</summary>
    internal void SyncRootRect()
    {
        if (RenderMode == CanvasRenderMode.World || Node.RectTransform is not { } rect || !IsRootCanvas) return;
        var camera = RenderMode == CanvasRenderMode.ScreenCamera ? ResolveCamera() : null;
        var surface = camera?.PixelViewport ?? new Rect(0, 0, Screen.Width, Screen.Height);
        if (Node.GetComponent<ScreenScaler>() is { IsActiveAndEnabled: true } scaler) ScaleFactor = scaler.ScaleFor(surface.Size);
        float scale = ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var size = surface.Size / scale;
        var half = new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.Pivot != half || rect.SizeDelta != size)
            rect.SetRect(Vector2.Zero, Vector2.Zero, half, size, rect.AnchoredPosition);

        Vector3 position;
        Quaternion rotation;
        float unit;
        if (camera is null)
        {
            position = new Vector3(surface.Center, 0f);
            rotation = Quaternion.Identity;
            unit = scale;
        }
        else
        {
            var cameraTransform = camera.Transform;
            position = cameraTransform.Position + cameraTransform.Forward * PlaneDistance;
            rotation = cameraTransform.Rotation;
            // The projection's vertical focal term gives the visible half height at a distance.
            float focal = camera.ProjectionMatrix.M22;
            float halfHeight = camera.Orthographic ? 1f / focal : PlaneDistance / focal;
            unit = 2f * halfHeight / MathF.Max(size.Y, 1e-6f);
        }
        if (rect.Position != position) rect.Position = position;
        if (rect.Rotation != rotation) rect.Rotation = rotation;
        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(Divide(unit, parentScale.X), Divide(unit, parentScale.Y), Divide(unit, parentScale.Z));
        if (rect.LocalScale != localScale) rect.LocalScale = localScale;
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}
