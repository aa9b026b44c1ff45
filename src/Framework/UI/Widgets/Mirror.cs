using System.Numerics;
using Engine.Maths;
using Engine.UI;

namespace UIExtend;

/// <summary>
/// Draws a graphic over one half (or one quarter) of its rectangle and fills the rest with mirrored
/// copies, so a symmetric picture needs only half its texture. Simple images (and anything that is
/// not an image) are squeezed into the drawn part and copied; sliced images keep their borders
/// while their middle is squeezed; tiled images mirror every other tile's texture instead; filled
/// images are left as they are.
/// </summary>
public class Mirror : VertexEffect
{
    public enum MirrorType
    {
        /// <summary>Left half drawn, right half mirrored.</summary>
        Horizontal = 0,
        /// <summary>Bottom half drawn, top half mirrored.</summary>
        Vertical = 1,
        /// <summary>Bottom-left quarter drawn, three mirrored copies.</summary>
        Quarter = 2,
    }

    private const float SamePosition = 1e-10f;

    public MirrorType m_MirrorType = MirrorType.Horizontal;
    public bool m_IsReversed;
    private RectTransform? m_UIRect;
    private readonly List<CanvasVertex> _triangles = new();

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Mirror each copy along the other axis too (a half-turn copy); <see cref="MirrorType.Quarter"/> ignores it.</summary>
    public bool isReversed
    {
        get => m_IsReversed;
        set
        {
            if (m_IsReversed == value) return;
            m_IsReversed = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public RectTransform? uiRect => m_UIRect ??= Node.RectTransform;

    private bool MirrorsX => m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;

    private bool MirrorsY => m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;

    /// <summary>Sizes the rectangle to the image's sprite with room for the copies; nothing without an image and sprite.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image { ActiveSprite: { } sprite } image || uiRect is not { } rect) return;
        float w = sprite.Rect.Width / image.PixelsPerUnit, h = sprite.Rect.Height / image.PixelsPerUnit;
        var size = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(2 * w, h),
            MirrorType.Vertical => new Vector2(w, 2 * h),
            _ => new Vector2(2 * w, 2 * h),
        };
        rect.SetRect(rect.AnchorMin, rect.AnchorMin, rect.Pivot, size, rect.AnchoredPosition);
        image.SetVerticesDirty();
    }

    public override void ModifyVertices(VertexBuilder vertices)
    {
        if (Graphic is not { } graphic) return;
        vertices.GetTriangleList(_triangles);
        var rect = graphic.RectTransform.Rect;
        if (graphic is not Image image) SimpleMirror(rect);
        else
        {
            switch (image.Type)
            {
                case ImageType.Simple:
                    SimpleMirror(rect);
                    break;
                case ImageType.Sliced:
                    SlicedMirror(image, rect);
                    break;
                case ImageType.Tiled:
                    TiledMirror(image, rect);
                    break;
                default:
                    return;
            }
        }
        vertices.SetTriangleList(_triangles);
    }

    private void SimpleMirror(Rect rect)
    {
        for (int i = 0; i < _triangles.Count; i++)
        {
            var v = _triangles[i];
            if (MirrorsX) v.Position.X = (v.Position.X + rect.X) / 2f;
            if (MirrorsY) v.Position.Y = (v.Position.Y + rect.Y) / 2f;
            _triangles[i] = v;
        }
        AppendCopies(rect);
    }

    private void SlicedMirror(Image image, Rect rect)
    {
        if (image.ActiveSprite is not { HasBorder: true } sprite)
        {
            SimpleMirror(rect);
            return;
        }
        var border = sprite.Border / image.PixelsPerUnit;
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        ShrinkToFit(ref left, ref right, rect.Width);
        ShrinkToFit(ref bottom, ref top, rect.Height);
        var centre = rect.Center;
        for (int i = 0; i < _triangles.Count; i++)
        {
            var v = _triangles[i];
            // The coordinates are compared with the border widths themselves, so the squeeze is measured from the pivot.
            if (MirrorsX)
            {
                if (rect.Width / 2f < left && v.Position.X >= centre.X) v.Position.X = centre.X;
                else if (v.Position.X >= left) v.Position.X = (v.Position.X + rect.X) / 2f;
            }
            if (MirrorsY)
            {
                if (rect.Height / 2f < bottom && v.Position.Y >= centre.Y) v.Position.Y = centre.Y;
                else if (v.Position.Y >= bottom) v.Position.Y = (v.Position.Y + rect.Y) / 2f;
            }
            _triangles[i] = v;
        }
        DropDegenerateTriangles();
        AppendCopies(rect);
    }

