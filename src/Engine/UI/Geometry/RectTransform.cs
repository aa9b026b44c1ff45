using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The transform of a UI node: a rectangle placed inside its parent's rectangle.
/// <para>
/// Rules (all in the parent's local units, y up): the anchors are fractions of the parent's
/// rectangle; the rectangle's size is <c>parent size × (AnchorMax − AnchorMin) + SizeDelta</c>;
/// its pivot (a fraction of its own rectangle) sits at the anchor reference point plus
/// <see cref="AnchoredPosition"/>, where the reference point is the point of the anchor box at the
/// fraction <see cref="Pivot"/>. The node's local position is that pivot point, so
/// <see cref="Rect"/> (in the node's own space) runs from <c>−Pivot × size</c> to <c>(1 − Pivot) × size</c>.
/// A parent that is not a rectangle counts as an empty rectangle at its origin.
/// </para>
/// <para>
/// The anchored values are the truth; the local position follows them, and rectangles below
/// follow when a rectangle changes. A local or world position written directly is read back into
/// the anchored position the next time it is asked for.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    // The local x and y this transform wrote last: a different value means someone else wrote it.
    private Vector2 _writtenLocal;

    internal RectTransform() { }

    // ---- anchored values ----

    [Serialized]
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetRect(value, _anchorMax, _pivot, _sizeDelta, AnchoredPosition);
    }

    [Serialized]
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetRect(_anchorMin, value, _pivot, _sizeDelta, AnchoredPosition);
    }

    /// <summary>The node's origin as a fraction of its own rectangle.</summary>
    [Serialized]
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetRect(_anchorMin, _anchorMax, value, _sizeDelta, AnchoredPosition);
    }

    /// <summary>The size beyond the anchor box: the whole size for point anchors, the inset sum (negative) for stretched ones.</summary>
    [Serialized]
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetRect(_anchorMin, _anchorMax, _pivot, value, AnchoredPosition);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    [Serialized]
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            ApplyLocalPosition();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var local = LocalPosition;
            if (local.Z != value.Z) LocalPosition = local with { Z = value.Z };
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor; setting it keeps <see cref="OffsetMax"/>.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - OffsetMin;
            SetRect(_anchorMin, _anchorMax, _pivot, _sizeDelta - shift, AnchoredPosition + shift * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it keeps <see cref="OffsetMin"/>.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - OffsetMax;
            SetRect(_anchorMin, _anchorMax, _pivot, _sizeDelta + shift, AnchoredPosition + shift * _pivot);
        }
    }

    /// <summary>Sets every anchored value at once, with one update of the rectangles below.</summary>
    public void SetRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (!AllFinite(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition))
        {
            EngineLog.LogError($"RectTransform \"{Name}\": anchored values must be finite numbers; the change is ignored");
            return;
        }
        Sync();
        var oldSize = Size;
        var oldPivot = _pivot;
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta)
        {
            _anchoredPosition = anchoredPosition;
            ApplyLocalPosition();
            return;
        }
        CaptureChildren(this);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        ApplyLocalPosition();
        var size = Size;
        if (size != oldSize || pivot != oldPivot) Resized(sizeChanged: size != oldSize);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along <paramref name="axis"/> by changing the size delta, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize;
        var delta = _sizeDelta;
        if (axis == RectAxis.Horizontal) delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    // ---- the rectangle ----

    /// <summary>The rectangle in the node's own space: its pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's width and height.</summary>
    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>Where the anchor box puts the pivot when the anchored position is zero, in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    /// <summary>Fills four points (bottom-left, top-left, top-right, bottom-right) with the rectangle's corners in the node's own space.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            EngineLog.LogError("RectTransform.GetLocalCorners needs room for 4 corners");
            return;
        }
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>Fills four points (bottom-left, top-left, top-right, bottom-right) with the rectangle's corners in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            EngineLog.LogError("RectTransform.GetWorldCorners needs room for 4 corners");
            return;
        }
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>
    /// The box around the rectangles of <paramref name="child"/> and its active UI descendants, in
    /// <paramref name="root"/>'s local space; an empty box at the origin when there are none.
    /// </summary>
    public static Bounds CalculateRelativeBounds(Transform root, Transform child)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var worldToRoot = root.WorldToLocalMatrix;
        Span<Vector3> corners = stackalloc Vector3[4];
        bool any = false;
        Enclose(child, worldToRoot, corners, ref min, ref max, ref any, isChild: true);
        return any ? Bounds.FromMinMax(min, max) : default;
    }

    private static void Enclose(Transform t, in Matrix4x4 worldToRoot, Span<Vector3> corners, ref Vector3 min, ref Vector3 max, ref bool any, bool isChild)
    {
        if (!isChild && !t.Node.ActiveSelf) return;
        if (t is RectTransform rect)
        {
            rect.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                var p = Vector3.Transform(corner, worldToRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Enclose(t.GetChild(i), worldToRoot, corners, ref min, ref max, ref any, isChild: false);
    }

    // ---- screen points ----

    /// <summary>
    /// Where the line through a screen point meets the rectangle's plane, in the rectangle's local
    /// space. With a camera the line is the camera's ray through the point and must meet the plane
    /// in front of the camera; without one (screen overlays, whose world units are screen pixels)
    /// it runs along the world z axis. False when the line misses the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        Vector3 origin, direction;
        if (camera is { IsAlive: true })
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
            origin = ray.Origin;
            direction = ray.Direction;
        }
        else
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        var m = rect.LocalToWorldMatrix;
        var planeOrigin = m.Translation;
        var axisX = Vector3.TransformNormal(Vector3.UnitX, m);
        var axisY = Vector3.TransformNormal(Vector3.UnitY, m);
        // Solve origin + t·direction = planeOrigin + u·axisX + v·axisY.
        var normal = Vector3.Cross(axisX, axisY);
        float determinant = Vector3.Dot(direction, normal);
        if (MathF.Abs(determinant) < 1e-12f * MathF.Max(1f, normal.LengthSquared())) return false;
        var offset = origin - planeOrigin;
        float t = -Vector3.Dot(offset, normal) / determinant;
        if (camera is { IsAlive: true } && t < 0f) return false;
        var hit = offset + direction * t;
        float xx = Vector3.Dot(axisX, axisX), xy = Vector3.Dot(axisX, axisY), yy = Vector3.Dot(axisY, axisY);
        float hx = Vector3.Dot(hit, axisX), hy = Vector3.Dot(hit, axisY);
        float area = xx * yy - xy * xy;
        if (area <= 0f) return false;
        localPoint = new Vector2((hx * yy - hy * xy) / area, (hy * xx - hx * xy) / area);
        return true;
    }

    /// <summary>True when the screen point falls on the rectangle (edges included), seen through <paramref name="camera"/> or, when null, as a screen overlay.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    // ---- keeping the local position in step ----

    /// <summary>Reads a local position written by someone else back into the anchored position.</summary>
    private void Sync()
    {
        var local = LocalPosition;
        if (local.X == _writtenLocal.X && local.Y == _writtenLocal.Y) return;
        _writtenLocal = new Vector2(local.X, local.Y);
        _anchoredPosition = _writtenLocal - AnchorReference();
    }

    private void ApplyLocalPosition()
    {
        var wanted = AnchorReference() + _anchoredPosition;
        _writtenLocal = wanted;
        var local = LocalPosition;
        if (local.X != wanted.X || local.Y != wanted.Y) LocalPosition = new Vector3(wanted, local.Z);
    }

    /// <summary>Before a rectangle changes: every rectangle whose placement depends on it reads back any position written directly.</summary>
    private static void CaptureChildren(RectTransform rect)
    {
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform r) continue;
            r.Sync();
            if (r.Stretches) CaptureChildren(r);
        }
    }

    private bool Stretches => _anchorMin.X != _anchorMax.X || _anchorMin.Y != _anchorMax.Y;

    /// <summary>After this rectangle moved relative to its pivot or changed size: the children follow, then the node's listeners hear of it.</summary>
    private void Resized(bool sizeChanged)
    {
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is not RectTransform r) continue;
            r.ApplyLocalPosition();
            if (sizeChanged && r.Stretches) r.Resized(sizeChanged: true);
        }
        var components = Node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRectResizeHandler handler && !components[i].IsDestroyed) handler.OnRectResized();
    }

    /// <summary>A new parent keeps the anchored values (or, when the world pose was kept, the position read back from it).</summary>
    internal override void OnParentChanged()
    {
        Sync();
        ApplyLocalPosition();
        CaptureChildren(this);
        Resized(sizeChanged: true);
    }

    private static bool AllFinite(params ReadOnlySpan<Vector2> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return false;
        return true;
    }
}
