/*
 * Checks the geometry that image graphics generate against numbers worked out by hand from sprite
 * rectangles, borders and fill settings. A test builds a graphic on the canvas made in the
 * constructor, sets its properties, forces a canvas update and reads the mesh back. Quads turns
 * the vertices into sorted boxes for shapes made of rectangles, while the radial test works on
 * triangles with Cross and InTriangle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Vertex positions and texture coordinates of the image types for known sprites.</summary>
public class ImageMeshTests : UITest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's graphics.
    /// </summary>
    private readonly Canvas _canvas;

    public ImageMeshTests() => _canvas = OverlayCanvas();

    /// <summary>An image with its pivot at the bottom-left, so the mesh's local coordinates start at (0, 0).</summary>
    private Image Image(Vector2 size, Sprite? sprite, ImageType type)
    {
        var image = Graphic<Image>("Image", _canvas.Transform, size);
        image.RectTransform.Pivot = Vector2.Zero;
        image.Sprite = sprite;
        image.Type = type;
        // Brings the mesh up to date without running a frame. A test that changes a property after
        // this call updates again before it reads the mesh.
        Canvas.ForceUpdateCanvases();
        return image;
    }

    /// <summary>A 100 x 100 texture whose sprite has the border left 10, bottom 20, right 30, top 40.</summary>
    private static Sprite Bordered() =>
        new(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f), 100f, new Vector4(10, 20, 30, 40), "Bordered");

    /// <summary>Every quad of the mesh as (min position, max position, min uv, max uv), sorted by position.</summary>
    private static List<(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax)> Quads(Graphic graphic)
    {
        var vertices = graphic.Mesh.Vertices.ToArray();
        // Each run of four vertices is taken as one quad, so a count that is no multiple of four
        // fails here and not in the slicing below.
        Assert.Equal(0, vertices.Length % 4);
        var quads = new List<(Vector2, Vector2, Vector2, Vector2)>();
        for (int i = 0; i < vertices.Length; i += 4)
        {
            var four = vertices.AsSpan(i, 4).ToArray();
            var p = four.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
            var uv = four.Select(v => new Vector2(v.Uv0.X, v.Uv0.Y)).ToArray();
            // Taking the extremes of all four corners makes the result independent of the order in
            // which the mesh emits them.
            quads.Add((Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3])), Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3])),
                Vector2.Min(Vector2.Min(uv[0], uv[1]), Vector2.Min(uv[2], uv[3])), Vector2.Max(Vector2.Max(uv[0], uv[1]), Vector2.Max(uv[2], uv[3]))));
        }
        // Gives rows from the bottom up and, within a row, quads from left to right; the tests
        // index by this order. X decides only between quads whose lower edges are exactly equal.
        return quads.OrderBy(q => q.Item1.Y).ThenBy(q => q.Item1.X).ToList();
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_edges_and_centre()
    {
        var image = Image(new Vector2(200, 200), Bordered(), ImageType.Sliced);

        var quads = Quads(image);
        Assert.Equal(9, quads.Count);
        // The right and top borders are measured from the far edges: 200 - 30 = 170 across and 200
        // - 40 = 160 up. In the 100-pixel texture the same borders cut at 0.1 and 0.7 across, 0.2
        // and 0.6 up, so the corners keep their pixel size while the rest stretches.
        float[] xs = [0, 10, 170, 200], ys = [0, 20, 160, 200];
        float[] us = [0, 0.1f, 0.7f, 1], vs = [0, 0.2f, 0.6f, 1];
        // Runs on across rows without a reset, matching the sorted order of the quads.
        int q = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++, q++)
            {
                Near(new Vector2(xs[column], ys[row]), quads[q].Min);
                Near(new Vector2(xs[column + 1], ys[row + 1]), quads[q].Max);
                Near(new Vector2(us[column], vs[row]), quads[q].UvMin);
                Near(new Vector2(us[column + 1], vs[row + 1]), quads[q].UvMax);
            }
        }

        image.FillCenter = false;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(8, Quads(image).Count);
        // The count alone would not tell which quad went. (10, 20) is the lower-left corner of the
        // centre, just inside the left and bottom borders.
        Assert.DoesNotContain(Quads(image), quad => quad.Min == new Vector2(10, 20));
    }

    [Fact]
    public void Sliced_borders_wider_than_the_rectangle_shrink_in_proportion()
    {
        // Left 10 and right 30 make 40 in a rectangle 20 wide: both halve.
        var image = Image(new Vector2(20, 200), Bordered(), ImageType.Sliced);

        // The halved borders are 5 and 15, so the right cut falls at 20 - 15 = 5, on top of the
        // left one. Distinct merges the two, which leaves three positions instead of four.
        var xs = image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order();
        Assert.Equal(new float[] { 0, 5, 20 }, xs);
    }

    [Fact]
    public void A_sprite_drawn_at_half_its_pixels_per_unit_shows_twice_as_large()
    {
        var sprite = new Sprite(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f), 50f, new Vector4(10, 20, 30, 40));
        var image = Image(new Vector2(200, 200), sprite, ImageType.Sliced);

        Assert.Equal(0.5f, image.PixelsPerUnit);
        // Borders are divided by the 0.5 above: left 10 becomes 20 and right 30 becomes 60, which
        // puts the right cut at 200 - 60 = 140.
        Assert.Equal(new float[] { 0, 20, 140, 200 }, image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order());
        image.SetNativeSize();
        Assert.Equal(new Vector2(200, 200), image.RectTransform.SizeDelta);
        Assert.Equal((200f, 200f), (image.PreferredWidth, image.PreferredHeight));
        // The minimum size is the room the borders need: (10 + 30) / 0.5 = 80 across and (20 + 40)
        // / 0.5 = 120 up. The preferred size is the whole sprite, 100 / 0.5 = 200.
        Assert.Equal((80f, 120f), (image.MinWidth, image.MinHeight));
    }

    [Fact]
    public void A_tiled_image_repeats_its_sprite_and_cuts_the_last_tile()
    {
        // A 10 x 10 sprite at the top-right of a 20 x 20 atlas, over a 25 x 10 rectangle: tiles 10, 10 and 5 wide.
        var sprite = new Sprite(new Texture2D(20, 20), new Rect(10, 10, 10, 10), new Vector2(0.5f));
        var image = Image(new Vector2(25, 10), sprite, ImageType.Tiled);

        var quads = Quads(image);
        Assert.Equal(3, quads.Count);
        // The third tile starts at 20 and is cut at the rectangle's edge, 25. Its texture is cut
        // by the same half: the sprite spans 0.5 to 1 in the atlas, so u ends at 0.5 + 0.5 * 0.5 =
        // 0.75.
        Near(new Vector2(20, 0), quads[2].Min);
        Near(new Vector2(25, 10), quads[2].Max);
        Near(new Vector2(0.5f, 0.5f), quads[0].UvMin);
        Near(new Vector2(1f, 1f), quads[0].UvMax);
        Near(new Vector2(0.5f, 0.5f), quads[2].UvMin);
        Near(new Vector2(0.75f, 1f), quads[2].UvMax);
    }

    [Fact]
    public void A_tiled_image_with_a_border_tiles_its_edges_and_centre()
    {
        // Border 10 all round on a 30 x 30 sprite: the inner tile is 10 x 10; a 50 x 30 rectangle has 3 centre tiles.
        var sprite = new Sprite(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f), 100f, new Vector4(10, 10, 10, 10));
        var image = Image(new Vector2(50, 30), sprite, ImageType.Tiled);

        var quads = Quads(image);
        // 3 centre, 2 side edges of one tile each, 3 + 3 top and bottom edge tiles, 4 corners.
        Assert.Equal(15, quads.Count);
        // Picks the centre tiles. The side edges lie in the same row but span 0 to 10 and 40 to
        // 50, so the limits on x leave them out. Each centre tile shows the whole inner third of
        // the texture.
        Assert.All(quads.Where(q => q.Min.Y == 10 && q.Min.X >= 10 && q.Max.X <= 40), q =>
        {
            Near(new Vector2(1 / 3f, 1 / 3f), q.UvMin);
            Near(new Vector2(2 / 3f, 2 / 3f), q.UvMax);
        });
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, origin 1 from the right or top. A quarter of 200 is
    /// 50, so from the right the bar starts at 200 - 50 = 150; 0.6 of 100 is 60, so from the top it
    /// starts at 40.
    /// </summary>
    public static TheoryData<FillMethod, int, float, Vector2, Vector2> LinearFills => new()
    {
        { FillMethod.Horizontal, 0, 0.25f, new(0, 0), new(50, 100) },
        { FillMethod.Horizontal, 1, 0.25f, new(150, 0), new(200, 100) },
        { FillMethod.Vertical, 0, 0.6f, new(0, 0), new(200, 60) },
        { FillMethod.Vertical, 1, 0.6f, new(0, 40), new(200, 100) },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void A_bar_fill_trims_the_quad_and_its_texture_from_the_origin_edge(FillMethod method, int origin, float amount, Vector2 min, Vector2 max)
    {
        var image = Image(new Vector2(200, 100), Sprite.Create(new Texture2D(8, 8)), ImageType.Filled);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Canvas.ForceUpdateCanvases();

        var quad = Assert.Single(Quads(image));
        Near(min, quad.Min);
        Near(max, quad.Max);
        // The texture is cut along with the bar, not squeezed into it: a bar that ends at 50 of
        // 200 ends at u = 0.25.
        Near(min / new Vector2(200, 100), quad.UvMin);
        Near(max / new Vector2(200, 100), quad.UvMax);
    }

    /// <summary>
    /// Angles are swept in the rectangle scaled to a unit square. For Radial180 with origin 1, a
    /// quarter of the half turn is 45 degrees, clockwise from straight up around (0, 0.5). The ray
    /// meets the top edge at (0.5, 1), and the triangle it closes has the area 0.5 * 0.5 / 2 =
    /// 0.125.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, Vector2, Vector2> RadialFills => new()
    {
        // method, origin, clockwise, amount, covered fraction of the rectangle, a point inside, a point outside (as fractions)
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f, new(0.2f, 0.8f), new(0.8f, 0.2f) },
        { FillMethod.Radial90, 0, false, 0.5f, 0.5f, new(0.8f, 0.2f), new(0.2f, 0.8f) },
        { FillMethod.Radial90, 2, true, 0.5f, 0.5f, new(0.8f, 0.2f), new(0.2f, 0.8f) },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, new(0.25f, 0.5f), new(0.75f, 0.5f) },
        { FillMethod.Radial180, 0, false, 0.5f, 0.5f, new(0.75f, 0.5f), new(0.25f, 0.5f) },
        { FillMethod.Radial180, 1, true, 0.25f, 0.125f, new(0.1f, 0.9f), new(0.1f, 0.1f) },
        { FillMethod.Radial360, 0, true, 0.25f, 0.25f, new(0.25f, 0.25f), new(0.75f, 0.25f) },
        { FillMethod.Radial360, 0, false, 0.25f, 0.25f, new(0.75f, 0.25f), new(0.25f, 0.25f) },
        { FillMethod.Radial360, 2, true, 0.5f, 0.5f, new(0.75f, 0.5f), new(0.25f, 0.5f) },
        { FillMethod.Radial360, 3, true, 0.125f, 0.125f, new(0.9f, 0.45f), new(0.9f, 0.55f) },
        { FillMethod.Radial360, 0, true, 0.875f, 0.875f, new(0.45f, 0.1f), new(0.6f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(RadialFills))]
    public void A_radial_fill_covers_the_swept_part_of_the_rectangle(FillMethod method, int origin, bool clockwise, float amount, float covered,
        Vector2 inside, Vector2 outside)
    {
        var size = new Vector2(200, 100);
        var image = Image(size, null, ImageType.Filled);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        Canvas.ForceUpdateCanvases();

        var triangles = new List<CanvasVertex>();
        image.Mesh.GetTriangleList(triangles);
        // Dividing by the size maps the rectangle to a unit square, so summed areas are fractions
        // of it and the test points need no scaling.
        var points = triangles.Select(v => new Vector2(v.Position.X, v.Position.Y) / size).ToList();
        float area = 0f;
        bool hitInside = false, hitOutside = false;
        for (int i = 0; i < points.Count; i += 3)
        {
            // The absolute value makes the winding irrelevant. Overlapping triangles would count
            // twice and push the sum above the expected fraction.
            area += MathF.Abs(Cross(points[i + 1] - points[i], points[i + 2] - points[i])) / 2f;
            hitInside |= InTriangle(inside, points[i], points[i + 1], points[i + 2]);
            hitOutside |= InTriangle(outside, points[i], points[i + 1], points[i + 2]);
        }
        // Compared to three decimals. The area does not say which side was filled; the two points
        // below do.
        Assert.Equal(covered, area, 3);
        Assert.True(hitInside, "the swept part is not covered");
        Assert.False(hitOutside, "the part not swept yet is covered");
        // Texture coordinates follow the positions (no sprite: the whole texture over the rectangle).
        Assert.All(triangles, v => Near(new Vector2(v.Position.X, v.Position.Y) / size, new Vector2(v.Uv0.X, v.Uv0.Y)));
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by a and b, positive when b lies
    /// counter-clockwise from a.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        // A point is outside when it lies left of one edge and right of another. For the triangle
        // (0, 0), (1, 0), (0, 1), the point (1, 1) gives 1 and -1 for the first two edges, so it
        // is out. Zeros count for neither side, so a point on an edge is inside, and either
        // winding works.
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    public void Empty_and_full_fills_draw_nothing_or_the_whole_rectangle(float amount, int vertices)
    {
        var image = Image(new Vector2(50, 50), null, ImageType.Filled);
        image.FillAmount = amount;
        Canvas.ForceUpdateCanvases();

        // An empty fill must emit no vertices at all, not a quad of zero size; a full one is a
        // plain quad of four.
        Assert.Equal(vertices, image.Mesh.VertexCount);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f, 0f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0f, 50f, 200f, 150f)]
    [InlineData(1f, 1f, 0f, 100f, 200f, 200f)]
    public void Preserving_the_aspect_fits_the_sprite_and_places_it_by_the_pivot(float pivotX, float pivotY, float minX, float minY, float maxX, float maxY)
    {
        // A 2:1 sprite in a 200 x 200 rectangle: 200 x 100, placed along y by the pivot.
        var image = Image(new Vector2(200, 200), Sprite.Create(new Texture2D(40, 20)), ImageType.Simple);
        image.RectTransform.Pivot = new Vector2(pivotX, pivotY);
        image.PreserveAspect = true;
        Canvas.ForceUpdateCanvases();

        var quad = Assert.Single(Quads(image));
        // Mesh positions are relative to the pivot, so adding the pivot's offset measures them
        // from the lower-left corner again. The sprite leaves 100 units of height free, and the
        // pivot's share of that goes below it: 0.5 gives y from 50 to 150.
        var offset = new Vector2(pivotX, pivotY) * 200f;
        Near(new Vector2(minX, minY), quad.Min + offset);
        Near(new Vector2(maxX, maxY), quad.Max + offset);
    }

    [Fact]
    public void A_raw_image_draws_its_uv_rectangle_and_takes_its_native_size()
    {
        var raw = Graphic<RawImage>("Raw", _canvas.Transform, new Vector2(10, 10));
        raw.Texture = new Texture2D(64, 32);
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        // Comes after the texture and UvRect are set because the size depends on both: 64 * 0.5 =
        // 32 by 32 * 0.5 = 16.
        raw.SetNativeSize();
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Vector2(32, 16), raw.RectTransform.SizeDelta);
        var quad = Assert.Single(Quads(raw));
        Near(new Vector2(0.25f, 0.5f), quad.UvMin);
        Near(new Vector2(0.75f, 1f), quad.UvMax);
        Assert.Same(raw.Texture, raw.MainTexture);
    }
}
