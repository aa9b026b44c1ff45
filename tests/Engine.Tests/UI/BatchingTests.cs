/*
 * Runs canvas updates through Host.Step and reads the results from each canvas's DrawList and from
 * what the null UI back end recorded. The constructor installs the back ends before a test builds
 * its canvases, and Dispose takes them out again. Textures are named A and B so that a row of
 * batches can be written as letters. A simple graphic here is one quad of four vertices, which is
 * how vertex numbers and counts relate to graphics.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>How canvas updates join graphics into draw calls, keep their order, clip, fade and skip unchanged frames.</summary>
public class BatchingTests : UITest
{
    private readonly NullRenderBackend _backend = new();
    private readonly NullUIRenderBackend _ui = new();
    private readonly Texture2D _a = Solid(4, 4, ByteColor.White, "A");
    private readonly Texture2D _b = Solid(4, 4, ByteColor.Black, "B");

    public BatchingTests()
    {
        RenderPipeline.Install(_backend);
        UIRenderer.Install(_ui);
    }

    public override void Dispose()
    {
        // Uninstalling runs in the reverse order of the constructor and comes before the base
        // class's own teardown.
        UIRenderer.Uninstall();
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// The quad is 10 wide and centred on x, so its left edge lies at x - 5.
    /// </summary>
    private RawImage Raw(string name, Transform parent, Texture2D texture, float x = 0f)
    {
        var raw = Graphic<RawImage>(name, parent, new Vector2(10, 10), new Vector2(x, 0));
        raw.Texture = texture;
        return raw;
    }

    private static string Textures(Canvas canvas) => string.Join(" ", canvas.DrawList.Batches.Select(b => b.Texture.Name));

    /// <summary>
    /// Only neighbours in drawing order may join: in "A B A", merging the two A graphics would move
    /// one of them past B and change what covers what.
    /// </summary>
    [Theory]
    [InlineData("A A A", "A")]
    [InlineData("A A B B", "A B")]
    [InlineData("A B A", "A B A")]
    [InlineData("B A A B A", "B A B A")]
    public void Consecutive_graphics_with_one_texture_share_a_draw_call(string drawn, string batches)
    {
        var canvas = OverlayCanvas();
        int i = 0;
        // Arguments are evaluated left to right, so the name uses i before i++ raises it: G0 sits
        // at 0 and G1 at 20. After the loop, i is the number of graphics.
        foreach (var name in drawn.Split(' ')) Raw($"G{i}", canvas.Transform, name == "A" ? _a : _b, x: 20 * i++);

        Host.Step();

        Assert.Equal(batches, Textures(canvas));
        Assert.Equal(batches.Split(' ').Length, _ui.DrawCalls);
        // The vertices follow the hierarchy: graphic i's quad is the i-th in the list.
        var list = canvas.DrawList;
        for (int g = 0; g < i; g++) Assert.Equal(20f * g - 5f, list.Vertices[g * 4].Position.X);
        // The batches together must account for the whole index list, with nothing left over or
        // counted twice.
        Assert.Equal(list.Batches.Sum(b => b.IndexCount), list.IndexCount);
    }

    [Fact]
    public void Children_draw_after_their_parent_and_sibling_order_decides_the_rest()
    {
        var canvas = OverlayCanvas();
        var back = Raw("Back", canvas.Transform, _a);
        var inner = Raw("Inner", back.Transform, _b);
        var front = Raw("Front", canvas.Transform, _a);
        Host.Step();
        Assert.Equal("A B A", Textures(canvas));
        Assert.Equal((0, 1, 2), (back.Depth, inner.Depth, front.Depth));

        // With Front first, the order is Front, Back, Inner. The two A graphics become neighbours
        // and share a batch, so three batches become two.
        front.Transform.SetAsFirstSibling();
        Host.Step();

        Assert.Equal("A B", Textures(canvas));
        Assert.Equal((0, 1, 2), (front.Depth, back.Depth, inner.Depth));
    }

    [Fact]
    public void A_material_change_splits_a_batch_and_inactive_graphics_are_left_out()
    {
        var canvas = OverlayCanvas();
        var first = Raw("First", canvas.Transform, _a);
        var second = Raw("Second", canvas.Transform, _a);
        var third = Raw("Third", canvas.Transform, _a);
        // The three graphics share a texture, so the material alone causes the split.
        second.Material = new Material(UIMaterials.DefaultShader, "Tinted");
        Host.Step();
        Assert.Equal(new[] { "UI Default", "Tinted", "UI Default" }, canvas.DrawList.Batches.Select(b => b.Material.Name));

        second.Node.SetActive(false);
        Host.Step();

        var batch = Assert.Single(canvas.DrawList.Batches);
        // With Second gone, First and Third are neighbours again: two quads of four vertices.
        Assert.Equal(8, batch.VertexCount);
        Assert.Same(first.MaterialForRendering, third.MaterialForRendering);
    }

    [Fact]
    public void Unchanged_frames_keep_the_draw_list_and_any_change_rebuilds_it()
    {
        var canvas = OverlayCanvas();
        var image = Graphic<Image>("Image", canvas.Transform, new Vector2(10, 10));
        Host.Step();
        // The version counts rebuilds of the list, so it must stand still over idle frames and
        // rise by exactly one for each changed frame.
        int version = canvas.DrawList.Version;

        Host.Run(3);
        Assert.Equal(version, canvas.DrawList.Version);

        image.Color = Color.Red;
        Host.Step();
        Assert.Equal(version + 1, canvas.DrawList.Version);
        Assert.Equal(new ByteColor(255, 0, 0), canvas.DrawList.Vertices[0].Color);

        image.RectTransform.AnchoredPosition = new Vector2(50, 0);
        Host.Step();
        Assert.Equal(version + 2, canvas.DrawList.Version);
        // The 10-wide image now has its centre at 50, so its left edge is at 45.
        Assert.Equal(45f, canvas.DrawList.Vertices[0].Position.X);

        image.Sprite = Sprite.Create(_b);
        Host.Step();
        Assert.Same(_b, Assert.Single(canvas.DrawList.Batches).Texture);
    }

    [Fact]
    public void Canvas_groups_fade_the_vertices_below_them()
    {
        var canvas = OverlayCanvas();
        var group = Rect("Group", canvas.Transform, new Vector2(100, 100));
        group.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Rect("Inner", group, new Vector2(50, 50));
        inner.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Graphic<Image>("Faded", inner, new Vector2(10, 10)).Color = new Color(1, 1, 1, 0.8f);
        var reset = Rect("Reset", inner, new Vector2(10, 10));
        var own = reset.Node.AddComponent<CanvasGroup>();
        // This cuts Reset off from the 0.5 * 0.5 of the groups above it, leaving only its own
        // alpha.
        own.IgnoreParentGroups = true;
        own.Alpha = 0.9f;
        reset.Node.AddComponent<Image>();
        Host.Step();

        var vertices = canvas.DrawList.Vertices;
        // Both groups and the image's own colour multiply: 0.5 * 0.5 * 0.8 = 0.2, and 0.2 * 255 =
        // 51.
        Assert.Equal(51, vertices[0].Color.A);
        // Vertex 4 starts the second quad, Reset's image: 0.9 * 255 = 229.5, rounded to 230.
        Assert.Equal(230, vertices[4].Color.A);
    }

    [Fact]
    public void A_rectangle_mask_clips_its_descendants_and_leaves_out_what_it_hides_wholly()
    {
        var canvas = OverlayCanvas();
        var mask = Rect("Mask", canvas.Transform, new Vector2(100, 100));
        mask.Node.AddComponent<RectMask>();
        mask.Node.AddComponent<Image>();
        Raw("Inside", mask, _a, x: 0);
        Raw("Hidden", mask, _a, x: 300);
        // Free has the same position as Hidden but is not under the mask, so it must still be
        // drawn.
        Raw("Free", canvas.Transform, _a, x: 300);
        Host.Step();

        var batches = canvas.DrawList.Batches;
        // These are the mask's own image, Inside and Free. The mask does not clip its own graphic,
        // and Inside and Free stay apart despite their shared texture because only one is clipped.
        // Hidden adds no vertices, so the middle batch has just four.
        Assert.Equal(3, batches.Count);
        Assert.Equal(0, batches[0].ClipCount);
        Assert.Equal((1, 4), (batches[1].ClipCount, batches[1].VertexCount));
        Assert.Equal(0, batches[2].ClipCount);
        var clip = canvas.DrawList.Clips[batches[1].ClipStart];
        Assert.True(clip.Contains(new Vector3(49, -49, 0)));
        Assert.False(clip.Contains(new Vector3(51, 0, 0)));
    }

    [Fact]
    public void Nested_masks_with_the_same_axes_merge_and_a_turned_one_adds_a_clip()
    {
        var canvas = OverlayCanvas();
        var outer = Rect("Outer", canvas.Transform, new Vector2(100, 100));
        outer.Node.AddComponent<RectMask>();
        // Outer covers -50 to 50 on both axes, and Inner, centred on (50, 50), covers 0 to 100.
        var inner = Rect("Inner", outer, new Vector2(100, 100), new Vector2(50, 50));
        inner.Node.AddComponent<RectMask>();
        var merged = Raw("Merged", inner, _a);
        var turned = Rect("Turned", inner, new Vector2(40, 40));
        turned.LocalRotation = Rotations.FromEuler(0, 0, 45);
        turned.Node.AddComponent<RectMask>();
        Raw("Deepest", turned, _a);
        Host.Step();

        var list = canvas.DrawList;
        var first = list.Batches[0];
        Assert.Equal(1, first.ClipCount);
        var overlap = list.Clips[first.ClipStart];
        // Only the quarter where the two masks overlap: canvas (0, 0) to (50, 50).
        Assert.True(overlap.Contains(new Vector3(25, 25, 0)));
        // This point lies in Outer only and the next one in Inner only, so each shows that the
        // other mask still counts in the merged clip.
        Assert.False(overlap.Contains(new Vector3(-25, 25, 0)));
        Assert.False(overlap.Contains(new Vector3(75, 75, 0)));
        Assert.Equal(2, list.Batches[1].ClipCount);
        // The merged clip comes first and the turned one after it. A 40-wide square has its
        // corners 28.3 from the centre, so 27 along x is inside; its sides are 20 away, so the
        // point (19, 19) from the centre, at a distance of 26.9, is outside.
        var diamond = list.Clips[list.Batches[1].ClipStart + 1];
        // The turned mask is a diamond around (50, 50): its corner direction is clipped, its side direction is not.
        Assert.True(diamond.Contains(new Vector3(50 + 27, 50, 0)));
        Assert.False(diamond.Contains(new Vector3(50 + 19, 50 + 19, 0)));
    }

    [Fact]
    public void A_shape_mask_pushes_and_pops_the_stencil_around_what_it_clips()
    {
        var canvas = OverlayCanvas();
        var mask = Rect("Mask", canvas.Transform, new Vector2(100, 100));
        mask.Node.AddComponent<Image>();
        // The mask's image is still drawn to mark the stencil but writes no colour, hence false in
        // both its push and pop steps.
        mask.Node.AddComponent<ShapeMask>().ShowGraphic = false;
        Raw("A1", mask, _a);
        Raw("A2", mask, _a, x: 20);
        var unmasked = Raw("Unmasked", mask, _a, x: 40);
        unmasked.Maskable = false;
        Raw("After", canvas.Transform, _b);
        Host.Step();

        // The push raises the level from 0 to 1, A1 and A2 draw together at 1, and the pop draws
        // the mask's quad again to return to 0. Unmasked shares their texture but needs reference
        // 0, so it gets its own batch even though it lies between push and pop.
        var steps = canvas.DrawList.Batches.Select(b => (b.Stencil, b.StencilReference, b.WritesColor, b.VertexCount)).ToArray();
        Assert.Equal(new[]
        {
            (StencilStep.Push, 0, false, 4),
            (StencilStep.None, 1, true, 8),
            (StencilStep.None, 0, true, 4),
            (StencilStep.Pop, 1, false, 4),
            (StencilStep.None, 0, true, 4),
        }, steps);
        Assert.True(canvas.DrawList.UsesStencil);
    }

    [Fact]
    public void A_batch_never_holds_more_vertices_than_16_bit_indices_reach()
    {
        var canvas = OverlayCanvas();
        // 17,000 quads need 68,000 vertices, more than the 65,536 a 16-bit index can address, so
        // one texture and material must still give two batches.
        for (int i = 0; i < 17_000; i++) Raw($"G{i}", canvas.Transform, _a);
        Host.Step();

        var batches = canvas.DrawList.Batches;
        Assert.Equal(2, batches.Count);
        Assert.Equal(UIBatch.MaxVertices, batches[0].VertexCount);
        Assert.Equal(68_000 - UIBatch.MaxVertices, batches[1].VertexCount);
        // Indices count from their batch's first vertex, so each must stay inside its own batch.
        var indices = canvas.DrawList.Indices.ToArray();
        foreach (var batch in batches)
            Assert.All(indices[batch.IndexStart..(batch.IndexStart + batch.IndexCount)], index => Assert.True(index < batch.VertexCount));
    }

    [Fact]
    public void Overlays_draw_after_the_cameras_by_sorting_order_and_camera_canvases_inside_their_pass()
    {
        var eye = new Node("Eye").AddComponent<Camera>();
        eye.Node.Tag = Camera.MainCameraTag;
        var uiCamera = new Node(Canvas.UICameraName).AddComponent<Camera>();
        uiCamera.Depth = 5;
        // High is created before Low, so creation order alone would give the wrong result.
        var high = OverlayCanvas("High", sortingOrder: 3);
        var low = OverlayCanvas("Low", sortingOrder: -1);
        var onCamera = OverlayCanvas("On camera");
        onCamera.RenderMode = CanvasRenderMode.ScreenCamera;
        var world = OverlayCanvas("World");
        world.RenderMode = CanvasRenderMode.World;
        world.Node.Layer = 9;
        // World is on layer 9, which only this camera shows, so it must turn up once, in this
        // pass. The UI camera's mask is empty, yet the canvas bound to that camera is still
        // expected to draw.
        eye.CullingMask = 1 << 9;
        uiCamera.CullingMask = 0;
        foreach (var canvas in new[] { high, low, onCamera, world }) Raw("Image", canvas.Transform, _a);

        Host.Step();

        Assert.Equal(new[] { "World", "On camera", "Low", "High" }, _ui.Canvases.Select(c => c.Canvas.Name));
        Assert.Equal(new[] { true, true, false, false }, _ui.Canvases.Select(c => c.InWorld));
        // No camera was assigned to the canvas, so this one was found through its node's name.
        Assert.Same(uiCamera, onCamera.RenderCamera);
        // The camera canvas fills the UI camera's view: its corners project onto the screen's corners.
        var corners = WorldCorners(onCamera.RectTransform);
        // Corners 0 and 2 are opposite each other, so together they fix the whole rectangle; Z is
        // cleared because only the screen position matters.
        Near(Vector3.Zero, uiCamera.WorldToScreenPoint(corners[0]) with { Z = 0 }, 0.05f);
        Near(new Vector3(1280, 720, 0), uiCamera.WorldToScreenPoint(corners[2]) with { Z = 0 }, 0.05f);
        Assert.Equal(1, _ui.FrameCount);
    }

    [Fact]
    public void A_camera_canvas_without_any_camera_draws_as_an_overlay_and_a_set_camera_wins_over_the_ui_camera()
    {
        var canvas = OverlayCanvas("Lost");
        canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        Raw("Image", canvas.Transform, _a);
        // With no camera in the scene, the canvas must still be drawn, as an overlay, instead of
        // disappearing.
        Host.Step();
        Assert.Null(canvas.RenderCamera);
        Assert.False(Assert.Single(_ui.Canvases).InWorld);

        // Both cameras exist before the next step, so the assigned one has to win against a UI
        // camera that could really have been used.
        new Node(Canvas.UICameraName).AddComponent<Camera>();
        var chosen = new Node("Chosen").AddComponent<Camera>();
        canvas.WorldCamera = chosen;
        Host.Step();

        Assert.Same(chosen, canvas.RenderCamera);
        Assert.True(Assert.Single(_ui.Canvases).InWorld);
    }
}
