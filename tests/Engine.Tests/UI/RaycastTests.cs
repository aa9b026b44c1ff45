/*
 * Places graphics on canvases, casts a ray at a screen point and checks which nodes are hit and in
 * what order, front-most first. The tests go from sorting between canvases through raycast
 * targets, canvas groups and masks to nested, camera and world canvases. A helper turns the hits
 * into node names; the full records stay in a shared list, which some tests read afterwards for
 * distance, depth or canvas.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>UI raycasts: front-most first across canvases, masks (turned too), raycast targets and canvas groups.</summary>
public class RaycastTests : UITest
{
    /// <summary>
    /// Refilled by each cast, so its entries describe the latest one only; read the details before
    /// casting again.
    /// </summary>
    private readonly List<UIRaycastHit> _hits = new();

    private string[] HitsAt(Vector2 screenPoint)
    {
        UIRaycast.RaycastAll(screenPoint, _hits);
        return _hits.Select(h => h.Node.Name).ToArray();
    }

    /// <summary>
    /// Canvas A is created first in both rows, so swapping the sorting orders shows that the order
    /// decides and not creation. Within a canvas the later sibling is in front.
    /// </summary>
    [Theory]
    [InlineData(0, 5, new[] { "Top B", "Bottom B", "Top A", "Bottom A" })]
    [InlineData(5, 0, new[] { "Top A", "Bottom A", "Top B", "Bottom B" })]
    public void Hits_come_front_most_first_across_canvases_by_sorting_order(int orderA, int orderB, string[] expected)
    {
        foreach (var (name, order) in new[] { ("A", orderA), ("B", orderB) })
        {
            var canvas = OverlayCanvas(name, order);
            Graphic<Image>("Bottom " + name, canvas.Transform, new Vector2(100, 100));
            Graphic<Image>("Top " + name, canvas.Transform, new Vector2(50, 50));
        }

        // The point 10, 10 lies in both sizes of square, 40, -40 only in the large ones, which
        // reach 50 from the centre, and 60, 0 in none.
        Assert.Equal(expected, HitsAt(Screen(10, 10)));
        Assert.Equal(expected.Where(n => n.StartsWith("Bottom")), HitsAt(Screen(40, -40)));
        Assert.Empty(HitsAt(Screen(60, 0)));
    }

    [Fact]
    public void A_hit_says_where_it_landed_and_how_it_sorts()
    {
        var canvas = OverlayCanvas("Canvas", sortingOrder: 2);
        Graphic<Image>("Back", canvas.Transform, new Vector2(100, 100));
        var front = Graphic<Image>("Front", canvas.Transform, new Vector2(100, 100), new Vector2(20, 0));

        // Front is shifted by 20 and covers -30 to 70 across, so this point lies in both images
        // and Front must come first.
        UIRaycast.RaycastAll(Screen(30, 5), _hits);

        var hit = _hits[0];
        Assert.Same(front, hit.Graphic);
        Assert.Same(canvas, hit.Canvas);
        // Depth counts graphics within the canvas from the back, so Back has 0 and Front 1. An
        // overlay has no camera and reports an infinite camera depth, and its world position is
        // the screen point itself with z at 0.
        Assert.Equal((1, 2), (hit.Depth, hit.SortingOrder));
        Assert.Equal(float.PositiveInfinity, hit.CameraDepth);
        Near(Screen(30, 5), hit.ScreenPosition);
        Near(new Vector3(Screen(30, 5), 0), hit.WorldPosition);
        Assert.Equal(0, _hits[1].Depth);
    }

    [Fact]
    public void Graphics_that_are_no_raycast_targets_or_inactive_let_the_ray_through()
    {
        var canvas = OverlayCanvas();
        Graphic<Image>("Back", canvas.Transform, new Vector2(100, 100));
        // The three graphics that must be passed through are added after Back and so lie in front
        // of it; each is taken out in a different way.
        Graphic<Image>("Glass", canvas.Transform, new Vector2(100, 100)).RaycastTarget = false;
        Graphic<Image>("Hidden", canvas.Transform, new Vector2(100, 100)).Node.SetActive(false);
        Graphic<Image>("Off", canvas.Transform, new Vector2(100, 100)).Enabled = false;

        Assert.Equal(new[] { "Back" }, HitsAt(Screen(0, 0)));
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_raycasts_hide_their_subtree_unless_a_group_below_starts_afresh()
    {
        var canvas = OverlayCanvas();
        var group = Rect("Group", canvas.Transform, new Vector2(100, 100));
        // Blocks the group's own image as well as Passed. Fresh escapes because its group ignores
        // the parents, until that group stops blocking too.
        group.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        group.Node.AddComponent<Image>();
        Graphic<Image>("Passed", group, new Vector2(50, 50));
        var fresh = Graphic<Image>("Fresh", group, new Vector2(20, 20));
        var own = fresh.Node.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;

        Assert.Equal(new[] { "Fresh" }, HitsAt(Screen(0, 0)));
        own.BlocksRaycasts = false;
        Assert.Empty(HitsAt(Screen(0, 0)));
    }

    /// <summary>
    /// The mask reaches 50 from its centre. Turned by 45 degrees its corners lie at about 70.7 on
    /// the axes, so 0, 65 is inside and 0, 75 outside. The point 45, 45 is then beyond the slanted
    /// edge, though a bounding box would still contain it.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 45f, true)]
    [InlineData(45f, 45f, 45f, false)]
    [InlineData(45f, 30f, 0f, true)]
    [InlineData(45f, 0f, 65f, true)]
    [InlineData(45f, 0f, 75f, false)]
    public void A_rectangle_mask_limits_hits_below_it_to_its_true_outline(float maskRoll, float x, float y, bool hit)
    {
        var canvas = OverlayCanvas();
        var mask = Rect("Mask", canvas.Transform, new Vector2(100, 100));
        mask.LocalRotation = Rotations.FromEuler(0, 0, maskRoll);
        mask.Node.AddComponent<RectMask>();
        var child = Graphic<Image>("Child", mask, new Vector2(400, 400));
        // Undoes the rotation inherited from the mask; at 400 by 400 the child covers each tested
        // point, so only the mask can cause a miss.
        child.Transform.Rotation = Quaternion.Identity;

        Assert.Equal(hit, HitsAt(Screen(x, y)).Contains("Child"));
    }

    [Fact]
    public void A_shape_mask_limits_hits_below_it_to_its_graphic_and_unmaskable_graphics_ignore_masks()
    {
        var canvas = OverlayCanvas();
        var mask = Rect("Mask", canvas.Transform, new Vector2(100, 100));
        // The mask's own graphic is no raycast target and so never appears among the hits, but its
        // rectangle still limits Masked. Free opts out of masking and is hit beyond the edge at
        // 50.
        mask.Node.AddComponent<Image>().RaycastTarget = false;
        mask.Node.AddComponent<ShapeMask>();
        Graphic<Image>("Masked", mask, new Vector2(300, 300));
        Graphic<Image>("Free", mask, new Vector2(300, 300)).Maskable = false;

        Assert.Equal(new[] { "Free", "Masked" }, HitsAt(Screen(40, 40)));
        Assert.Equal(new[] { "Free" }, HitsAt(Screen(60, 40)));
    }

    [Fact]
    public void A_nested_canvas_sorts_itself_and_the_masks_above_it_still_clip_it()
    {
        var canvas = OverlayCanvas();
        var mask = Rect("Mask", canvas.Transform, new Vector2(100, 100));
        mask.Node.AddComponent<RectMask>();
        var popup = Rect("Popup", mask, new Vector2(300, 300));
        var nested = popup.Node.AddComponent<Canvas>();
        // With its own sorting order of 10, the popup comes before a graphic that is a later
        // sibling in the root canvas. Its sorting is independent, but its clipping is not: at 80,
        // 0 the 300 wide popup is cut off by the mask's edge at 50.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Graphic<Image>("In popup", popup, new Vector2(300, 300));
        Graphic<Image>("Above popup", canvas.Transform, new Vector2(300, 300));

        // The popup's own sorting order puts it in front of a later sibling of its root canvas.
        Assert.Equal(new[] { "In popup", "Above popup" }, HitsAt(Screen(0, 0)));
        Assert.Same(nested, _hits[0].Canvas);
        Assert.Equal(10, _hits[0].SortingOrder);
        // The mask above the nested canvas still clips it.
        Assert.Equal(new[] { "Above popup" }, HitsAt(Screen(80, 0)));
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_the_ui_camera_and_sorts_behind_overlays()
    {
        // The canvas is never given a camera here; the node's name is what links the two. The odd
        // position and rotation make sure the ray really goes through this camera.
        var uiCamera = new Node(Canvas.UICameraName).AddComponent<Camera>();
        uiCamera.Transform.Position = new Vector3(100, 50, -20);
        uiCamera.Transform.Rotation = Rotations.FromEuler(10, 20, 0);
        // Even an order of 50 does not lift a camera canvas above an overlay.
        var cameraCanvas = OverlayCanvas("Camera canvas", sortingOrder: 50);
        cameraCanvas.RenderMode = CanvasRenderMode.ScreenCamera;
        cameraCanvas.PlaneDistance = 30f;
        Graphic<Image>("On camera", cameraCanvas.Transform, new Vector2(200, 200));
        var overlay = OverlayCanvas("Overlay");
        Graphic<Image>("On overlay", overlay.Transform, new Vector2(20, 20));
        // Brings the canvas into place before its camera before the ray is cast, since no frame is
        // run in this test.
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new[] { "On overlay", "On camera" }, HitsAt(Screen(0, 0)));
        var hit = _hits[1];
        Assert.Equal(uiCamera.Depth, hit.CameraDepth);
        // The ray through the centre meets the canvas at its plane distance, 30.
        Assert.Equal(30f, hit.Distance, 2);
        Assert.Equal(new[] { "On camera" }, HitsAt(Screen(90, -90)));
        Assert.Empty(HitsAt(Screen(110, 0)));
    }

    [Fact]
    public void A_world_canvas_is_hit_through_the_main_camera_and_not_from_behind()
    {
        var eye = new Node("Eye").AddComponent<Camera>();
        // The tag makes this the main camera, through which the world canvas is hit.
        eye.Node.Tag = Camera.MainCameraTag;
        var world = Node.CreateUI("World", typeof(Canvas), typeof(CanvasRaycaster));
        var canvas = world.GetComponent<Canvas>()!;
        canvas.RenderMode = CanvasRenderMode.World;
        world.RectTransform!.SizeDelta = new Vector2(4, 4);
        world.Transform.Position = new Vector3(0, 0, 10);
        Graphic<Image>("Sign", world.Transform, new Vector2(2, 2));
        var centre = new Vector2(640, 360);

        Assert.Equal(new[] { "Sign" }, HitsAt(centre));
        Assert.Equal(10f, _hits[0].Distance, 3);

        // Turns the back of the canvas to the camera. Reversed graphics are ignored by default, so
        // the sign is missed until the raycaster's flag is switched off.
        world.Transform.Rotation = Rotations.FromEuler(0, 180, 0);
        Assert.Empty(HitsAt(centre));
        world.GetComponent<CanvasRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal(new[] { "Sign" }, HitsAt(centre));
    }

    /// <summary>
    /// Accepts only points more than 20 from the rectangle's local origin. A point that cannot be
    /// converted to local space is refused as well.
    /// </summary>
    private sealed class Ring : Image
    {
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            RectTransform.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local) && local.Length() > 20f;
    }

    [Fact]
    public void A_graphic_can_refuse_points_inside_its_rectangle()
    {
        var canvas = OverlayCanvas();
        Graphic<Ring>("Ring", canvas.Transform, new Vector2(100, 100));

        // The first point is about 7 from the centre and falls in the hole; the second is about 42
        // away, still within the rectangle.
        Assert.Empty(HitsAt(Screen(5, 5)));
        Assert.Equal(new[] { "Ring" }, HitsAt(Screen(30, 30)));
    }
}
