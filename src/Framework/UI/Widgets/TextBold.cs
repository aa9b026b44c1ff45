using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Faux bold: <see cref="Strength"/> passes each stack a copy of the glyph mesh under itself, in the
/// text's colour with its alpha scaled by <see cref="Alpha"/>; the unchanged copies draw on top. Each
/// pass doubles the vertices; a pass that would go past <see cref="MaxVertices"/> is not made (with
/// one logged error).
/// </summary>
public class TextBold : VertexEffect
{
    public const int MaxVertices = 65000;

    public float Alpha;
    public int Strength;

    private Text? m_Text;
    private bool _reportedLimit;
    private readonly List<CanvasVertex> _stream = new();

    public Text? TextComp => m_Text ??= Node.GetComponent<Text>();

    /// <summary>The text's colour, or opaque black without a text.</summary>
    public Color effectColor => TextComp is { } text ? text.Color : new Color(0f, 0f, 0f, 1f);

    public override void ModifyVertices(VertexBuilder vertices)
    {
        vertices.GetTriangleList(_stream);
        var c = ByteColor.FromColor(effectColor);
        for (int pass = 0; pass < Strength; pass++)
        {
            if (_stream.Count * 2 > MaxVertices)
            {
                if (!_reportedLimit) EngineLog.LogError($"TextBold \"{Node.Name}\": {Strength} passes would need more than {MaxVertices} vertices; stopped after {pass}");
                _reportedLimit = true;
                break;
            }
            ApplyShadowZeroAlloc(_stream, c, 0, _stream.Count, 0f, 0f);
        }
        vertices.SetTriangleList(_stream);
    }

    /// <summary>Appends unchanged copies of vertices [start, end) and gives the originals the colour (alpha scaled by <see cref="Alpha"/>) and the offset.</summary>
    public void ApplyShadowZeroAlloc(List<CanvasVertex> verts, ByteColor color, int start, int end, float x, float y)
    {
        if (verts.Capacity < verts.Count + end - start) verts.Capacity = verts.Count + end - start;
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.Position += new Vector3(x, y, 0f);
            v.Color = color with { A = (byte)Math.Clamp((int)(Alpha * (color.A * v.Color.A / 255)), 0, 255) };
            verts[i] = v;
        }
    }
}
