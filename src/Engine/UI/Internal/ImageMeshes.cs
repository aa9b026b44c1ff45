using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The meshes of the image types, in a rectangle's local units. Texture coordinates come as
/// edges (X u-min, Y v-min, Z u-max, W v-max); borders as insets (X left, Y bottom, Z right, W top).
/// </summary>
internal static class ImageMeshes
{
    /// <summary>The most tiles one tiled image draws; smaller tiles are enlarged to stay within it.</summary>
    public const int MaxTiles = 16_000;

    public static void Simple(VertexBuilder vertices, Rect rect, Vector4 uv, ByteColor color) =>
        vertices.AddQuad(rect.Min, rect.Max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));

    /// <summary>Borders that together overrun the rectangle on an axis shrink in proportion until they fit.</summary>
    public static Vector4 FitBorder(Vector4 border, Vector2 size)
    {
        float horizontal = border.X + border.Z, vertical = border.Y + border.W;
        if (horizontal > size.X && horizontal > 0f)
        {
            float k = MathF.Max(size.X, 0f) / horizontal;
            border.X *= k;
            border.Z *= k;
        }
        if (vertical > size.Y && vertical > 0f)
        {
            float k = MathF.Max(size.Y, 0f) / vertical;
            border.Y *= k;
            border.W *= k;
        }
        return border;
    }

    /// <summary>Nine quads: fixed corners, edges stretched along their length, the centre (unless left out) stretched both ways.</summary>
    public static void Sliced(VertexBuilder vertices, Rect rect, Vector4 border, Vector4 outer, Vector4 inner, ByteColor color, bool fillCenter)
    {
        border = FitBorder(border, rect.Size);
        Span<float> xs = [rect.X, rect.X + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int column = 0; column < 3; column++)
        {
            for (int row = 0; row < 3; row++)
            {
                if (!fillCenter && column == 1 && row == 1) continue;
                if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row]) continue;
                vertices.AddQuad(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]), color,
                    new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]));
            }
        }
    }

    /// <summary>
    /// Corners as in <see cref="Sliced"/>; the edges and the centre repeat the sprite's inner part
    /// in tiles of <paramref name="tile"/> units from the inner lower-left corner, the last tile of
    /// each row and column cut short (its texture coordinates cut with it). False when the tiles
    /// had to be enlarged to stay within <see cref="MaxTiles"/>.
    /// </summary>
    public static bool Tiled(VertexBuilder vertices, Rect rect, Vector4 border, Vector4 outer, Vector4 inner, Vector2 tile, ByteColor color, bool fillCenter)
    {
        border = FitBorder(border, rect.Size);
        var innerMin = new Vector2(rect.X + border.X, rect.Y + border.Y);
        var innerMax = new Vector2(rect.XMax - border.Z, rect.YMax - border.W);
        var span = Vector2.Max(innerMax - innerMin, Vector2.Zero);
        if (!(tile.X > 0f)) tile.X = MathF.Max(span.X, 1e-6f);
        if (!(tile.Y > 0f)) tile.Y = MathF.Max(span.Y, 1e-6f);
        float columns = MathF.Ceiling(span.X / tile.X), rows = MathF.Ceiling(span.Y / tile.Y);
        bool withinLimit = columns * rows <= MaxTiles;
        if (!withinLimit)
        {
            tile *= MathF.Sqrt(columns * rows / MaxTiles);
            columns = MathF.Ceiling(span.X / tile.X);
            rows = MathF.Ceiling(span.Y / tile.Y);
        }

        if (fillCenter)
            for (int column = 0; column < columns; column++)
                for (int row = 0; row < rows; row++)
                    AddTile(vertices, innerMin, innerMax, tile, column, row, inner, inner, color);

        bool left = border.X > 0f, right = border.Z > 0f, bottom = border.Y > 0f, top = border.W > 0f;
        for (int row = 0; row < rows; row++)
        {
            if (left) AddEdgeTile(vertices, rect.X, innerMin.X, outer.X, inner.X, innerMin.Y, innerMax.Y, tile.Y, row, inner.Y, inner.W, color, vertical: true);
            if (right) AddEdgeTile(vertices, innerMax.X, rect.XMax, inner.Z, outer.Z, innerMin.Y, innerMax.Y, tile.Y, row, inner.Y, inner.W, color, vertical: true);
        }
        for (int column = 0; column < columns; column++)
        {
            if (bottom) AddEdgeTile(vertices, rect.Y, innerMin.Y, outer.Y, inner.Y, innerMin.X, innerMax.X, tile.X, column, inner.X, inner.Z, color, vertical: false);
            if (top) AddEdgeTile(vertices, innerMax.Y, rect.YMax, inner.W, outer.W, innerMin.X, innerMax.X, tile.X, column, inner.X, inner.Z, color, vertical: false);
        }
        AddCorner(vertices, rect.X, innerMin.X, rect.Y, innerMin.Y, outer.X, inner.X, outer.Y, inner.Y, color);
        AddCorner(vertices, rect.X, innerMin.X, innerMax.Y, rect.YMax, outer.X, inner.X, inner.W, outer.W, color);
        AddCorner(vertices, innerMax.X, rect.XMax, innerMax.Y, rect.YMax, inner.Z, outer.Z, inner.W, outer.W, color);
        AddCorner(vertices, innerMax.X, rect.XMax, rect.Y, innerMin.Y, inner.Z, outer.Z, outer.Y, inner.Y, color);
        return withinLimit;
    }

    private static void AddTile(VertexBuilder vertices, Vector2 min, Vector2 max, Vector2 tile, int column, int row, Vector4 uvX, Vector4 uvY, ByteColor color)
    {
        var (x0, x1, u0, u1) = Cut(min.X, max.X, tile.X, column, uvX.X, uvX.Z);
        var (y0, y1, v0, v1) = Cut(min.Y, max.Y, tile.Y, row, uvY.Y, uvY.W);
        if (x1 > x0 && y1 > y0) vertices.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(u0, v0), new Vector2(u1, v1));
    }

    /// <summary>One tile of an edge: fixed across (<paramref name="across0"/> to <paramref name="across1"/>), tiled along.</summary>
    private static void AddEdgeTile(VertexBuilder vertices, float across0, float across1, float acrossUv0, float acrossUv1,
        float along0, float along1, float tile, int index, float alongUv0, float alongUv1, ByteColor color, bool vertical)
    {
        if (across1 <= across0) return;
        var (a0, a1, t0, t1) = Cut(along0, along1, tile, index, alongUv0, alongUv1);
        if (a1 <= a0) return;
        if (vertical) vertices.AddQuad(new Vector2(across0, a0), new Vector2(across1, a1), color, new Vector2(acrossUv0, t0), new Vector2(acrossUv1, t1));
        else vertices.AddQuad(new Vector2(a0, across0), new Vector2(a1, across1), color, new Vector2(t0, acrossUv0), new Vector2(t1, acrossUv1));
    }

    private static void AddCorner(VertexBuilder vertices, float x0, float x1, float y0, float y1, float u0, float u1, float v0, float v1, ByteColor color)
    {
        if (x1 > x0 && y1 > y0) vertices.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(u0, v0), new Vector2(u1, v1));
    }

    /// <summary>Tile <paramref name="index"/> of a run from <paramref name="start"/> to <paramref name="end"/>, and its texture span.</summary>
    private static (float From, float To, float UvFrom, float UvTo) Cut(float start, float end, float tile, int index, float uv0, float uv1)
    {
        float from = start + index * tile;
        float to = MathF.Min(from + tile, end);
        return (from, to, uv0, uv0 + (uv1 - uv0) * ((to - from) / tile));
    }

    // ---- filled ----

    /// <summary>The part of the rectangle that a fill of <paramref name="amount"/> (0..1) covers; see <see cref="FillMethod"/> for origins.</summary>
    public static void Filled(VertexBuilder vertices, Rect rect, Vector4 uv, ByteColor color, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (!(amount > 0f)) return;
        if (amount >= 1f)
        {
            Simple(vertices, rect, uv, color);
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                Linear(vertices, rect, uv, color, method == FillMethod.Vertical, amount, fromFarEdge: (origin & 1) == 1);
                break;
            default:
                Radial(vertices, rect, uv, color, method, amount, origin & 3, clockwise);
                break;
        }
    }

    private static void Linear(VertexBuilder vertices, Rect rect, Vector4 uv, ByteColor color, bool vertical, float amount, bool fromFarEdge)
    {
        var min = rect.Min;
        var max = rect.Max;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        int axis = vertical ? 1 : 0;
        float length = max[axis] - min[axis], uvLength = uvMax[axis] - uvMin[axis];
        if (fromFarEdge)
        {
            min[axis] = max[axis] - length * amount;
            uvMin[axis] = uvMax[axis] - uvLength * amount;
        }
        else
        {
            max[axis] = min[axis] + length * amount;
            uvMax[axis] = uvMin[axis] + uvLength * amount;
        }
        vertices.AddQuad(min, max, color, uvMin, uvMax);
    }

    // Radial fills are built in the unit square: a centre, the direction the sweep starts in, and its full span.
    private static readonly Vector2[] s_cornerCentres = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
    private static readonly Vector2[] s_quarterStarts = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];
    private static readonly Vector2[] s_edgeCentres = [new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f)];
    private static readonly Vector2[] s_halfStarts = [new(-1, 0), new(0, 1), new(1, 0), new(0, -1)];
    private static readonly Vector2[] s_edgeDirections = [new(0, -1), new(-1, 0), new(0, 1), new(1, 0)];

    private static void Radial(VertexBuilder vertices, Rect rect, Vector4 uv, ByteColor color, FillMethod method, float amount, int origin, bool clockwise)
    {
        Vector2 centre, start;
        float span;
        switch (method)
        {
            case FillMethod.Radial90:
                (centre, start, span) = (s_cornerCentres[origin], s_quarterStarts[origin], 90f);
                break;
            case FillMethod.Radial180:
                (centre, start, span) = (s_edgeCentres[origin], s_halfStarts[origin], 180f);
                break;
            default:
                (centre, start, span) = (new Vector2(0.5f), s_edgeDirections[origin], 360f);
                break;
        }
        // The clockwise sweep begins where the other one ends.
        float sign = clockwise ? -1f : 1f;
        if (!clockwise && method != FillMethod.Radial360) start = Rotate(start, -span);
        float total = amount * span;
        Span<Vector2> polygon = stackalloc Vector2[8];
        Span<Vector2> scratch = stackalloc Vector2[8];
        for (float from = 0f; from < total; from += 90f)
        {
            float to = MathF.Min(from + 90f, total);
            var d0 = Rotate(start, sign * from);
            var d1 = Rotate(start, sign * to);
            polygon[0] = new Vector2(0, 0);
            polygon[1] = new Vector2(0, 1);
            polygon[2] = new Vector2(1, 1);
            polygon[3] = new Vector2(1, 0);
            int count = ClipHalfPlane(polygon, 4, scratch, centre, d0, sign);
            count = ClipHalfPlane(scratch, count, polygon, centre, d1, -sign);
            AddFan(vertices, polygon[..count], rect, uv, color);
        }
    }

    /// <summary>Keeps the part of a convex polygon where <c>side · cross(direction, p − centre) ≥ 0</c>.</summary>
    private static int ClipHalfPlane(ReadOnlySpan<Vector2> input, int count, Span<Vector2> output, Vector2 centre, Vector2 direction, float side)
    {
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % count];
            float da = side * Cross(direction, a - centre), db = side * Cross(direction, b - centre);
            if (da >= 0f) output[written++] = a;
            if ((da > 0f && db < 0f) || (da < 0f && db > 0f)) output[written++] = a + (b - a) * (da / (da - db));
        }
        return written;
    }

    private static void AddFan(VertexBuilder vertices, ReadOnlySpan<Vector2> polygon, Rect rect, Vector4 uv, ByteColor color)
    {
        if (polygon.Length < 3) return;
        int first = vertices.VertexCount;
        foreach (var p in polygon)
        {
            var position = rect.Min + p * rect.Size;
            var texture = new Vector2(uv.X + p.X * (uv.Z - uv.X), uv.Y + p.Y * (uv.W - uv.Y));
            vertices.AddVertex(new Vector3(position, 0f), color, texture);
        }
        for (int i = 1; i + 1 < polygon.Length; i++) vertices.AddTriangle(first, first + i, first + i + 1);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Turns a direction by degrees, counter-clockwise for positive angles (y up).</summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Rotations.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
