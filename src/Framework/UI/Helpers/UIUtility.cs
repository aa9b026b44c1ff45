/*
 * Converts points and sizes between world, screen and canvas space, and builds UI bounds, hole
 * meshes, hit tests and event forwarding on top. World to canvas goes through screen space: the
 * caller's camera serves the first step, the canvas's own camera or scale factor the second. Hit
 * tests go through Raycast, which refills one shared list, so its contents last only until the
 * next test. Event forwarding saves three node references in the shared pointer record, runs the
 * handlers and copies them back. The shared buffers carry no locking, so calls must not overlap
 * between threads.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// The scripts' UI toolbox: conversions of points and sizes between screen, canvas and world space,
/// clamping and fitting of UI rectangles, bounds of UI and scene objects as seen on a canvas, the frame
/// mesh around a hole, pointer hit tests and passing pointer events on to other nodes.
/// <para>
/// A canvas with a world camera converts through that camera and its own rectangle; one without
/// (a screen overlay) uses its scale factor (one that is not positive counts as 1), measuring canvas
/// points from the canvas centre. The hit tests ray cast into one reused result list and the
/// position-based ones reuse one pointer record, so scripts may call them every frame. This engine
/// has no 2D colliders: the 2D branch of <see cref="GetWorldBounds"/> finds nothing.
/// </para>
/// </summary>
[ScriptFacing]
public static class UIUtility
{
    /// <summary>
    /// Has two uses: Cached sets its id and position for a hit test, and WrapEventData keeps a
    /// caller's drag, enter and press nodes in it.
    /// </summary>
    private static PointerEventData? s_CachedEventData;
    /// <summary>
    /// Scratch space for CalculateRelativeUIRectBounds, overwritten by each call that measures a
    /// rectangle's own corners.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];
    private static readonly List<UIRaycastHit> s_Results = new();

    /// <summary>The pointer record the position-based hit tests and the event pass-through reuse; made on first use for the event system current then (null while there is none).</summary>
    public static PointerEventData? cachedEventData
    {
        get
        {
            // While there is no event system each read tries again; once made, the record is kept
            // even if Current changes later.
            if (s_CachedEventData is null && EventSystem.Current is { } system) s_CachedEventData = new PointerEventData(system);
            return s_CachedEventData;
        }
    }

    // ---- conversions ----

    public static Vector2 WorldToScreenSize(Vector3 worldSize, Camera? cam)
    {
        // Projects the size as if it were a point and subtracts the projected world origin, so the
        // result is the size as seen at the origin. Without a live camera, (3, -2, 5) gives (3,
        // 2).
        var a = WorldToScreen(worldSize, cam);
        var b = WorldToScreen(Vector3.Zero, cam);
        return new Vector2(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
    }

    public static Vector3 ScreenToCanvasPoint(Canvas canvas, Vector2 screenPoint)
    {
        var rect = canvas.RectTransform;
        // A canvas whose camera cannot map the point onto the rectangle falls through to the scale
        // formula below.
        if (WorldCameraOf(canvas) is { } cam && RectTransform.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local))
            return new Vector3(local, 0f);
        float scale = Scale(canvas);
        // Moves the origin from the screen corner to the canvas centre. With scale 2 and a canvas
        // of 800 x 600, screen point (1600, 1200) becomes (800 - 400, 600 - 300) = (400, 300).
        return new Vector3(screenPoint.X / scale - rect.SizeDelta.X * 0.5f, screenPoint.Y / scale - rect.SizeDelta.Y * 0.5f, 0f);
    }

    public static Vector2 CanvasToScreenPoint(Canvas canvas, Vector3 canvasPoint)
    {
        if (WorldCameraOf(canvas) is { } cam)
        {
            var screen = cam.WorldToScreenPoint(canvas.Transform.TransformPoint(canvasPoint));
            return new Vector2(screen.X, screen.Y);
        }
        float scale = Scale(canvas);
        var size = canvas.RectTransform.SizeDelta;
        // Inverse of the scale formula in ScreenToCanvasPoint: with scale 2 and 800 x 600, (400,
        // 300) goes back to (1600, 1200).
        return new Vector2(scale * (canvasPoint.X + size.X * 0.5f), scale * (canvasPoint.Y + size.Y * 0.5f));
    }

    public static Vector2 CanvasToScreenSize(Canvas canvas, Vector2 canvasSize)
    {
        if (WorldCameraOf(canvas) is { } cam)
        {
            // The size is projected as a canvas point and the projected canvas origin is
            // subtracted, which leaves only the extent on screen.
            var a = cam.WorldToScreenPoint(canvas.Transform.TransformPoint(new Vector3(canvasSize, 0f)));
            var b = cam.WorldToScreenPoint(canvas.Transform.TransformPoint(Vector3.Zero));
            return new Vector2(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        }
        return canvasSize * Scale(canvas);
    }

    public static Vector2 ScreenToCanvasSize(Canvas canvas, Vector2 screenSize)
    {
        var rect = canvas.RectTransform;
        // Both points must map onto the rectangle, since the size is their difference; if either
        // fails, the size is divided by the scale factor instead.
        if (WorldCameraOf(canvas) is { } cam &&
            RectTransform.ScreenPointToLocalPointInRectangle(rect, screenSize, cam, out var a) &&
            RectTransform.ScreenPointToLocalPointInRectangle(rect, Vector2.Zero, cam, out var b))
            return new Vector2(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        return screenSize / Scale(canvas);
    }

    public static Vector3 CanvasToWorldSize(Canvas canvas, Vector3 canvasSize)
    {
        // Subtracting the transformed origin cancels the canvas's position and leaves its scale
        // and rotation. On an unrotated canvas scaled by 0.01, (200, 100) becomes (2, 1); depth is
        // dropped.
        var a = canvas.Transform.TransformPoint(canvasSize);
        var b = canvas.Transform.TransformPoint(Vector3.Zero);
        return new Vector3(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y), 0f);
    }

    /// <summary>
    /// The camera given is the one that sees the world size; the step from screen to canvas picks
    /// the canvas's own.
    /// </summary>
    public static Vector3 WorldToCanvasSize(Canvas canvas, Vector3 worldSize, Camera? cam) =>
        new(ScreenToCanvasSize(canvas, WorldToScreenSize(worldSize, cam)), 0f);

    /// <summary>
    /// Depth is lost on the way through the screen: the result lies on the canvas plane, with z 0.
    /// </summary>
    public static Vector3 WorldToCanvasPoint(Canvas canvas, Vector3 position, Camera? cam) =>
        ScreenToCanvasPoint(canvas, WorldToScreen(position, cam));

    /// <summary>
    /// Goes from the canvas plane back up to world space and down into the child's space, because a
    /// canvas point is a valid local position only directly under the canvas.
    /// </summary>
    public static Vector3 WorldToCanvasLocalPoint(Canvas canvas, Vector3 position, Camera? cam, Transform childTrans)
    {
        var world = canvas.Transform.TransformPoint(WorldToCanvasPoint(canvas, position, cam));
        return childTrans.InverseTransformPoint(world);
    }

    private static Vector2 WorldToScreen(Vector3 point, Camera? cam)
    {
        // Without a live camera the point's x and y are taken as screen coordinates already.
        if (cam is not { IsAlive: true }) return new Vector2(point.X, point.Y);
        var s = cam.WorldToScreenPoint(point);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Null sends the callers to the scale formulas. That covers overlays and also a camera canvas
    /// whose root has no live camera.
    /// </summary>
    private static Camera? WorldCameraOf(Canvas canvas) =>
        canvas.EffectiveRenderMode != CanvasRenderMode.ScreenOverlay && canvas.RootCanvas.WorldCamera is { IsAlive: true } cam ? cam : null;

    /// <summary>
    /// NaN and infinity count as 1 too, so the callers never divide by zero or by a value that is
    /// not finite.
    /// </summary>
    private static float Scale(Canvas canvas) => canvas.ScaleFactor > 0f && float.IsFinite(canvas.ScaleFactor) ? canvas.ScaleFactor : 1f;

    // ---- layout and bounds ----

    public static void ClampOnRect(RectTransform root, RectTransform child)
    {
        // The child's bounds are measured in the root's space and compared with -w/2 to w/2, which
        // takes the root's pivot to be at its centre.
        var bounds = RectTransform.CalculateRelativeBounds(root, child);
        var (min, max) = (bounds.Min, bounds.Max);
        var size = root.Rect.Size;
        float w = size.X, h = size.Y;
        // Pushes right and up by whatever sticks out on the left and below: with w = 800 and min.X
        // = -450 the shift is 50.
        child.AnchoredPosition += new Vector2(MathF.Max(-w / 2 - min.X, 0f), MathF.Max(-h / 2 - min.Y, 0f));
        // Pulls left and down in the same way, from the bounds measured before the first shift:
        // max.X = 430 gives 400 - 430 = -30.
        child.AnchoredPosition += new Vector2(MathF.Min(w / 2 - max.X, 0f), MathF.Min(h / 2 - max.Y, 0f));
    }

    /// <summary>The largest size of <paramref name="targetAspect"/> (width over height) that fits the parent; a bad aspect or a parent of no height changes nothing (logged).</summary>
    public static void ClampOnRectWithAspect(RectTransform target, RectTransform parent, float targetAspect)
    {
        var size = parent.Rect.Size;
        // The height test is negated so that NaN, which fails any comparison, is refused along
        // with zero and negative heights.
        if (!float.IsFinite(targetAspect) || targetAspect <= 0f || !(size.Y > 0f) || !float.IsFinite(size.X))
        {
            Logger.LogError($"UIUtility.ClampOnRectWithAspect: aspect {targetAspect} in a parent of {size.X} x {size.Y} cannot be fitted; \"{target.Node.Name}\" is left as it is");
            return;
        }
        float w = size.X, h = size.Y;
        // An aspect at least as wide as the parent's is limited by width, otherwise by height. In
        // 1600 x 900, aspect 2 gives 1600 x 800 and aspect 1 gives 900 x 900.
        target.SizeDelta = targetAspect >= w / h ? new Vector2(w, w / targetAspect) : new Vector2(h * targetAspect, h);
    }

    public static Bounds CalculateRelativeUIRectBounds(Transform root, Transform child, bool ignoreChildBounds)
    {
        if (!ignoreChildBounds) return RectTransform.CalculateRelativeBounds(root, child);
        // A child without a rectangle, or one no longer alive, yields the default bounds rather
        // than an error.
        if (child is not RectTransform rect || !child.Node.IsAlive) return default;
        rect.GetWorldCorners(s_Corners);
        var worldToLocal = root.WorldToLocalMatrix;
        // The limits start inverted, so the first corner replaces both of them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var corner in s_Corners)
        {
            // Each corner is brought into the root's space before it is compared, so a child
            // rotated against the root gets the upright box around its turned corners.
            var p = Vector3.Transform(corner, worldToLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// World bounds of a scene object, first match in it and its descendants: a 3D collider (when
    /// <paramref name="testCollider"/>; there are no 2D colliders here), a renderer, a mesh filter's mesh
    /// box carried into world space; else a box of size zero at its position.
    /// </summary>
    [ScriptHidden]
    public static Bounds GetWorldBounds(Transform trans, bool includeInactive, bool testCollider)
    {
        var node = trans.Node;
        if (testCollider && node.GetComponentInChildren<Collider>(includeInactive) is { } collider) return collider.Bounds;
        if (node.GetComponentInChildren<Renderer>(includeInactive) is { } renderer) return renderer.Bounds;
        // A filter whose mesh is missing or dead is passed over, so a later one can still supply
        // the box.
        foreach (var filter in node.GetComponentsInChildren<MeshFilter>(includeInactive))
            if (filter.Mesh is { IsAlive: true } mesh) return mesh.Bounds.TransformedBy(filter.Transform.LocalToWorldMatrix);
        return new Bounds(trans.Position, Vector3.Zero);
    }

    /// <summary>
    /// A target under the graphic's own root canvas is measured in the graphic's rectangle space. A
    /// target on another root canvas, or a scene object, goes through world and screen space and
    /// comes back in the space of the graphic's root canvas. A caller must therefore know which
    /// case applies before using the centre.
    /// </summary>
    public static Bounds CalculateObjectBoundsOnGraphic(Graphic graphic, Transform target, bool testCollider, bool ignoreChild, Camera? targetCam)
    {
        var canvas = graphic.Canvas?.RootCanvas ?? throw new InvalidOperationException($"UIUtility.CalculateObjectBoundsOnGraphic: \"{graphic.Node.Name}\" is on no canvas");
        if (target is RectTransform)
        {
            var own = NearestCanvas(target) ?? throw new InvalidOperationException($"UIUtility.CalculateObjectBoundsOnGraphic: \"{target.Node.Name}\" is on no canvas");
            var other = own.RootCanvas;
            if (!ReferenceEquals(other, canvas))
            {
                // The first live camera wins: the caller's, the target canvas's, the graphic
                // canvas's, then the main camera.
                var cam = Live(targetCam) ?? Live(other.WorldCamera) ?? Live(canvas.WorldCamera) ?? Camera.Main;
                var relative = CalculateRelativeUIRectBounds(other.RectTransform, target, ignoreChild);
                // Extents are half sizes, so they are doubled for the conversion and the result is
                // halved again below: a target 200 wide has 100 here and is converted as 200.
                var worldSize = CanvasToWorldSize(other, relative.Extents * 2f) with { Z = 0f };
                var size = WorldToCanvasSize(canvas, worldSize, cam);
                return new Bounds(WorldToCanvasPoint(canvas, target.Position, cam), new Vector3(size.X, size.Y, 0f) * 0.5f);
            }
            return CalculateRelativeUIRectBounds(graphic.RectTransform, target, ignoreChild);
        }
        var camera = Live(targetCam) ?? Live(canvas.WorldCamera) ?? Camera.Main;
        // Inactive descendants do not contribute to the bounds here.
        var world = GetWorldBounds(target, false, testCollider);
        var canvasSize = WorldToCanvasSize(canvas, world.Extents * 2f, camera);
        return new Bounds(WorldToCanvasPoint(canvas, world.Center, camera), new Vector3(canvasSize.X, canvasSize.Y, 0f) * 0.5f);
    }

    /// <summary>
    /// Turns a camera that is no longer alive into null, so that the ?? chains move on to the next
    /// candidate.
    /// </summary>
    private static Camera? Live(Camera? camera) => camera is { IsAlive: true } ? camera : null;

    // The nearest canvas at or above the node, inactive ones included.
    private static Canvas? NearestCanvas(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.Node.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    /// <summary>
    /// Reads only the opposite corners 0 and 2, so the result fits an unrotated rectangle. Corners
    /// (10, 20) and (110, 70) give x 10, y 20, width 100, height 50.
    /// </summary>
    public static Rect CornersToRect(Vector3[] corners) =>
        new(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);

    public static void PopulateHollowMesh(VertexBuilder vh, Graphic graphic, RectTransform hollow)
    {
        vh.Clear();
        var rect = graphic.RectTransform;
        var size = rect.Rect.Size;
        var p = rect.Pivot;
        // The hole is measured in the graphic's own space, the space the vertices are in, so the
        // two nodes need not be parent and child. A rotated hole is cut as its upright box.
        var bounds = RectTransform.CalculateRelativeBounds(rect, hollow);
        var (min, max) = (bounds.Min, bounds.Max);
        var color = ByteColor.FromColor(graphic.Color);
        void Add(float x, float y) => vh.AddVertex(CanvasVertex.At(new Vector3(x, y, 0f), color, Vector2.Zero));
        // Vertices 0 to 3 are the outer corners, relative to the pivot: bottom left, top left, top
        // right, bottom right. Vertices 4 to 7 are the hole's corners in the same order. The index
        // table relies on this order.
        Add(-p.X * size.X, -p.Y * size.Y);
        Add(-p.X * size.X, (1 - p.Y) * size.Y);
        Add((1 - p.X) * size.X, (1 - p.Y) * size.Y);
        Add((1 - p.X) * size.X, -p.Y * size.Y);
        Add(min.X, min.Y);
        Add(min.X, max.Y);
        Add(max.X, max.Y);
        Add(max.X, min.Y);
        // Two triangles for each side of the frame: left, top, right, bottom. None spans 4, 5, 6
        // and 7 alone, which leaves the hole open.
        ReadOnlySpan<int> triangles = [4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4];
        for (int i = 0; i < triangles.Length; i += 3) vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    // ---- hit tests ----

    /// <summary>The first result whose node is alive; null when there is none.</summary>
    public static UIRaycastHit? FindFirstRaycast(List<UIRaycastHit> candidates)
    {
        foreach (var hit in candidates)
            if (hit.Graphic is { IsAlive: true } && hit.Node is { IsAlive: true }) return hit;
        return null;
    }

    public static bool IsPointerContainsTarget(PointerEventData eventData, Node target, int searchDepth)
    {
        if (!Raycast(eventData)) return false;
        // A negative depth searches all hits; otherwise the depth counts the hits behind the
        // front-most one, so 0 checks one hit and 2 checks up to three.
        int count = searchDepth < 0 ? s_Results.Count : Math.Min(s_Results.Count, searchDepth + 1);
        for (int i = 0; i < count; i++)
            if (Matches(s_Results[i], target)) return true;
        return false;
    }

    /// <summary>
    /// Searches the whole depth, and answers false while there is no pointer record.
    /// </summary>
    public static bool IsPointerContainsTarget(int pointerId, Vector2 position, Node target) =>
        Cached(pointerId, position) is { } data && IsPointerContainsTarget(data, target, -1);

    public static Node? FindRaycastTarget(PointerEventData eventData, int searchDepth)
    {
        // The depth counts from 1 here, the front-most hit; 0, or a depth beyond the number of
        // hits, finds nothing.
        if (!Raycast(eventData) || searchDepth < 1 || searchDepth > s_Results.Count) return null;
        return s_Results[searchDepth - 1].Node;
    }

    public static bool IsPointerContainsAndFindTarget(PointerEventData eventData, Node target, int searchDepth, out Node? searchTarget)
    {
        searchTarget = null;
        if (!Raycast(eventData)) return false;
        // The depth selects only searchTarget, counted from 1. The search for the target below
        // covers all hits, so searchTarget can be set even when the result is false.
        if (searchDepth >= 1 && searchDepth <= s_Results.Count) searchTarget = s_Results[searchDepth - 1].Node;
        foreach (var hit in s_Results)
            if (Matches(hit, target)) return true;
        return false;
    }

    /// <summary>
    /// Only the front-most live hit counts, so a target covered by another graphic is not under the
    /// pointer.
    /// </summary>
    public static bool IsPointerOverTarget(PointerEventData eventData, Node target) =>
        Raycast(eventData) && FindFirstRaycast(s_Results) is { } first && Matches(first, target);

    public static bool IsPointerOverTarget(int pointerId, Vector2 position, Node target) =>
        Cached(pointerId, position) is { } data && IsPointerOverTarget(data, target);

    /// <summary>
    /// The hit graphic must sit on the target node itself; one on a descendant does not match. The
    /// null check keeps a null target from equalling a hit without a graphic.
    /// </summary>
    private static bool Matches(in UIRaycastHit hit, Node target) => target is not null && ReferenceEquals(hit.Graphic?.Node, target);

    private static PointerEventData? Cached(int pointerId, Vector2 position)
    {
        if (cachedEventData is not { } data) return null;
        // Only the id and position are set; the record's other fields keep what they held.
        data.PointerId = pointerId;
        data.Position = position;
        return data;
    }

    // Fills the shared result list, front-most first; false without an event system or a record.
    private static bool Raycast(PointerEventData? eventData)
    {
        // Cleared before any early return, so a failed cast leaves no hits from the previous test.
        s_Results.Clear();
        if (eventData is null || EventSystem.Current is not { } system) return false;
        system.RaycastAll(eventData, s_Results);
        return s_Results.Count > 0;
    }

    // ---- passing events on ----

    public static void CopyEventDataProperties(PointerEventData from, PointerEventData to)
    {
        // Serves both to save and to restore, so the two directions always cover the same three
        // references; other fields stay as the receiver has them.
        to.PointerDrag = from.PointerDrag;
        to.PointerEnter = from.PointerEnter;
        to.PointerPress = from.PointerPress;
    }

    /// <summary>
    /// Saves the caller's three nodes in the shared record; does nothing while there is no record.
    /// </summary>
    public static void WrapEventData(PointerEventData eventData, Node? target)
    {
        if (cachedEventData is { } cached) CopyEventDataProperties(eventData, cached);
    }

    /// <summary>
    /// Must follow a WrapEventData for the same event; otherwise the caller receives whatever nodes
    /// the record last held.
    /// </summary>
    public static void RestoreEventData(PointerEventData eventData)
    {
        if (cachedEventData is { } cached) CopyEventDataProperties(cached, eventData);
    }

    /// <summary>Runs the handlers of <paramref name="functor"/> on the target itself; the caller's drag, enter and press nodes come back as they were.</summary>
    [ScriptHidden]
    public static void PassEventToTarget(Node target, PointerEventData eventData, EventKind functor)
    {
        // Checked before anything is saved: without a record there would be nothing to restore
        // from.
        if (EventSystem.Current is null || cachedEventData is null || target is not { IsAlive: true }) return;
        WrapEventData(eventData, target);
        try
        {
            // The handlers get the caller's own event data, so their changes to fields other than
            // the three saved ones remain.
            EventDispatch.Execute(target, eventData, functor);
        }
        finally
        {
            // Runs even when a handler throws, before the exception goes on to the caller.
            RestoreEventData(eventData);
        }
    }

    public static void PassPointerClickEventToTarget(Node target, PointerEventData eventData) => PassEventToTarget(target, eventData, EventKind.PointerClick);

    public static void PassPointerUpEventToTarget(Node target, PointerEventData eventData) => PassEventToTarget(target, eventData, EventKind.PointerUp);

    public static void PassPointerDownEventToTarget(Node target, PointerEventData eventData) => PassEventToTarget(target, eventData, EventKind.PointerDown);

    /// <summary>
    /// No drag state is kept here: a script that forwards a drag passes its begin, moves and end on
    /// separately.
    /// </summary>
    public static void PassBeginDragEventToTarget(Node target, PointerEventData eventData) => PassEventToTarget(target, eventData, EventKind.BeginDrag);

    public static void PassDragEventToTarget(Node target, PointerEventData eventData) => PassEventToTarget(target, eventData, EventKind.Drag);

    public static void PassEndDragEventToTarget(Node target, PointerEventData eventData) => PassEventToTarget(target, eventData, EventKind.EndDrag);
}
