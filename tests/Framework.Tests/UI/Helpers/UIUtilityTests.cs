/*
 * Tests the static UI helpers: conversions between screen, canvas and world, pointer hit tests,
 * clamping, bounds, the hollow mesh, rectangle setters and the skeleton loader. MakeCanvas, Rect
 * and FiveStacked build the scenes. The numbers assume a screen of 1280 x 720 with its centre at
 * (640, 360), and canvas coordinates that start from that centre. Canvases are updated explicitly
 * before points are converted or graphics are hit, as no frames are run here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.Skeleton2D;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.UI.Helpers;

public sealed class UIUtilityTests : FrameworkTest
{
    /// <summary>
    /// Makes either an overlay canvas or one seen through its own camera, ten units in front of it.
    /// The update comes last, so that scale, mode and camera have taken effect when the caller
    /// starts converting points.
    /// </summary>
    private static Canvas MakeCanvas(bool withCamera, float scale)
    {
        var node = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        var canvas = node.GetComponent<Canvas>()!;
        canvas.ScaleFactor = scale;
        if (withCamera)
        {
            var camera = new Node("UICamera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            canvas.RenderMode = CanvasRenderMode.ScreenCamera;
            canvas.WorldCamera = camera;
        }
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>
    /// Parents without keeping the world pose, so that the position given is relative to the parent
    /// whatever the canvas scale is. Size and position are written after parenting for the same
    /// reason.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rect = Node.CreateUI(name).RectTransform!;
        rect.SetParent(parent, keepWorldPose: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Allows 0.02 units of difference, since conversions through a camera do not come out exact.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 2e-2f, $"expected {expected} but was {actual}");

    /// <summary>
    /// Scales of zero and below are included because the conversions must treat them as 1 rather
    /// than divide by zero or mirror the result.
    /// </summary>
    public static TheoryData<bool, float> Canvases => new() { { false, 1f }, { false, 2f }, { true, 1f }, { true, 2f }, { false, 0f }, { false, -3f } };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void Points_and_sizes_convert_between_screen_and_canvas(bool withCamera, float scale)
    {
        var canvas = MakeCanvas(withCamera, scale);
        // The scale the helpers should really use. At scale 2 the screen corner lies (640, 360)
        // pixels from the centre, which makes (320, 180) canvas units.
        float s = scale > 0f ? scale : 1f;

        Near(Vector2.Zero, AsXY(UIUtility.ScreenToCanvasPoint(canvas, new Vector2(640, 360))));
        Near(new Vector2(640, 360) / s, AsXY(UIUtility.ScreenToCanvasPoint(canvas, new Vector2(1280, 720))));
        Near(new Vector2(-640, 0) / s, AsXY(UIUtility.ScreenToCanvasPoint(canvas, new Vector2(0, 360))));
        Near(new Vector2(1280, 720), UIUtility.CanvasToScreenPoint(canvas, new Vector3(640, 360, 0) / s));
        Near(new Vector2(200, 100), UIUtility.CanvasToScreenSize(canvas, new Vector2(200, 100) / s));
        Near(new Vector2(200, 100) / s, UIUtility.ScreenToCanvasSize(canvas, new Vector2(200, 100)));
        // An overlay's world units are screen pixels; through a camera a world size shrinks with the canvas's own scale.
        var world = UIUtility.CanvasToWorldSize(canvas, new Vector3(50, 30, 0));
        Assert.Equal(0f, world.Z);
        if (!withCamera) Near(new Vector2(50, 30) * s, AsXY(world));
        else Near(new Vector2(50, 30) * canvas.Transform.LossyScale.X, AsXY(world));
    }

    [Fact]
    public void An_overlay_canvas_at_scale_2_maps_the_screen_corner_to_its_centre_as_the_design_says()
    {
        var canvas = MakeCanvas(false, 2f);
        // Resizes the canvas after the update, to 1280 x 720 of its own units. At scale 2 that
        // covers 2560 x 1440 pixels, so the pixel (1280, 720) is its middle and maps to zero.
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        Near(Vector2.Zero, AsXY(UIUtility.ScreenToCanvasPoint(canvas, new Vector2(1280, 720))));
    }

    /// <summary>
    /// Without a camera, world x and y count as screen pixels and z is dropped: (100, 100) less the
    /// centre (640, 360) gives (-540, -260). Sizes lose their sign as well, so -30 becomes 30.
    /// </summary>
    [Fact]
    public void World_points_without_a_camera_take_x_and_y_unchanged()
    {
        var canvas = MakeCanvas(false, 1f);
        Near(new Vector2(-540, -260), AsXY(UIUtility.WorldToCanvasPoint(canvas, new Vector3(100, 100, 5), null)));
        Near(new Vector2(30, 40), UIUtility.WorldToScreenSize(new Vector3(-30, 40, 9), null));
    }

    // Five graphics stacked at the centre: g0 at the back ... g4 in front; front-most first in the results.
    public static TheoryData<int, int, bool> ContainsDepths => new()
    {
        // target, search depth, expected
        { 4, 0, true }, { 3, 0, false }, { 3, 1, true }, { 0, 3, false }, { 0, 4, true }, { 0, -1, true }, { 2, 2, true }, { 1, 2, false },
    };

    /// <summary>
    /// The depth is the last index examined, counted from 0 at the front. Graphic g1 has index 3,
    /// so depth 2 misses it, while g2 has index 2 and is found. A depth of -1 still reaches g0 at
    /// the very back.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContainsDepths))]
    public void IsPointerContainsTarget_examines_results_up_to_the_search_depth(int target, int depth, bool expected)
    {
        var (graphics, data) = FiveStacked();
        Assert.Equal(expected, UIUtility.IsPointerContainsTarget(data, graphics[target].Node, depth));
    }

    /// <summary>
    /// Positions for FindRaycastTarget count from 1, unlike the search depth: 1 is the front-most
    /// g4, 5 is g0, and both 0 and 6 give null.
    /// </summary>
    [Fact]
    public void Finding_targets_by_position_and_the_front_most_test()
    {
        var (g, data) = FiveStacked();
        Assert.Null(UIUtility.FindRaycastTarget(data, 0));
        Assert.Same(g[4].Node, UIUtility.FindRaycastTarget(data, 1));
        Assert.Same(g[0].Node, UIUtility.FindRaycastTarget(data, 5));
        Assert.Null(UIUtility.FindRaycastTarget(data, 6));

        // The position limits what is returned in found, not the search for the target: g0 is
        // fifth, yet the call succeeds and hands back the first result, g4. When the target is not
        // hit, found is null.
        Assert.True(UIUtility.IsPointerContainsAndFindTarget(data, g[0].Node, 1, out var found));
        Assert.Same(g[4].Node, found);
        Assert.False(UIUtility.IsPointerContainsAndFindTarget(data, new Node("elsewhere"), 9, out found));
        Assert.Null(found);

        Assert.True(UIUtility.IsPointerOverTarget(data, g[4].Node));
        Assert.False(UIUtility.IsPointerOverTarget(data, g[3].Node));
        // These overloads take a pointer id and a screen position instead of event data, and must
        // agree with the calls above.
        Assert.True(UIUtility.IsPointerOverTarget(-1, new Vector2(640, 360), g[4].Node));
        Assert.True(UIUtility.IsPointerContainsTarget(-1, new Vector2(640, 360), g[0].Node));
        Assert.False(UIUtility.IsPointerOverTarget(-1, new Vector2(10, 10), g[4].Node));
        Assert.Same(UIUtility.cachedEventData, UIUtility.cachedEventData);
    }

    /// <summary>
    /// The event data is made while the event system still exists, and the system is destroyed
    /// afterwards. Queries must then answer false or null, and passing a click on must return
    /// without throwing.
    /// </summary>
    [Fact]
    public void Without_an_event_system_hit_tests_find_nothing_and_passing_on_does_nothing()
    {
        var (g, data) = FiveStacked();
        EngineObject.DestroyImmediate(EventSystem.Current!.Node);
        Assert.False(UIUtility.IsPointerOverTarget(data, g[4].Node));
        Assert.False(UIUtility.IsPointerContainsTarget(-1, new Vector2(640, 360), g[4].Node));
        Assert.Null(UIUtility.FindRaycastTarget(data, 1));
        UIUtility.PassPointerClickEventToTarget(g[4].Node, data);
    }

    /// <summary>
    /// Counts its clicks and overwrites three fields of the event data, so that a caller's record
    /// survives only if the helper puts it back.
    /// </summary>
    private sealed class Meddler : Behaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData data)
        {
            Clicks++;
            data.PointerDrag = data.PointerEnter = data.PointerPress = Node;
        }
    }

    /// <summary>
    /// Three different starting values, one of them null, show that each field is restored to its
    /// own old value. The second Meddler on the canvas node shows that the click does not travel up
    /// to the parent.
    /// </summary>
    [Fact]
    public void Passing_a_click_on_runs_the_target_only_and_restores_the_callers_record()
    {
        var (g, data) = FiveStacked();
        var meddler = g[2].Node.AddComponent<Meddler>();
        var parentMeddler = g[2].Node.Transform.Parent!.Node.AddComponent<Meddler>();
        data.PointerDrag = g[0].Node;
        data.PointerEnter = g[1].Node;
        data.PointerPress = null;

        UIUtility.PassPointerClickEventToTarget(g[2].Node, data);

        Assert.Equal(1, meddler.Clicks);
        Assert.Equal(0, parentMeddler.Clicks);
        Assert.Same(g[0].Node, data.PointerDrag);
        Assert.Same(g[1].Node, data.PointerEnter);
        Assert.Null(data.PointerPress);
    }

    /// <summary>
    /// Builds five centred images, so that a pointer at (640, 360) hits them all. Later siblings
    /// are in front, which makes g4 the first result and g0 the last. The event system has to exist
    /// before the event data is built from it, and the canvas is updated so that the new rectangles
    /// can be hit.
    /// </summary>
    private (Image[] Graphics, PointerEventData Data) FiveStacked()
    {
        var canvas = MakeCanvas(false, 1f);
        EventSystem.GetOrCreate();
        var graphics = Enumerable.Range(0, 5).Select(i => Rect("g" + i, canvas.Transform, new Vector2(100 + i, 100)).Node.AddComponent<Image>()).ToArray();
        Canvas.ForceUpdateCanvases();
        return (graphics, new PointerEventData(EventSystem.Current) { Position = new Vector2(640, 360) });
    }

    /// <summary>
    /// The root spans -100 to 100 and -50 to 50. A child 20 wide at x = -120 starts at -130, is
    /// pushed by 30 and ends at -90. At (95, 60) it sticks out by 5 and by 20, which gives (90,
    /// 40).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Clamps => new()
    {
        // child size, child position, position afterwards (root 200 x 100 at the centre)
        { new Vector2(20, 20), new Vector2(0, 0), new Vector2(0, 0) },
        { new Vector2(20, 20), new Vector2(-120, 0), new Vector2(-90, 0) },
        { new Vector2(20, 20), new Vector2(95, 60), new Vector2(90, 40) },
        // Wider than the root: both pushes from the unmoved bounds, (−100 − −160) + (100 − 140) = 20.
        { new Vector2(300, 20), new Vector2(-10, 0), new Vector2(10, 0) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ClampOnRect_pushes_the_child_inside_the_root(Vector2 size, Vector2 position, Vector2 expected)
    {
        var canvas = MakeCanvas(false, 1f);
        var root = Rect("Root", canvas.Transform, new Vector2(200, 100));
        var child = Rect("Child", root, size, position);
        UIUtility.ClampOnRect(root, child);
        Near(expected, child.AnchoredPosition);
    }

    /// <summary>
    /// The aspect is width divided by height: in a square of 100, aspect 2 gives 100 x 50 and
    /// aspect 0.5 gives 50 x 100. An aspect of zero, NaN or infinity, or a parent without height,
    /// leaves the target at its initial 7 x 7.
    /// </summary>
    public static TheoryData<float, float, float, Vector2> Aspects => new()
    {
        { 100, 100, 2f, new Vector2(100, 50) },
        { 100, 100, 0.5f, new Vector2(50, 100) },
        { 100, 100, 0f, new Vector2(7, 7) },
        { 100, 100, float.NaN, new Vector2(7, 7) },
        { 100, 100, float.PositiveInfinity, new Vector2(7, 7) },
        { 100, 0, 1f, new Vector2(7, 7) },
    };

    [Theory]
    [MemberData(nameof(Aspects))]
    public void ClampOnRectWithAspect_fits_the_largest_size_or_leaves_a_bad_request_alone(float w, float h, float aspect, Vector2 expected)
    {
        var canvas = MakeCanvas(false, 1f);
        var parent = Rect("Parent", canvas.Transform, new Vector2(w, h));
        var target = Rect("Target", parent, new Vector2(7, 7));
        UIUtility.ClampOnRectWithAspect(target, parent, aspect);
        Near(expected, target.SizeDelta);
        // The untouched size doubles as the mark of a refused request: an error must be logged in
        // those rows and in no others.
        Assert.Equal(expected == new Vector2(7, 7), Log.OfType(LogType.Error).Any());
    }

    /// <summary>
    /// The last argument restricts the result to the rectangle itself. With descendants, the
    /// 200-wide grandchild sets the width; without them, the child's own 20 x 10 remains, centred
    /// at x = 5. Extents are half sizes, hence the factor 2.
    /// </summary>
    [Fact]
    public void Relative_bounds_ignore_descendants_when_asked_and_are_zero_for_a_scene_node()
    {
        var canvas = MakeCanvas(false, 1f);
        var child = Rect("Child", canvas.Transform, new Vector2(20, 10), new Vector2(5, 0));
        Rect("Wide", child, new Vector2(200, 10));
        Assert.Equal(new Vector3(200, 10, 0), UIUtility.CalculateRelativeUIRectBounds(canvas.Transform, child, false).Extents * 2f);
        var own = UIUtility.CalculateRelativeUIRectBounds(canvas.Transform, child, true);
        Assert.Equal(new Vector3(5, 0, 0), own.Center);
        Assert.Equal(new Vector3(20, 10, 0), own.Extents * 2f);
        Assert.Equal(default, UIUtility.CalculateRelativeUIRectBounds(canvas.Transform, new Node("plain").Transform, true));
    }

    /// <summary>
    /// A node with nothing to measure gives bounds of zero size at its position. The second
    /// argument of Bounds is a half size: the mesh runs from -1 to 1 on each axis, so its extents
    /// are 1, moved along with the node to x = 10.
    /// </summary>
    [Fact]
    public void World_bounds_of_a_mesh_filter_are_in_world_space_and_a_bare_node_gives_its_position()
    {
        var node = new Node("Crate");
        node.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), Vector3.Zero), UIUtility.GetWorldBounds(node.Transform, false, true));
        node.AddComponent<MeshFilter>().Mesh = Mesh.FromVertices("m", [new(-1, -1, -1), new(1, 1, 1), new(1, -1, 1)], [0, 1, 2]);
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), Vector3.One), UIUtility.GetWorldBounds(node.Transform, false, true));
    }

    [Fact]
    public void Object_bounds_on_a_graphic_for_a_rectangle_a_scene_object_and_a_rectangle_on_no_canvas()
    {
        var canvas = MakeCanvas(false, 1f);
        var graphic = Rect("Graphic", canvas.Transform, new Vector2(200, 100), new Vector2(-50, 0)).Node.AddComponent<Image>();
        var target = Rect("Target", canvas.Transform, new Vector2(20, 10), new Vector2(30, 0));
        // The result is relative to the graphic, not the canvas: the target at 30 and the graphic
        // at -50 are 80 apart.
        var onCanvas = UIUtility.CalculateObjectBoundsOnGraphic(graphic, target, false, true, null);
        Assert.Equal(new Vector3(80, 0, 0), onCanvas.Center);
        Assert.Equal(new Vector3(20, 10, 0), onCanvas.Extents * 2f);

        var camera = new Node("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var crate = new Node("Crate");
        crate.AddComponent<MeshFilter>().Mesh = Primitives.Create(PrimitiveShape.Cube);
        crate.AddComponent<MeshRenderer>();
        var seen = UIUtility.CalculateObjectBoundsOnGraphic(graphic, crate.Transform, false, false, camera);
        Near(Vector2.Zero, AsXY(seen.Center));
        // The size on screen depends on the camera's projection, so this sets just a lower limit.
        // The depth must be flattened to zero.
        Assert.True(seen.Extents.X > 10f && seen.Extents.Y > 10f && seen.Extents.Z == 0f, seen.ToString());

        // A rectangle that belongs to no canvas cannot be converted, and the helper is expected to
        // throw rather than return empty bounds.
        var loose = Node.CreateUI("Loose").RectTransform!;
        Assert.Throws<InvalidOperationException>(() => UIUtility.CalculateObjectBoundsOnGraphic(graphic, loose, false, false, null));
    }

    /// <summary>
    /// Vertices 0 to 3 form one rectangle and 4 to 7 the other; here they coincide, so the
    /// triangles have no area but must still be written. Each side takes two triangles, 4 × 2 × 3 =
    /// 24 indices. The first side is 4, 0, 1 and 4, 1, 5, and the last one wraps round to vertices
    /// 0 and 4. The exact list also fixes the winding.
    /// </summary>
    [Fact]
    public void A_hollow_equal_to_the_graphic_gives_eight_vertices_and_eight_degenerate_triangles()
    {
        var canvas = MakeCanvas(false, 1f);
        var frame = Rect("Frame", canvas.Transform, new Vector2(100, 50)).Node.AddComponent<Image>();
        var hole = Rect("Hole", frame.Transform, new Vector2(100, 50));
        var vh = new VertexBuilder();
        UIUtility.PopulateHollowMesh(vh, frame, hole);
        Assert.Equal(8, vh.VertexCount);
        Assert.Equal(24, vh.IndexCount);
        for (int i = 0; i < 4; i++) Assert.Equal(vh.GetVertex(i).Position, vh.GetVertex(i + 4).Position);
        Assert.Equal(new[] { 4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4 }, vh.Indices.ToArray());
    }

    /// <summary>
    /// Both setters take a node and look up its rectangle. A node without one must cause an
    /// exception, not a silent no-op.
    /// </summary>
    [Fact]
    public void Rect_setters_write_the_rectangle_and_refuse_a_node_without_one()
    {
        var canvas = MakeCanvas(false, 1f);
        var rect = Rect("R", canvas.Transform, new Vector2(1, 1));
        UIRectUtil.SetSizeDelta(rect.Node, 30, 40);
        UIRectUtil.SetAnchoredPosition(rect.Node, 1, 2, 3);
        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), rect.AnchoredPosition3D);
        Assert.Throws<InvalidOperationException>(() => UIRectUtil.SetSizeDelta(new Node("plain"), 1, 1));
    }

    [Fact]
    public void The_skeleton_tool_loads_a_fitted_graphic_and_plays_on_track_zero()
    {
        var canvas = MakeCanvas(false, 1f);
        // Without skeleton data the loader returns null instead of creating an empty node.
        Assert.Null(SkeletonAnimTool.LoadSkeletonAnimation(null, null, canvas.Transform));
        var data = SkeletonDataAsset.FromJson("box", """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "a" } ],
              "attachments": { "s": { "a": { "x": 10, "y": 5, "width": 40, "height": 20 } } },
              "animations": { "spin": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } } } }
            """, _ => null)!;
        var graphic = SkeletonAnimTool.LoadSkeletonAnimation(data, null, canvas.Transform)!;
        Assert.Equal("box", graphic.Node.Name);
        Assert.False(graphic.RaycastTarget);
        Assert.Equal(new Vector2(40, 20), graphic.RectTransform.SizeDelta);
        // The pivot is placed so that the skeleton's origin stays at the node's position. The
        // attachment is centred at (10, 5) and measures 40 x 20, so the pivot is -10/40 + 0.5 =
        // 0.25 across and -5/20 + 0.5 = 0.25 up.
        Assert.Equal(new Vector2(-10f / 40f + 0.5f, -5f / 20f + 0.5f), graphic.RectTransform.Pivot);

        SkeletonAnimTool.Play(graphic, "spin", false);
        // Play puts the animation on track 0, and its last argument ends up as the Loop flag of
        // that track entry.
        Assert.Equal("spin", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.False(graphic.AnimationState.GetCurrent(0)!.Loop);
    }

    private static Vector2 AsXY(Vector3 v) => new(v.X, v.Y);
}
