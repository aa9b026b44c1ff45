using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace UIExtend;

/// <summary>
/// A radar chart: <see cref="Split"/> concentric polygon rings and a spoke to each of
/// <see cref="SideCount"/> corners in <see cref="LineColor"/>, and the data polygon in the graphic's
/// colour, each value drawn at its place between <see cref="m_MinValue"/> (the centre) and
/// <see cref="m_MaxValue"/> (the outer ring). Corners run clockwise from straight up. New data can
/// be animated in over 50 short steps; one animation runs at a time, and new data or a new side
/// count stops it first.
/// </summary>
[ScriptFacing]
public class RadarMap : Graphic
{
    public const string ValueCountMismatch = "数据应尽量和雷达图边数保持一致";
    private const int AnimationSteps = 50;
    private const float AnimationStepSeconds = 0.01f;

    public int m_SideCount = 6;
    public int m_Split = 3;
    public float m_Radius = 100f;
    public Color m_LineColor = new(1f, 0f, 0f, 1f);
    public float m_Width = 1f;
    public float m_MinValue = -0.33333f;
    public float m_MaxValue = 1f;

    private float[] m_Values;
    private Routine? twnner;
    private bool _reportedLimits;

    public RadarMap()
    {
        Maskable = false;
        m_Values = new float[m_SideCount];
    }

    /// <summary>The values drawn now (the caller's own array after <see cref="SetData"/> without animation).</summary>
    public float[] Values => m_Values;

    public int SideCount
    {
        get => m_SideCount;
        set
        {
            if (value < 0)
            {
                EngineLog.LogError($"RadarMap \"{Node.Name}\": a side count of {value} is refused; it stays {m_SideCount}");
                return;
            }
            if (value != m_SideCount)
            {
                // A running animation would go on writing the old count of values.
                StopAnimation();
                var resized = new float[value];
                Array.Copy(m_Values, resized, Math.Min(m_Values.Length, value));
                m_Values = resized;
                m_SideCount = value;
            }
            SetVerticesDirty();
        }
    }

    public int Split { get => m_Split; set { m_Split = value; SetVerticesDirty(); } }

    public float Radius { get => m_Radius; set { m_Radius = value; SetVerticesDirty(); } }

    public Color LineColor { get => m_LineColor; set { m_LineColor = value; SetVerticesDirty(); } }

    public float Width { get => m_Width; set { m_Width = value; SetVerticesDirty(); } }

    /// <summary>Whether a value animation is running.</summary>
    public bool IsAnimating => twnner is { IsDone: false };

    /// <summary>
    /// Shows new values, one per corner: a different count logs an error and becomes the side
    /// count. Without animation the array itself is kept (later changes show at the next fill);
    /// with it, the values move from the current ones to these in 50 steps.
    /// </summary>
    public void SetData(float[]? values, bool useAnmi)
    {
        if (values is null)
        {
            EngineLog.LogError($"RadarMap \"{Node.Name}\": SetData was given no values; the chart is unchanged");
            return;
        }
        StopAnimation();
        if (m_SideCount != values.Length) EngineLog.LogError(ValueCountMismatch);
        SideCount = values.Length;
        if (!useAnmi)
        {
            m_Values = values;
            SetVerticesDirty();
            return;
        }
        twnner = StartRoutine(Animate((float[])m_Values.Clone(), values));
    }

    private void StopAnimation()
    {
        if (twnner is { IsDone: false } running) StopRoutine(running);
    }

    private IEnumerator Animate(float[] start, float[] end)
    {
        m_Values = (float[])start.Clone();
        int i = 1;
        yield return new WaitForSeconds(AnimationStepSeconds);
        while (i <= AnimationSteps)
        {
            float t = Math.Clamp((float)i / AnimationSteps, 0f, 1f);
            for (int k = 0; k < m_Values.Length; k++) m_Values[k] = start[k] + t * (end[k] - start[k]);
            SetVerticesDirty();
            i++;
            if (i <= AnimationSteps) yield return new WaitForSeconds(AnimationStepSeconds);
        }
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        int n = m_SideCount;
        if (n <= 0) return;
        var line = ByteColor.FromColor(m_LineColor);
        AddRings(vertices, n, line);
        AddSpokes(vertices, n, line);
        AddData(vertices, n);
    }

    private Vector2 Bound(int j, int n) => new Vector2(MathF.Sin(j * 2f * MathF.PI / n), MathF.Cos(j * 2f * MathF.PI / n)) * m_Radius;

    private static Vector2 Direction(Vector2 v) => v.Length() > 1e-5f ? Vector2.Normalize(v) : Vector2.Zero;

    private static int Add(VertexBuilder vertices, Vector2 p, ByteColor color) => vertices.AddVertex(new Vector3(p, 0f), color, Vector2.Zero);

    // Each ring: a closed band 2 x width thick along the ring's polygon.
    private void AddRings(VertexBuilder vertices, int n, ByteColor line)
    {
        for (int k = 0; k < m_Split; k++)
        {
            int b = 2 * n * k;
            for (int j = 0; j < n; j++)
            {
                var q = Bound(j, n) / m_Split * (k + 1);
                var d = Direction(q);
                Add(vertices, q - d * m_Width, line);
                Add(vertices, q + d * m_Width, line);
            }
            for (int j = 0; j < n; j++)
            {
                int next = b + (2 * j + 2) % (2 * n), nextOuter = b + (2 * j + 3) % (2 * n);
                vertices.AddTriangle(b + 2 * j, b + 2 * j + 1, next);
                vertices.AddTriangle(next, b + 2 * j + 1, nextOuter);
            }
        }
    }

    private void AddSpokes(VertexBuilder vertices, int n, ByteColor line)
    {
        int s = vertices.VertexCount;
        for (int j = 0; j < n; j++)
        {
            var p = m_Split > 0 ? Bound(j, n) : Vector2.Zero;
            var previous = m_Split > 0 ? Bound((j - 1 + n) % n, n) : Vector2.Zero;
            var a = Direction(p + previous) * m_Width;
            var h = p.Length() > 1e-5f ? new Vector2(p.Y, -p.X) / p.Length() : Vector2.Zero;
            Add(vertices, a, line);
            Add(vertices, p - h * m_Width, line);
            Add(vertices, p + h * m_Width, line);
        }
        for (int j = 0; j < n; j++)
        {
            int first = s + 3 * j;
            vertices.AddTriangle(first, first + 1, first + 2);
            vertices.AddTriangle(first, first + 2, j == n - 1 ? s : first + 3);
        }
    }

    private void AddData(VertexBuilder vertices, int n)
    {
        if (m_Values.Length != n) return;
        float range = m_MaxValue - m_MinValue;
        if (range == 0f || !float.IsFinite(range))
        {
            if (!_reportedLimits) EngineLog.LogError($"RadarMap \"{Node.Name}\": the values run from {m_MinValue} to {m_MaxValue}, which is no range; the data is not drawn");
            _reportedLimits = true;
            return;
        }
        _reportedLimits = false;
        var color = ByteColor.FromColor(VertexColor);
        int t = Add(vertices, Vector2.Zero, color);
        for (int j = 0; j < n; j++) Add(vertices, Bound(j, n) * (m_Values[j] - m_MinValue) / range, color);
        for (int i = 2; i <= n; i++) vertices.AddTriangle(t, t + i - 1, t + i);
        vertices.AddTriangle(t, t + n, t + 1);
    }
}
