using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A graphic that covers its own rectangle except for a hole over another rectangle
/// (<see cref="inner_trans"/>), with rounded corners in the hole: a dimmed overlay with a cut-out over
/// the widget a tutorial points at. The hole's bounds are read at creation, and every frame while
/// <see cref="realtimeRefresh"/> is set. The corner radius is the hole's width over
/// <see cref="Radius"/>, at most half the hole's width and half its height.
/// </summary>
public class HollowImage : Graphic
{
    /// <summary>Divisor of the corner radius; negative values become 0 (corners of half the hole) when the mesh is built.</summary>
    public float Radius = 10f;

    /// <summary>Triangles per rounded corner; values below 1 become 1 when the mesh is built.</summary>
    public int TriangleNum = 6;

    public RectTransform? inner_trans;

    public bool realtimeRefresh;

    /// <summary>Draw the frame with its hole; off fills the whole rectangle.</summary>
    public bool ShowHollowOut = true;

    private float _lastGoodRadius = 10f;
    private RectTransform? outer_trans;
    private Vector2 inner_rt, inner_lb, outer_rt, outer_lb;

    protected override void Awake()
    {
        base.Awake();
        outer_trans = Node.RectTransform;
        ReadBounds();
    }

    protected override void Update()
    {
        if (!realtimeRefresh) return;
        ReadBounds();
        SetAllDirty();
    }

    private void ReadBounds()
    {
        if (inner_trans is not { IsAlive: true } inner || outer_trans is null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        inner.GetWorldCorners(corners);
        var toLocal = outer_trans.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toLocal);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        inner_lb = min;
        inner_rt = max;
        var own = outer_trans.Rect;
        outer_lb = own.Min;
        outer_rt = own.Max;
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        if (!float.IsFinite(Radius))
        {
            EngineLog.LogError($"HollowImage \"{Node.Name}\": a radius divisor of {Radius} is not a number; {_lastGoodRadius} is kept");
            Radius = _lastGoodRadius;
        }
        if (Radius < 0f) Radius = 0f;
        _lastGoodRadius = Radius;
        if (TriangleNum < 1) TriangleNum = 1;
        float w = MathF.Abs(inner_lb.X - inner_rt.X), h = MathF.Abs(inner_lb.Y - inner_rt.Y);
        // A radius over half the height would carry the arcs past the hole's other edge.
        float r = w > 0f && h > 0f ? MathF.Min(MathF.Min(w / 2f, h / 2f), w / Radius) : 0f;
        var color = ByteColor.FromColor(VertexColor);

        Add(vertices, outer_lb, color);
        Add(vertices, new Vector2(outer_lb.X, outer_rt.Y), color);
        Add(vertices, outer_rt, color);
        Add(vertices, new Vector2(outer_rt.X, outer_lb.Y), color);
        Add(vertices, inner_lb, color);
        Add(vertices, new Vector2(inner_lb.X, inner_rt.Y), color);
        Add(vertices, inner_rt, color);
        Add(vertices, new Vector2(inner_rt.X, inner_lb.Y), color);
        if (!ShowHollowOut)
        {
            vertices.AddTriangle(0, 1, 2);
            vertices.AddTriangle(2, 3, 0);
            return;
        }
        ReadOnlySpan<int> frame = [0, 1, 4, 1, 4, 5, 1, 5, 2, 2, 5, 6, 2, 6, 3, 6, 3, 7, 4, 7, 3, 0, 4, 3];
        for (int i = 0; i < frame.Length; i += 3) vertices.AddTriangle(frame[i], frame[i + 1], frame[i + 2]);

        Vector2 b = inner_lb, t = inner_rt;
        Corner(vertices, b, new Vector2(b.X + r, b.Y + r), new Vector2(b.X, b.Y + r), MathF.PI, r, w, h, color);
        Corner(vertices, new Vector2(b.X, t.Y), new Vector2(b.X + r, t.Y - r), new Vector2(b.X + r, t.Y), MathF.PI / 2f, r, w, h, color);
        Corner(vertices, t, new Vector2(t.X - r, t.Y - r), new Vector2(t.X, t.Y - r), 0f, r, w, h, color);
        Corner(vertices, new Vector2(t.X, b.Y), new Vector2(t.X - r, b.Y + r), new Vector2(t.X - r, b.Y), 3f * MathF.PI / 2f, r, w, h, color);
    }

    // The fan between the hole's corner and a quarter circle that ends on the hole's other edge.
    private void Corner(VertexBuilder vertices, Vector2 holeCorner, Vector2 centre, Vector2 start, float startAngle, float r, float w, float h, ByteColor color)
    {
        int c = AddCornerVertex(vertices, holeCorner, w, h, color);
        int previous = AddCornerVertex(vertices, start, w, h, color);
        for (int i = 1; i <= TriangleNum; i++)
        {
            float angle = startAngle + i * (MathF.PI / 2f) / TriangleNum;
            int next = AddCornerVertex(vertices, centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), w, h, color);
            vertices.AddTriangle(c, previous, next);
            previous = next;
        }
    }

    private static void Add(VertexBuilder vertices, Vector2 position, ByteColor color) =>
        vertices.AddVertex(new Vector3(position, 0f), color, Vector2.Zero);

    // A hole of no width or height has no texture mapping across it: that coordinate stays at its middle.
    private static int AddCornerVertex(VertexBuilder vertices, Vector2 p, float w, float h, ByteColor color) =>
        vertices.AddVertex(new Vector3(p, 0f), color, new Vector2((w > 0f ? p.X / w : 0f) + 0.5f, (h > 0f ? p.Y / h : 0f) + 0.5f));
}
