/*
 * Builds the two radar widgets on an overlay canvas, steps the host so that their meshes are
 * filled, and compares vertices, triangles and values with figures worked out by hand.
 * RadarGraphic is a bare weighted polygon, while RadarMap adds rings, spokes and a data polygon
 * that can animate. Chart creates the widget and At reads a vertex back, so a check of positions
 * depends on the order in which the mesh is filled.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI;
using UIExtend;

namespace Framework.Tests.UI.Widgets;

public class RadarChartTests : UITest
{
    /// <summary>
    /// The default 200 x 200 rectangle gives a radius of 100, which the expected positions of the
    /// value test rely on.
    /// </summary>
    private static T Chart<T>(Vector2? size = null) where T : Engine.UI.Graphic, new() =>
        Graphic<T>("Radar", OverlayCanvas().Transform, size ?? new Vector2(200, 200));

    private static Vector2 At(Engine.UI.Graphic graphic, int index) =>
        new(graphic.Mesh.Vertices[index].Position.X, graphic.Mesh.Vertices[index].Position.Y);

    /// <summary>
    /// The corners are the only vertices, with no centre point, so n corners give n - 2 triangles:
    /// 5 give 3. One or two corners still leave vertices but no triangle, and a negative count acts
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 3)]
    [InlineData(3, 3, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-2, 0, 0)]
    [InlineData(12, 12, 10)]
    public void The_polygon_is_a_fan_of_its_corners(int corners, int vertices, int triangles)
    {
        var radar = Chart<RadarGraphic>();
        radar.VertexCount = corners;
        radar.SetAllDirty();
        Host.Step();
        Assert.Equal(vertices, radar.Mesh.VertexCount);
        Assert.Equal(triangles, radar.Mesh.IndexCount / 3);
    }

    [Fact]
    public void Corners_without_a_weight_use_one_and_the_radius_follows_the_rectangle()
    {
        var radar = Chart<RadarGraphic>(new Vector2(300, 120));
        Host.Step(); // the radius is read in the frame, the mesh filled after
        radar.SetWeights([0.5f, 2f, 1f]);
        Host.Step();
        // Half the shorter side of 300 x 120. Corner 0 points straight up and the next ones follow
        // clockwise, 72 degrees apart for five corners, hence sine for X and cosine for Y.
        float r = 60f;
        Near(new Vector2(0, 0.5f * r), At(radar, 0));
        float t1 = 2f * MathF.PI / 5f;
        Near(new Vector2(MathF.Sin(t1), MathF.Cos(t1)) * 2f * r, At(radar, 1));
        Assert.Equal(r, At(radar, 3).Length(), 3);
        Assert.Equal(r, At(radar, 4).Length(), 3);
    }

    /// <summary>
    /// For 6 sides and 3 rings: 2 * 6 * 3 = 36 ring vertices, 3 * 6 = 18 for the spokes and 6 + 1 =
    /// 7 for the data polygon with its centre, 61 in all. With no rings the other 25 remain.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 61)]
    [InlineData(6, 0, 25)]
    [InlineData(12, 10, 289)]
    [InlineData(3, 1, 19)]
    public void The_chart_has_two_vertices_a_corner_per_ring_three_per_spoke_and_the_data_polygon(int sides, int rings, int vertices)
    {
        var map = Chart<RadarMap>();
        map.SideCount = sides;
        map.Split = rings;
        Host.Step();
        Assert.Equal(vertices, map.Mesh.VertexCount);
        Assert.Equal(2 * sides * rings + 2 * sides + sides, map.Mesh.IndexCount / 3);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Values_sit_between_the_centre_and_the_outer_ring()
    {
        var map = Chart<RadarMap>();
        map.SideCount = 4;
        var values = new[] { 0f, 1f, 2f, -0.33333f };
        map.SetData(values, useAnmi: false);
        Host.Step();
        // The data polygon is filled last: its centre, then four corners in the order up, right,
        // down, left. A value v lies at 25 + 75 * v, so 2 gives 175 and -0.33333 gives about 0.
        int t = map.Mesh.VertexCount - 5;
        Near(Vector2.Zero, At(map, t));
        Near(new Vector2(0, 25), At(map, t + 1), 0.01f);   // 0 at a quarter of the radius
        Near(new Vector2(100, 0), At(map, t + 2), 0.01f);  // 1 on the outer ring
        Near(new Vector2(0, -175), At(map, t + 3), 0.01f); // beyond it
        Near(Vector2.Zero, At(map, t + 4), 0.01f);

        // The caller's array is kept: changing it shows at the next fill.
        values[0] = 1f;
        map.SetVerticesDirty();
        Host.Step();
        Near(new Vector2(0, 100), At(map, t + 1), 0.01f);
    }

    /// <summary>
    /// The animation moves one fiftieth per frame, so 1 frame gives 0.02 and 25 give 0.5. The last
    /// 30 frames run past step 50 and show that it ends exactly on the target.
    /// </summary>
    [Fact]
    public void An_animation_reaches_the_new_values_in_fifty_steps()
    {
        var map = Chart<RadarMap>();
        map.SetData([1f, 1f, 1f, 1f, 1f, 1f], useAnmi: true);
        Host.Step();
        Assert.True(map.IsAnimating);
        Assert.Equal(1f / 50f, map.Values[0], 5);
        Host.Run(24);
        Assert.Equal(25f / 50f, map.Values[0], 5);
        Host.Run(30);
        Assert.False(map.IsAnimating);
        Assert.All(map.Values, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void New_data_or_a_new_side_count_stops_the_running_animation()
    {
        var map = Chart<RadarMap>();
        map.SetData([1f, 1f, 1f, 1f, 1f, 1f], useAnmi: true);
        Host.Run(10);
        var mine = new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f };
        map.SetData(mine, useAnmi: false);
        Assert.False(map.IsAnimating);
        // Sixty frames outlast a whole animation, so a leftover one would have had time to write
        // into the array now in use.
        Host.Run(60);
        Assert.All(mine, v => Assert.Equal(0.3f, v));

        map.SetData([0f, 0f, 0f, 0f, 0f, 0f], useAnmi: true);
        Host.Run(5);
        float partly = map.Values[0];
        // Growing to 8 sides keeps the value reached so far and gives the last new corner 0, and
        // the stopped animation must not move either afterwards.
        map.SideCount = 8;
        Host.Run(60);
        Assert.False(map.IsAnimating);
        Assert.Equal(8, map.Values.Length);
        Assert.Equal(partly, map.Values[0]);
        Assert.Equal(0f, map.Values[7]);
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Exception);
    }

    /// <summary>
    /// Three values do not match the default side count, which is logged, yet the chart then has 3
    /// sides. The side count of -1 and the null array log one error each and change nothing, making
    /// three.
    /// </summary>
    [Fact]
    public void Bad_input_is_refused_with_a_logged_error()
    {
        var map = Chart<RadarMap>();
        map.SetData([0.5f, 0.5f, 0.5f], useAnmi: false);
        Assert.Contains(RadarMap.ValueCountMismatch, Log.Messages);
        Assert.Equal(3, map.SideCount);

        map.SideCount = -1;
        map.SetData(null, useAnmi: true);
        Assert.Equal(3, map.SideCount);
        Assert.Equal(3, Log.OfType(LogType.Error).Count());

        // Equal limits leave no range to scale values by. The data polygon is then left out with
        // one further error, and no position may become infinite or NaN.
        map.m_MinValue = map.m_MaxValue = 1f;
        map.SetVerticesDirty();
        Host.Run(3);
        Assert.Equal(2 * 3 * 3 + 3 * 3, map.Mesh.VertexCount); // rings and spokes, no data polygon
        Assert.Equal(4, Log.OfType(LogType.Error).Count());
        Assert.All(map.Mesh.Vertices.ToArray(), v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
    }
}
