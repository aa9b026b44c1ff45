using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Packages.RichText;

/// <summary>
/// A text that also reads <c>&lt;link="id"&gt;…&lt;/link&gt;</c> tags and, after each fill, tells what it
/// drew in <see cref="TextInfo"/>: each character (a quad tag counts as one) with its source index,
/// visibility, first vertex and box, and each link with its id and character range. Links are
/// found under a screen point with <see cref="RichTextUtility.FindIntersectingLink"/>.
/// </summary>
public class RichTextLabel : Text
{
    private readonly List<string> _linkIds = new();

    public RichTextLabel() => LinkIds = _linkIds;

    /// <summary>The characters and links of the last fill.</summary>
    public RichTextInfo TextInfo { get; } = new();

    /// <summary>Refills the mesh now instead of at the next canvas update, so <see cref="TextInfo"/> is current.</summary>
    public void ForceMeshUpdate() => RebuildMesh();

    protected override void FillVertices(VertexBuilder vertices)
    {
        base.FillVertices(vertices);
        BuildInfo(vertices);
    }

    private void BuildInfo(VertexBuilder vertices)
    {
        var characters = TextInfo.CharacterList;
        var links = TextInfo.LinkList;
        characters.Clear();
        links.Clear();
        var elements = Elements;
        var placed = PlacedElements;
        int next = 0;
        for (int e = 0; e < elements.Count; e++)
        {
            var element = elements[e];
            while (next < placed.Count && placed[next].Element < e) next++;
            int codepoint = element.Kind == TextElementKind.Quad ? 0xFFFC : element.Codepoint;
            if (next < placed.Count && placed[next].Element == e)
            {
                int first = next * 4;
                var a = vertices.GetVertex(first).Position;
                var c = vertices.GetVertex(first + 2).Position;
                var min = new Vector2(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y));
                var max = new Vector2(MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
                characters.Add(new RichTextCharacter(codepoint, element.SourceIndex, max.X > min.X && max.Y > min.Y, first, min, max));
            }
            else characters.Add(new RichTextCharacter(codepoint, element.SourceIndex, false, -1, Vector2.Zero, Vector2.Zero));
        }
        for (int link = 0; link < _linkIds.Count; link++)
        {
            int first = -1, last = -1;
            for (int e = 0; e < elements.Count; e++)
            {
                if (elements[e].Link != link) continue;
                if (first < 0) first = e;
                last = e;
            }
            links.Add(new RichTextLink(_linkIds[link], Math.Max(first, 0), first < 0 ? 0 : last - first + 1));
        }
    }
}
