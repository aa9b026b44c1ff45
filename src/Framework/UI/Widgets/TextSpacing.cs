using Engine.UI;

/// <summary>
/// Letter spacing: every glyph of a line moves <see cref="_textSpacing"/> units right per glyph
/// before it on that line, so each line keeps its start and only widens.
/// </summary>
public class TextSpacing : VertexEffect
{
    public float _textSpacing = 1f;

    private readonly List<int> _lines = new();

    public override void ModifyVertices(VertexBuilder vertices)
    {
        if (vertices.VertexCount == 0 || vertices.IndexCount < 7) return;
        if (Graphic is Text text) text.GetQuadLines(_lines);
        else _lines.Clear();
        // The text's mesh has four vertices a glyph; the count starts again on each line.
        int glyphs = vertices.VertexCount / 4, onLine = 0;
        for (int g = 0; g < glyphs; g++)
        {
            if (g > 0 && g < _lines.Count && _lines[g] != _lines[g - 1]) onLine = 0;
            float shift = _textSpacing * onLine;
            for (int k = 0; k < 4; k++)
            {
                var v = vertices.Vertices[4 * g + k];
                v.Position.X += shift;
                vertices.SetVertex(4 * g + k, v);
            }
            onLine++;
        }
    }
}
