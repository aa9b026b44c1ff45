/*
 * Checks the mesh that HollowImage builds: a frame around a hole placed over another rectangle,
 * with rounded hole corners. The Frame helper creates target and overlay, configures the component
 * while its node is inactive, then activates it and forces a canvas update so that the mesh can be
 * read at once. Vertices 0 to 3 are the outer rectangle, 4 to 7 the hole, and from 8 on come four
 * corner fans. The tests index the mesh by that order, so changing it breaks them.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>The dimmed frame with a rounded hole over another rectangle.</summary>
public class HollowImageTests : UITest
{
    // A 400 x 300 frame with its origin at its centre and a hole over a 100 x 60 rectangle centred at (50, 20).
    private static HollowImage Frame(Vector2 holeSize, Action<HollowImage>? configure = null, Vector2? holeCentre = null)
    {
        var canvas = OverlayCanvas();
        var target = Rect("Button", canvas.Transform, holeSize, holeCentre ?? new Vector2(50, 20));
        var overlay = Rect("Overlay", canvas.Transform, new Vector2(400, 300));
        // The hole is read at creation: the target is set on the node before the component wakes.
        overlay.Node.SetActive(false);
        var frame = overlay.Node.AddComponent<HollowImage>();
        frame.inner_trans = target;
        configure?.Invoke(frame);
        overlay.Node.SetActive(true);
        // Builds the mesh now, so tests can read it without stepping the host.
        Engine.UI.Canvas.ForceUpdateCanvases();
        return frame;
    }

    /// <summary>
    /// Each of the four fans has n triangles and n + 2 vertices: the corner and n + 1 arc points.
    /// For n = 6 that is 8 + 4 x 8 = 40 vertices and 8 + 4 x 6 = 32 triangles. A count below 1 is
    /// stored as 1 and a negative radius as 0.
    /// </summary>
    [Theory]
    [InlineData(6, 10f, true, 40, 32, 6, 10f)]
    [InlineData(0, 10f, true, 20, 12, 1, 10f)]
    [InlineData(-4, 10f, true, 20, 12, 1, 10f)]
    [InlineData(3, -5f, true, 28, 20, 3, 0f)]
    [InlineData(6, 10f, false, 8, 2, 6, 10f)]
    public void The_mesh_has_the_frame_and_one_fan_per_corner(int triangleNum, float radius, bool hollow, int vertices, int triangles, int storedNum, float storedRadius)
    {
        var frame = Frame(new Vector2(100, 60), f =>
        {
            f.TriangleNum = triangleNum;
            f.Radius = radius;
            f.ShowHollowOut = hollow;
        });
        Assert.Equal(vertices, frame.Mesh.VertexCount);
        Assert.Equal(triangles, frame.Mesh.IndexCount / 3);
        Assert.Equal(storedNum, frame.TriangleNum);
        Assert.Equal(storedRadius, frame.Radius);
    }

    [Fact]
    public void The_corners_sit_on_the_outer_rectangle_the_hole_and_its_arcs()
    {
        var frame = Frame(new Vector2(100, 60));
        var v = frame.Mesh.Vertices.ToArray().Select(x => new Vector2(x.Position.X, x.Position.Y)).ToArray();
        Assert.Equal(new[] { new Vector2(-200, -150), new(-200, 150), new(200, 150), new(200, -150) }, v[..4]);
        Assert.Equal(new[] { new Vector2(0, -10), new(0, 50), new(100, 50), new(100, -10) }, v[4..8]);

        // Bottom-left fan: the hole's corner, then the arc of radius 100 / 10 from (0, 0) round to (10, -10).
        Assert.Equal(new Vector2(0, -10), v[8]);
        Near(new Vector2(0, 0), v[9]);
        Near(new Vector2(10, -10), v[15], 1e-3f);
        // Radius divides the hole's width, so 10 gives a corner of 100 / 10 = 10 and a larger
        // value gives a smaller corner. The arc's centre is that far in from the hole's corner (0,
        // -10) on both axes.
        for (int i = 10; i <= 14; i++) Assert.Equal(10f, Vector2.Distance(v[i], new Vector2(10, 0)), 3);
        // The texture coordinate is the vertex position divided by the hole's size, plus a half: 0
        // / 100 and -10 / 60 for this corner.
        Near(new Vector2(0.5f, 0.5f - 10f / 60f), new Vector2(frame.Mesh.Vertices[8].Uv0.X, frame.Mesh.Vertices[8].Uv0.Y));
        Assert.Equal(Vector4.Zero, frame.Mesh.Vertices[0].Uv0);
    }

    [Fact]
    public void The_radius_is_capped_by_half_the_holes_height_so_the_arcs_stay_inside_it()
    {
        // A radius of 2 asks for corners of 200 / 2 = 100 in a hole only 20 high, so the cap of 10
        // has to apply.
        var frame = Frame(new Vector2(200, 20), f => f.Radius = 2f, holeCentre: Vector2.Zero);
        foreach (var vertex in frame.Mesh.Vertices[8..])
        {
            Assert.InRange(vertex.Position.Y, -10f - 1e-3f, 10f + 1e-3f);
            Assert.InRange(vertex.Position.X, -100f - 1e-3f, 100f + 1e-3f);
        }
        // The bottom-left arc starts at half the height (10) above the corner, not half the width (100).
        Near(new Vector2(-100, 0), new Vector2(frame.Mesh.Vertices[9].Position.X, frame.Mesh.Vertices[9].Position.Y));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_radius_that_is_not_a_number_is_refused_and_the_last_one_kept(float radius)
    {
        var frame = Frame(new Vector2(100, 60), f => f.Radius = 4f);
        frame.Radius = radius;
        // The refused value may leave the mesh untouched, so a rebuild is forced to show that it
        // uses the radius that was kept.
        frame.SetVerticesDirty();
        Engine.UI.Canvas.ForceUpdateCanvases();
        Assert.Equal(4f, frame.Radius);
        Assert.Single(Log.OfType(Engine.Core.LogType.Error));
        Assert.All(frame.Mesh.Vertices.ToArray(), v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
        // Corners of a quarter of the hole's width (100 / 4), as before.
        Near(new Vector2(0, 15), new Vector2(frame.Mesh.Vertices[9].Position.X, frame.Mesh.Vertices[9].Position.Y));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(100, 0)]
    [InlineData(0, 0)]
    public void A_hole_without_width_or_height_has_square_corners_and_finite_texture_coordinates(float width, float height)
    {
        // Texture coordinates divide by the hole's width and height, so a zero in either would
        // give infinity or NaN without special handling.
        var frame = Frame(new Vector2(width, height));
        foreach (var vertex in frame.Mesh.Vertices)
        {
            Assert.True(float.IsFinite(vertex.Uv0.X) && float.IsFinite(vertex.Uv0.Y), $"uv {vertex.Uv0}");
            Assert.True(float.IsFinite(vertex.Position.X) && float.IsFinite(vertex.Position.Y));
        }
        // Square corners: every arc point is the start point, at the hole's corner.
        Near(new Vector3(frame.Mesh.Vertices[8].Position.X, frame.Mesh.Vertices[8].Position.Y, 0), frame.Mesh.Vertices[15].Position);
    }

    [Fact]
    public void Without_a_target_the_frame_has_zero_area_and_a_live_refresh_follows_a_moving_target()
    {
        // With no target even the outer rectangle collapses to the origin, so nothing is drawn.
        var empty = Frame(new Vector2(10, 10), f => f.inner_trans = null);
        Assert.All(empty.Mesh.Vertices.ToArray(), v => Assert.Equal(Vector3.Zero, v.Position));

        var frame = Frame(new Vector2(100, 60), f => f.realtimeRefresh = true);
        frame.inner_trans!.AnchoredPosition = new Vector2(-100, -50);
        // A step alone has to rebuild the mesh here, with neither a dirty call nor a forced
        // update. The hole's lower-left corner follows the target to (-100 - 50, -50 - 30).
        Host.Step();
        Assert.Equal(new Vector3(-150, -80, 0), frame.Mesh.Vertices[4].Position);
    }
}
