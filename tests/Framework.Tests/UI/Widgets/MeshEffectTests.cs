/*
 * Checks three vertex effects (mirror, outline shadow, gradient) by comparing a graphic's mesh
 * before and after the effect is added. Picture builds a white sprite image on an overlay canvas,
 * Effect attaches and configures one effect, and Triangles rebuilds the canvases and returns the
 * mesh as a flat triangle list. The order matters: a plain list has to be read before Effect runs,
 * because both readings come from the same graphic. Expected positions are relative to the
 * graphic's centre, so mirroring amounts to a change of sign.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using UIExtend;

namespace Framework.Tests.UI.Widgets;

/// <summary>Mirror, outline shadow and gradient over a graphic's mesh.</summary>
public class MeshEffectTests : UITest
{
    /// <summary>
    /// The default 100 x 80 rectangle differs from the 40 x 40 sprite, so a native size taken from
    /// the sprite can be told from the starting size.
    /// </summary>
    private static Image Picture(ImageType type = ImageType.Simple, Vector4 border = default, Vector2? size = null)
    {
        var image = Graphic<Image>("Emblem", OverlayCanvas().Transform, size ?? new Vector2(100, 80));
        image.Sprite = Sprite.Create(Solid(40, 40, ByteColor.White), border: border);
        image.Type = type;
        return image;
    }

    /// <summary>
    /// The component is attached before configure runs, so its properties are set on a live effect.
    /// The forced update then rebuilds the mesh, which lets the gradient tests read graphic.Mesh
    /// directly.
    /// </summary>
    private static T Effect<T>(Graphic graphic, Action<T>? configure = null) where T : VertexEffect, new()
    {
        var effect = graphic.Node.AddComponent<T>();
        configure?.Invoke(effect);
        Engine.UI.Canvas.ForceUpdateCanvases();
        return effect;
    }

    /// <summary>
    /// Three consecutive entries form one triangle, so a quad gives six. The block offsets and the
    /// Chunk(3) check in these tests rely on that layout.
    /// </summary>
    private static CanvasVertex[] Triangles(Graphic graphic)
    {
        Engine.UI.Canvas.ForceUpdateCanvases();
        var list = new List<CanvasVertex>();
        graphic.Mesh.GetTriangleList(list);
        return list.ToArray();
    }

    /// <summary>
    /// Factor 1 means the effect leaves the vertex count as it was, which is expected of filled and
    /// tiled images. A simple image has 6 vertices, so a quarter mirror gives 6 x 4 = 24.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, Mirror.MirrorType.Horizontal, 2)]
    [InlineData(ImageType.Simple, Mirror.MirrorType.Vertical, 2)]
    [InlineData(ImageType.Simple, Mirror.MirrorType.Quarter, 4)]
    [InlineData(ImageType.Sliced, Mirror.MirrorType.Quarter, 4)] // no border: as simple
    [InlineData(ImageType.Filled, Mirror.MirrorType.Quarter, 1)]
    [InlineData(ImageType.Tiled, Mirror.MirrorType.Horizontal, 1)]
    public void Mirror_multiplies_the_vertices_by_its_copies(ImageType type, Mirror.MirrorType mirrorType, int factor)
    {
        var image = Picture(type);
        // Read before the effect is attached; afterwards the plain count can no longer be had from
        // this graphic.
        int plain = Triangles(image).Length;
        Effect<Mirror>(image, m => m.mirrorType = mirrorType);
        Assert.Equal(plain * factor, Triangles(image).Length);
    }

    [Theory]
    [InlineData(Mirror.MirrorType.Horizontal, false)]
    [InlineData(Mirror.MirrorType.Vertical, false)]
    [InlineData(Mirror.MirrorType.Horizontal, true)]
    [InlineData(Mirror.MirrorType.Quarter, false)]
    public void Each_mirrored_copy_shows_the_drawn_part_reflected_across_the_centre(Mirror.MirrorType mirrorType, bool reversed)
    {
        var image = Picture();
        Effect<Mirror>(image, m => { m.mirrorType = mirrorType; m.isReversed = reversed; });
        var v = Triangles(image);
        // One quad is two triangles of three vertices, so the drawn part is v[0..6] and the first
        // copy v[6..12].
        int n = 6;
        bool x = mirrorType != Mirror.MirrorType.Vertical, y = mirrorType != Mirror.MirrorType.Horizontal;
        // The drawn part: the left half, the bottom half or the bottom-left quarter.
        Assert.All(v[..n], p => Assert.True((!x || p.Position.X <= 0) && (!y || p.Position.Y <= 0), $"{p.Position}"));
        // The first copy mirrors the drawn part across the vertical (or horizontal) centre line, texture and all.
        var copy = v[n..(2 * n)];
        // Reflecting across one axis flips the winding, so that copy lists its vertices backwards
        // and is turned round here to pair with v[i]. A reversed copy flips both axes, which is a
        // half turn and keeps the winding and the order.
        if (!reversed) Array.Reverse(copy);
        for (int i = 0; i < n; i++)
        {
            var expected = v[i].Position;
            if (mirrorType != Mirror.MirrorType.Vertical) expected.X = -expected.X;
            // A reversed horizontal copy negates X and Y, so (-50, -40) lands on (50, 40); an
            // unreversed one lands on (50, -40).
            if (mirrorType == Mirror.MirrorType.Vertical || reversed) expected.Y = -expected.Y;
            Assert.Equal(expected, copy[i].Position);
            Assert.Equal(v[i].Uv0, copy[i].Uv0);
        }
    }

    [Fact]
    public void A_sliced_mirror_keeps_the_border_and_drops_the_squeezed_out_triangles()
    {
        // A left border wider than half the rectangle: the columns right of the centre squeeze to nothing.
        var image = Picture(ImageType.Sliced, new Vector4(10, 0, 2, 0), new Vector2(12, 80));
        var before = Triangles(image);
        Effect<Mirror>(image);
        var after = Triangles(image);
        // Two full copies would be exactly twice the plain count; a smaller number shows that
        // triangles were dropped.
        Assert.True(after.Length < before.Length * 2, $"{after.Length} of {before.Length * 2}");
        // Each of the two copies must keep the same number of triangles, so the total is a
        // multiple of 2 x 3.
        Assert.Equal(0, after.Length % 6);
        // A squared distance above 1e-10 is a length above 0.00001, so no triangle may have its
        // first two or last two corners on one point.
        foreach (var t in after.Chunk(3))
            Assert.True(Vector3.DistanceSquared(t[0].Position, t[1].Position) > 1e-10f && Vector3.DistanceSquared(t[1].Position, t[2].Position) > 1e-10f);
        // Dropping triangles must not narrow the picture: it still spans the full 12 units, from
        // -6 to 6.
        Assert.Equal(-6f, after.Min(v => v.Position.X));
        Assert.Equal(6f, after.Max(v => v.Position.X));
    }

    [Fact]
    public void Mirror_sets_its_native_size_with_room_for_the_copies()
    {
        var image = Picture();
        var mirror = Effect<Mirror>(image, m => m.mirrorType = Mirror.MirrorType.Quarter);
        mirror.SetNativeSize();
        // The quarter mirror draws the sprite twice on each axis, so 40 x 40 becomes 80 x 80.
        Assert.Equal(new Vector2(80, 80), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Outline_shadow_gives_six_copies_with_the_source_last()
    {
        var graphic = Graphic<Image>("Title", OverlayCanvas().Transform, new Vector2(100, 40));
        // A half-transparent graphic shows which copies take over its alpha and which do not.
        graphic.Color = new Color(1, 1, 1, 128 / 255f);
        var plain = Triangles(graphic);
        var effect = Effect<OutlineShadow>(graphic, e =>
        {
            e.shadowEffectDistance = new Vector2(4, -4);
            e.outlineEffectDistance = new Vector2(2, 1);
            e.outlineEffectColor = new Color(1, 0, 0, 1);
            e.shadowUseGraphicAlpha = false;
        });
        var v = Triangles(graphic);
        int n = plain.Length;
        Assert.Equal(6 * n, v.Length);
        // The blocks in mesh order: the shadow, the outline distance with its four sign
        // combinations, then the unmoved source. Later triangles are drawn over earlier ones, so
        // the source has to come last.
        Vector2[] offsets = [new(4, -4), new(2, 1), new(2, -1), new(-2, 1), new(-2, -1), Vector2.Zero];
        for (int block = 0; block < 6; block++)
            for (int i = 0; i < n; i++)
                Assert.Equal(plain[i].Position + new Vector3(offsets[block], 0), v[block * n + i].Position);
        // The shadow colour is left at its default here. Multiplied by the graphic's alpha, its
        // 128 would drop to about 64.
        Assert.Equal(new ByteColor(0, 0, 0, 128), v[0].Color);           // shadow alpha as set
        Assert.Equal(new ByteColor(255, 0, 0, 128), v[n].Color);         // 255 x 128 / 255
        Assert.Equal(plain[0].Color, v[5 * n].Color);
        Assert.Equal(new Vector2(2, 1), effect.outlineEffectDistance);
    }

    /// <summary>
    /// Each axis is limited to 600 either way. A vector with one broken component is refused as a
    /// whole, so the old value stays and one error is logged; clamping logs none.
    /// </summary>
    [Fact]
    public void Outline_distances_are_clamped_and_broken_ones_refused()
    {
        var graphic = Graphic<Image>("Title", OverlayCanvas().Transform, new Vector2(100, 40));
        var effect = Effect<OutlineShadow>(graphic);
        effect.outlineEffectDistance = new Vector2(700, -900);
        Assert.Equal(new Vector2(600, -600), effect.outlineEffectDistance);
        effect.shadowEffectDistance = new Vector2(float.NaN, 1);
        effect.outlineEffectDistance = new Vector2(1, float.PositiveInfinity);
        Assert.Equal(new Vector2(1, -1), effect.shadowEffectDistance);
        Assert.Equal(new Vector2(600, -600), effect.outlineEffectDistance);
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
    }

    /// <summary>
    /// The start edge is that of the nearest quarter turn: 200 counts as 180 and 300 as 270, the
    /// same side as -90. An angle beyond a full turn is stored reduced, 450 - 360 = 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "left")]
    [InlineData(90f, 90f, "top")]
    [InlineData(200f, 200f, "right")]
    [InlineData(-90f, -90f, "bottom")]
    [InlineData(450f, 90f, "top")]
    [InlineData(300f, 300f, "bottom")]
    public void Gradient_puts_the_start_colour_at_the_edge_its_angle_names(float angle, float stored, string edge)
    {
        var graphic = Graphic<Image>("Title", OverlayCanvas().Transform, new Vector2(100, 40));
        graphic.Color = new Color(1, 1, 1, 128 / 255f);
        var gradient = Effect<Gradient>(graphic, g =>
        {
            g.startColor = new ByteColor(255, 0, 0, 255);
            g.endColor = new ByteColor(0, 0, 255, 255);
            g.angle = angle;
        });
        Assert.Equal(stored, gradient.angle);
        foreach (var v in graphic.Mesh.Vertices)
        {
            // The vertices lie on the outer edges, so the sign of a coordinate tells which edge a
            // vertex belongs to.
            bool atStart = edge switch
            {
                "left" => v.Position.X < 0,
                "right" => v.Position.X > 0,
                "top" => v.Position.Y > 0,
                _ => v.Position.Y < 0,
            };
            // The gradient replaces the colour but keeps the graphic's transparency: 255 x 128 /
            // 255 = 128.
            Assert.Equal(atStart ? new ByteColor(255, 0, 0, 128) : new ByteColor(0, 0, 255, 128), v.Color);
        }
    }

    /// <summary>
    /// At t = 0.25 red is 191.25 and blue 63.75, giving 191 and 63; rounding would give 64. A t of
    /// 2 acts as 1 and a t of -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 191, 0, 63)]
    [InlineData(0f, 2f, 0, 0, 255)]
    [InlineData(0f, -1f, 255, 0, 0)]
    public void Gradient_channels_are_cut_to_whole_numbers_with_t_clamped(float unused, float t, int r, int g, int b)
    {
        _ = unused;
        var c = Gradient.Lerp(new ByteColor(255, 0, 0, 255), new ByteColor(0, 0, 255, 255), t);
        Assert.Equal(new ByteColor((byte)r, (byte)g, (byte)b, 255), c);
    }

    [Fact]
    public void A_gradient_over_a_rectangle_of_no_width_shows_its_start()
    {
        var graphic = Graphic<Image>("Line", OverlayCanvas().Transform, new Vector2(0, 40));
        Effect<Gradient>(graphic, g => g.startColor = new ByteColor(10, 20, 30, 255));
        // All vertices share one X, so there is no distance to blend over and each must take the
        // start colour.
        Assert.All(graphic.Mesh.Vertices.ToArray(), v => Assert.Equal(new ByteColor(10, 20, 30, 255), v.Color));
    }
}
