/*
 * Checks the vertex builder on its own and then inside a canvas update. The builder holds vertices
 * plus indices, and can hand out or take in a flat triangle list in which shared corners are
 * repeated. The first tests move data between those two forms and probe bad indices and incomplete
 * lists. The last one puts two small modifiers on an image and reads the finished mesh to see the
 * order they ran in.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The vertex builder's indexed and expanded forms, and mesh modifiers in component order.</summary>
public class VertexBuilderTests : UITest
{
    /// <summary>
    /// The red value serves as the vertex's identity, so a test can read the order of vertices from
    /// their colours. It is repeated in Uv1 and, negated, in Uv3, so a lost or swapped channel
    /// shows up when whole vertices are compared.
    /// </summary>
    private static CanvasVertex Vertex(float x, float y, byte red)
    {
        var v = CanvasVertex.At(new Vector3(x, y, 0), new ByteColor(red, 0, 0), new Vector2(x, y));
        v.Uv1 = new Vector4(red, 1, 2, 3);
        v.Uv3 = new Vector4(-red, 0, 0, 1);
        return v;
    }

    [Fact]
    public void The_expanded_triangle_list_round_trips_through_the_builder()
    {
        var builder = new VertexBuilder();
        // The quad gives 4 vertices and 6 indices, as triangles 0, 1, 2 and 2, 3, 0. The extra
        // vertex gets index 4, and the last triangle brings the totals to 5 and 9.
        builder.AddQuad(Vertex(0, 0, 1), Vertex(0, 1, 2), Vertex(1, 1, 3), Vertex(1, 0, 4));
        int extra = builder.AddVertex(Vertex(2, 0, 5));
        builder.AddTriangle(3, 2, extra);
        Assert.Equal((5, 9), (builder.VertexCount, builder.IndexCount));

        var expanded = new List<CanvasVertex>();
        builder.GetTriangleList(expanded);

        // Three triangles, shared corners repeated, in triangle order.
        Assert.Equal(new byte[] { 1, 2, 3, 3, 4, 1, 4, 3, 5 }, expanded.Select(v => v.Color.R));
        builder.SetTriangleList(expanded);
        // Reading a list back in does not merge equal corners, so there are now 9 vertices for 9
        // indices.
        Assert.Equal((9, 9), (builder.VertexCount, builder.IndexCount));
        var again = new List<CanvasVertex>();
        builder.GetTriangleList(again);
        Assert.Equal(expanded, again);
        Assert.Equal(new Vector4(5, 1, 2, 3), builder.GetVertex(8).Uv1);
    }

    [Fact]
    public void Vertices_are_read_and_written_by_index_and_bad_indices_are_reported()
    {
        var builder = new VertexBuilder();
        builder.AddVertex(Vertex(0, 0, 1));
        builder.AddVertex(Vertex(1, 0, 2));

        var v = builder.GetVertex(1);
        v.Position.Y = 7;
        builder.SetVertex(1, v);
        // Index 2 does not exist with two vertices, so the whole triangle is left out and the
        // index count stays 0. This call, the write to 5 and the read of 9 make up the three
        // errors.
        builder.AddTriangle(0, 1, 2);
        builder.SetVertex(5, v);

        Assert.Equal(7f, builder.GetVertex(1).Position.Y);
        Assert.Equal(0, builder.IndexCount);
        Assert.Equal(CanvasVertex.Default, builder.GetVertex(9));
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void A_partial_triangle_at_the_end_of_a_list_is_dropped()
    {
        var builder = new VertexBuilder();
        // Four vertices make one triangle with one left over; the fourth is dropped and a message
        // is logged.
        builder.SetTriangleList([Vertex(0, 0, 1), Vertex(0, 1, 2), Vertex(1, 1, 3), Vertex(5, 5, 4)]);

        Assert.Equal((3, 3), (builder.VertexCount, builder.IndexCount));
        Assert.Contains(Log.Messages, m => m.Contains("not whole triangles"));
    }

    private sealed class Shift : Behaviour, IVertexModifier
    {
        public float By;

        public void ModifyVertices(VertexBuilder vertices)
        {
            // Changes vertices in place by index, so the count and the triangles stay as they
            // were.
            for (int i = 0; i < vertices.VertexCount; i++)
            {
                var v = vertices.GetVertex(i);
                v.Position.X += By;
                vertices.SetVertex(i, v);
            }
        }
    }

    /// <summary>Doubles the mesh as a mirrored copy; what it sees shows whether it ran before or after the shift.</summary>
    private sealed class Mirror : VertexEffect
    {
        public override void ModifyVertices(VertexBuilder vertices)
        {
            var list = new List<CanvasVertex>();
            vertices.GetTriangleList(list);
            // Taken before the loop because the loop appends to the same list; testing against
            // list.Count would never end. The copies follow in the same order, so they form whole
            // triangles too.
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var v = list[i];
                v.Position.X = -v.Position.X;
                list.Add(v);
            }
            vertices.SetTriangleList(list);
        }
    }

    [Fact]
    public void Modifiers_run_in_component_order_and_only_while_enabled()
    {
        var canvas = OverlayCanvas();
        var image = Graphic<Image>("Box", canvas.Transform, new Vector2(10, 10));
        image.Node.AddComponent<Shift>().By = 100;
        var mirror = image.Node.AddComponent<Mirror>();
        // The box spans -5 to 5, so shifting gives 95 and 105, and mirroring adds -95 and -105. In
        // the opposite order the mirror would see a symmetric box, and only 95 and 105 would
        // remain.
        Canvas.ForceUpdateCanvases();

        // Shifted first, then mirrored: one copy around +100, one around -100.
        var xs = image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal(new float[] { -105, -95, 95, 105 }, xs);

        mirror.Enabled = false;
        // The mesh is read after another canvas update, which rebuilds it without the disabled
        // mirror.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new float[] { 95, 105 }, image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray());
    }
}
