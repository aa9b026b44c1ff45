using System.Numerics;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace UIExtend;

/// <summary>
/// A filled polygon for simple stat charts: <see cref="VertexCount"/> corners on a circle of half
/// the rectangle's smaller side, the first straight up and the rest clockwise, each at its weight
/// times the radius (corners without a weight use 1). The radius follows the rectangle every frame
/// and shows at the next fill.
/// </summary>
[ScriptFacing]
public class RadarGraphic : Graphic
{
    public int VertexCount = 5;
    public float[] Weights = [1f, 1f, 1f, 1f, 1f];

    private float m_size = 100f;

    public RadarGraphic() => Maskable = false;

    /// <summary>Takes the array itself (later changes to it show at the next fill).</summary>
    public void SetWeights(float[] values)
    {
        Weights = values;
        SetAllDirty();
    }

    public void SetFiveWeights(float a, float b, float c, float d, float e)
    {
        VertexCount = 5;
        Weights = [a, b, c, d, e];
        SetAllDirty();
    }

    protected override void Update()
    {
        var size = RectTransform.Rect.Size;
        m_size = MathF.Min(size.X, size.Y) / 2f;
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        if (VertexCount <= 0) return;
        var color = ByteColor.FromColor(VertexColor);
        for (int i = 0; i < VertexCount; i++)
        {
            float theta = i * 2f * MathF.PI / VertexCount;
            float w = Weights is { } weights && i < weights.Length ? weights[i] : 1f;
            vertices.AddVertex(new Vector3(MathF.Sin(theta) * m_size * w, MathF.Cos(theta) * m_size * w, 0f), color, Vector2.Zero);
        }
        for (int i = 0; i < VertexCount - 2; i++) vertices.AddTriangle(0, i + 1, i + 2);
    }
}
