using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its node's canvas (and of the draw groups nested below it) under a screen
/// point: graphics that are raycast targets, whose rectangle holds the point, that every mask above
/// them lets through, whose canvas groups block raycasts, that face the viewer (unless
/// <see cref="IgnoreReversedGraphics"/> is off) and that accept the point themselves. Screen points
/// are seen through the canvas's event camera (none for overlays) and must fall in its viewport.
/// </summary>
public sealed class CanvasRaycaster : Behaviour
{
    private static readonly List<CanvasRaycaster> s_live = new();

    private readonly RaycastVisitor _visitor = new();
    private readonly CanvasWalker _walker = new();

    /// <summary>Skip graphics seen from behind.</summary>
    public bool IgnoreReversedGraphics = true;

    /// <summary>The enabled raycasters on active nodes, in the order they were enabled.</summary>
    public static IReadOnlyList<CanvasRaycaster> LiveRaycasters => s_live;

    public Canvas? Canvas => Node.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas ? canvas : null;

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable() => s_live.Remove(this);

    /// <summary>Adds the hits at <paramref name="screenPoint"/> to <paramref name="results"/>, unsorted.</summary>
    public void Raycast(Vector2 screenPoint, List<UIRaycastHit> results)
    {
        if (Canvas is not { } canvas) return;
        canvas.RootCanvas.SyncRootRect();
        var camera = canvas.EventCamera;
        if (camera is not null && !camera.PixelViewport.Contains(screenPoint)) return;
        _visitor.Begin(screenPoint, camera, IgnoreReversedGraphics, results);
        Walk(canvas);
        // Nested draw groups are walked on their own; those with a raycaster of their own answer for themselves.
        for (int i = 0; i < Canvas.LiveCanvases.Count; i++)
        {
            var group = Canvas.LiveCanvases[i];
            if (group == canvas || !group.IsDrawGroup || !group.Node.Transform.IsChildOf(canvas.Node.Transform)) continue;
            if (group.Node.GetComponent<CanvasRaycaster>() is { IsActiveAndEnabled: true }) continue;
            Walk(group);
        }
        _visitor.End();
    }

    private void Walk(Canvas group)
    {
        _visitor.Group = group;
        _walker.Walk(group, _visitor);
    }

    private sealed class RaycastVisitor : CanvasWalker.IVisitor
    {
        private Vector2 _point;
        private Camera? _camera;
        private bool _ignoreReversed;
        private List<UIRaycastHit>? _results;
        private int _depth;
        private Canvas? _group;

        public Canvas Group
        {
            set
            {
                _group = value;
                _depth = 0;
            }
        }

        public void Begin(Vector2 point, Camera? camera, bool ignoreReversed, List<UIRaycastHit> results)
        {
            _point = point;
            _camera = camera;
            _ignoreReversed = ignoreReversed;
            _results = results;
        }

        public void End()
        {
            _results = null;
            _group = null;
            _camera = null;
        }

        public void Graphic(Graphic graphic, bool isShape, CanvasWalker walker)
        {
            int depth = _depth++;
            if (!graphic.RaycastTarget || !walker.BlocksRaycasts || graphic.Node.RectTransform is not { } rect) return;
            if (!RectTransform.ScreenPointToLocalPointInRectangle(rect, _point, _camera, out var local) || !rect.Rect.Contains(local)) return;
            if (graphic.Maskable)
            {
                for (int i = 0; i < walker.RectMasks.Count; i++)
                    if (!walker.RectMasks[i].ContainsScreenPoint(_point, _camera)) return;
                for (int i = 0; i < walker.ShapeMasks.Count; i++)
                    if (!walker.ShapeMasks[i].ContainsScreenPoint(_point, _camera)) return;
            }
            var viewDirection = _camera?.Transform.Forward ?? Vector3.UnitZ;
            var normal = -rect.Forward;
            if (_ignoreReversed && Vector3.Dot(normal, viewDirection) > 0f) return;
            try
            {
                if (!graphic.IsRaycastLocationValid(_point, _camera)) return;
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                return;
            }
            var world = rect.TransformPoint(new Vector3(local, 0f));
            float distance = _camera is null ? 0f : Vector3.Distance(_camera.Transform.Position, world);
            float cameraDepth = _camera?.Depth ?? float.PositiveInfinity;
            _results!.Add(new UIRaycastHit(graphic, _group!, depth, _group!.SortingOrder, cameraDepth, distance, _point, world, normal));
        }

        public void EndShape(ShapeMask mask, CanvasWalker walker) { }
    }
}