    private static void ShrinkToFit(ref float a, ref float b, float size)
    {
        float sum = a + b;
        if (sum == 0f || sum <= size) return;
        float k = size / sum;
        a *= k;
        b *= k;
    }

    // A squeezed-out triangle is replaced by the last one, and the slot looked at again.
    private void DropDegenerateTriangles()
    {
        int count = _triangles.Count - _triangles.Count % 3;
        for (int i = 0; i + 2 < count;)
        {
            var a = _triangles[i].Position;
            var b = _triangles[i + 1].Position;
            var c = _triangles[i + 2].Position;
            if (Vector3.DistanceSquared(a, b) < SamePosition || Vector3.DistanceSquared(b, c) < SamePosition || Vector3.DistanceSquared(a, c) < SamePosition)
            {
                count -= 3;
                for (int k = 0; k < 3; k++) _triangles[i + k] = _triangles[count + k];
                continue;
            }
            i += 3;
        }
        _triangles.RemoveRange(count, _triangles.Count - count);
    }

    private void TiledMirror(Image image, Rect rect)
    {
        if (_triangles.Count < 3 || image.ActiveSprite is not { } sprite) return;
        float tileWidth = sprite.Rect.Width / image.PixelsPerUnit, tileHeight = sprite.Rect.Height / image.PixelsPerUnit;
        var inner = sprite.InnerUv;
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (int k = 0; k < 3; k++)
            {
                var p = _triangles[i + k].Position;
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
            bool flipU = MirrorsX && IsOddTile(((minX + maxX) / 2f - rect.X) / tileWidth);
            bool flipV = MirrorsY && IsOddTile(((minY + maxY) / 2f - rect.Y) / tileHeight);
            if (!flipU && !flipV) continue;
            for (int k = 0; k < 3; k++)
            {
                var v = _triangles[i + k];
                if (flipU) v.Uv0.X = inner.X + inner.Z - v.Uv0.X;
                if (flipV) v.Uv0.Y = inner.Y + inner.W - v.Uv0.Y;
                v.Uv0.Z = v.Uv0.W = 0f;
                _triangles[i + k] = v;
            }
        }
    }

    private static bool IsOddTile(float tiles)
    {
        float index = MathF.Floor(tiles);
        return float.IsFinite(index) && index > 0f && index % 2f == 1f;
    }

    private void AppendCopies(Rect rect)
    {
        var centre = rect.Center;
        int n = _triangles.Count;
        if (_triangles.Capacity < n * 4) _triangles.Capacity = n * 4;
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                AppendMirrored(n, centre, x: true, y: m_IsReversed, reverseOrder: !m_IsReversed);
                break;
            case MirrorType.Vertical:
                AppendMirrored(n, centre, x: m_IsReversed, y: true, reverseOrder: !m_IsReversed);
                break;
            default:
                AppendMirrored(n, centre, x: true, y: false, reverseOrder: true);
                AppendMirrored(2 * n, centre, x: false, y: true, reverseOrder: true);
                break;
        }
    }

    // Copies of the first `count` vertices; a copy mirrored on one axis is appended last vertex first, which keeps its triangles facing the viewer.
    private void AppendMirrored(int count, Vector2 centre, bool x, bool y, bool reverseOrder)
    {
        for (int k = 0; k < count; k++)
        {
            var v = _triangles[reverseOrder ? count - 1 - k : k];
            if (x) v.Position.X = 2f * centre.X - v.Position.X;
            if (y) v.Position.Y = 2f * centre.Y - v.Position.Y;
            _triangles.Add(v);
        }
    }
}
