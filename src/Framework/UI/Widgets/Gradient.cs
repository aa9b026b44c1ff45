using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Recolours a graphic's vertices with a two-colour gradient across its rectangle. The angle picks
/// the edge the start colour sits at: [0, 90) left, [90, 180) top, [180, 270) right, otherwise
/// bottom (negative angles included). Each vertex keeps its own transparency, scaled by the
/// gradient's. A rectangle of no width (or height) along the gradient shows the start of it.
/// </summary>
public class Gradient : VertexEffect
{
    public ByteColor m_StartColor = new(255, 255, 255, 255);
    public ByteColor m_EndColor = new(0, 0, 0, 255);
    public float m_Angle;
    public float m_Percent;

    public ByteColor startColor { get => m_StartColor; set => m_StartColor = value; }

    public ByteColor endColor { get => m_EndColor; set => m_EndColor = value; }

    public float angle { get => m_Angle; set => m_Angle = value; }

    /// <summary>Stored for the templates; nothing reads it.</summary>
    public float percent { get => m_Percent; set => m_Percent = value; }

    public override void ModifyVertices(VertexBuilder vertices)
    {
        if (vertices.VertexCount == 0 || Graphic is not { } graphic) return;
        m_Angle %= 360f;
        var r = graphic.RectTransform.Rect;
        for (int i = 0; i < vertices.VertexCount; i++)
        {
            var v = vertices.Vertices[i];
            float tx = Fraction(v.Position.X - r.X, r.Width), ty = Fraction(v.Position.Y - r.Y, r.Height);
            var c = m_Angle switch
            {
                >= 0f and < 90f => Lerp(m_StartColor, m_EndColor, tx),
                >= 90f and < 180f => Lerp(m_EndColor, m_StartColor, ty),
                >= 180f and < 270f => Lerp(m_EndColor, m_StartColor, tx),
                _ => Lerp(m_StartColor, m_EndColor, ty),
            };
            v.Color = new ByteColor(c.R, c.G, c.B, (byte)(c.A * v.Color.A / 255));
            vertices.SetVertex(i, v);
        }
    }

    private static float Fraction(float offset, float extent) => extent != 0f ? offset / extent : 0f;

    /// <summary>Channel by channel, t clamped to [0, 1], each channel cut to a whole number.</summary>
    internal static ByteColor Lerp(ByteColor a, ByteColor b, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return new ByteColor(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));
    }

    private static byte Channel(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
