using System.Numerics;
using Engine.UI;

/// <summary>
/// Bends a line of text onto a circle of <see cref="radius"/> round the node's origin: a line centred
/// on x = 0 runs clockwise over the top, each glyph upright on the circle (its own baseline offset
/// is dropped). <see cref="spaceCoff"/> spreads or packs the glyphs along the arc.
/// </summary>
public class CircleText : VertexEffect
{
    public int radius = 100;
    public float spaceCoff = 1f;

    public override void ModifyVertices(VertexBuilder vertices)
    {
        if (radius == 0) return;
        // The text's mesh: four vertices a glyph, top-left, top-right, bottom-right, bottom-left.
        for (int q = 0; q + 3 < vertices.VertexCount; q += 4)
        {
            var first = vertices.Vertices[q].Position;
            var third = vertices.Vertices[q + 2].Position;
            var centre = (first + third) / 2f;
            float theta = MathF.PI / 2f - spaceCoff * centre.X / radius;
            var turn = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationZ(theta - MathF.PI / 2f) *
                       Matrix4x4.CreateTranslation(radius * MathF.Cos(theta), radius * MathF.Sin(theta), 0f);
            for (int k = 0; k < 4; k++)
            {
                var v = vertices.Vertices[q + k];
                v.Position = Vector3.Transform(v.Position, turn);
                vertices.SetVertex(q + k, v);
            }
        }
    }
}
