/*
 * Checks RectTransform on small trees of rectangles whose numbers can be worked out by hand. A
 * test builds its nodes with the Rect helper, often under a fresh Parent, changes layout values,
 * and compares sizes, anchored positions and world corners with expected figures. WorldCorners
 * gives the corners as bottom-left, top-left, top-right, bottom-right, and the indices 0 to 3
 * below rely on that order. Near allows a small tolerance, while Assert.Equal on vectors demands
 * the exact value. The later tests follow the same layout rules through screen points, scene
 * files, clones, refused values and relative bounds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Anchor, pivot and corner maths, how rectangles follow their parents, and screen points.</summary>
public class RectTransformTests : UITest
{
    // A parent 400 x 300 centred on the world origin: its rectangle runs from (-200, -150) to (200, 150).
    private static RectTransform Parent() => Rect("Parent", null, new Vector2(400f, 300f));

    /// <summary>
    /// The size is the parent's size times the anchor span, plus the size delta. The local
    /// rectangle starts at minus pivot times size, and the pivot sits at the point it picks between
    /// the two anchors, moved by the anchored position. In the last row the width is 0 + 80 and the
    /// height 300 - 100 = 200, so the local rectangle starts at (-20, -100). The pivot lies at x =
    /// -200 + 30 = -170, which puts the left edge at -190 and the right edge at -110.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2> Layouts => new()
    {
        // name, anchor min, anchor max, pivot, size delta, anchored position, local rect, world bottom-left, world top-right
        { "point anchors in the middle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(-50, -25, 100, 50), new(-40, -5), new(60, 45) },
        { "stretched over the parent", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(-200, -150, 400, 300), new(-200, -150), new(200, 150) },
        { "stretched with insets", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -40), new(0, 0), new(-190, -130, 380, 260), new(-190, -130), new(190, 130) },
        { "stretched, shifted by its offset", new(0, 0), new(1, 1), new(0, 0), new(-20, -40), new(5, 10), new(0, 0, 380, 260), new(-195, -140), new(185, 120) },
        { "bottom-left corner, pivot bottom-left", new(0, 0), new(0, 0), new(0, 0), new(50, 60), new(5, 5), new(0, 0, 50, 60), new(-195, -145), new(-145, -85) },
        { "top-right corner, pivot top-right", new(1, 1), new(1, 1), new(1, 1), new(50, 60), new(-5, -5), new(-50, -60, 50, 60), new(145, 85), new(195, 145) },
        { "top band, pivot at its top", new(0, 1), new(1, 1), new(0.5f, 1), new(-20, 40), new(0, -10), new(-190, -40, 380, 40), new(-190, 100), new(190, 140) },
        { "left column, pivot off-centre", new(0, 0), new(0, 1), new(0.25f, 0.5f), new(80, -100), new(30, 0), new(-20, -100, 80, 200), new(-190, -100), new(-110, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_give_the_rectangle_and_its_world_corners(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchoredPosition, Rect expectedRect, Vector2 bottomLeft, Vector2 topRight)
    {
        var child = Rect(name, Parent(), Vector2.Zero);
        child.SetRect(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);

        Near(expectedRect, child.Rect);
        Near(expectedRect.Size, child.Size);
        Near(expectedRect.Center, child.Rect.Center);
        var corners = WorldCorners(child);
        Near(new Vector3(bottomLeft, 0), corners[0]);
        Near(new Vector3(bottomLeft.X, topRight.Y, 0), corners[1]);
        Near(new Vector3(topRight, 0), corners[2]);
        Near(new Vector3(topRight.X, bottomLeft.Y, 0), corners[3]);

        // Setting the values one by one, in another order, ends in the same place.
        var again = Rect(name + " again", child.Parent, Vector2.Zero);
        // The anchors come last here, so the corners match only if a setter leaves the other four
        // values alone and the rectangle follows from all five together. The comparison is exact,
        // without the tolerance of Near.
        again.AnchoredPosition = anchoredPosition;
        again.SizeDelta = sizeDelta;
        again.Pivot = pivot;
        again.AnchorMax = anchorMax;
        again.AnchorMin = anchorMin;
        Assert.Equal(corners, WorldCorners(again));
    }

    [Fact]
    public void Nested_stretched_rectangles_follow_a_resized_ancestor()
    {
        var parent = Parent();
        var panel = Rect("Panel", parent, Vector2.Zero);
        // A size delta of -40 around a centred pivot takes 20 units from each side, so the panel
        // is 360 x 260 and runs from (-180, -130) to (180, 130).
        panel.SetRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-40, -40), Vector2.Zero);
        var badge = Rect("Badge", panel, new Vector2(20, 20));
        badge.SetRect(Vector2.One, Vector2.One, Vector2.One, new Vector2(20, 20), Vector2.Zero);
        var fill = Rect("Fill", panel, Vector2.Zero);
        // Anchors from 0 to 0.5 across and 0 to 1 upwards, with no size delta, cover the left half
        // of the panel. The right edge is then at x = -180 + 180 = 0.
        fill.SetRect(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero);

        Near(new Vector3(180, 130, 0), WorldCorners(badge)[2]);
        Near(new Vector3(0, 130, 0), WorldCorners(fill)[2]);

        // Only the top ancestor changes. Badge and fill sit two levels below it, so the change has
        // to reach them through the panel, which becomes 560 x 60 and runs from (-280, -30) to
        // (280, 30).
        parent.SizeDelta = new Vector2(600, 100);

        // The panel keeps its 20-unit insets, the badge its top-right corner, the fill half the panel.
        Near(new Vector3(280, 30, 0), WorldCorners(badge)[2]);
        Near(new Vector3(260, 10, 0), WorldCorners(badge)[0]);
        Near(new Vector3(-280, -30, 0), WorldCorners(fill)[0]);
        Near(new Vector3(0, 30, 0), WorldCorners(fill)[2]);
        // The anchored position is measured from the anchors, so it stays zero although the badge
        // has moved in the world.
        Assert.Equal(Vector2.Zero, badge.AnchoredPosition);
    }

    [Fact]
    public void Corners_turn_and_scale_with_a_rotated_scaled_parent()
    {
        var parent = Parent();
        parent.LocalRotation = Rotations.FromEuler(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalPosition = new Vector3(10, 0, 5);
        // In the parent's own space this rectangle spans x from 20 to 40 and y from -5 to 5. Those
        // are the factors used in the expected corners below.
        var child = Rect("Child", parent, new Vector2(20, 10), new Vector2(30, 0));

        var corners = WorldCorners(child);
        // Roll 90: local +x becomes the direction Transform.Right gives, scaled by 2.
        var right = Vector3.Transform(Vector3.UnitX, parent.Rotation) * 2f;
        // The expected axes come from the parent's rotation, not from written-out directions, so
        // the test checks that corners agree with that rotation without fixing which way a
        // positive roll turns.
        var up = Vector3.Transform(Vector3.UnitY, parent.Rotation) * 2f;
        var origin = new Vector3(10, 0, 5);
        Near(origin + right * 20 + up * -5, corners[0]);
        Near(origin + right * 20 + up * 5, corners[1]);
        Near(origin + right * 40 + up * 5, corners[2]);
        Near(origin + right * 40 + up * -5, corners[3]);
    }

    [Fact]
    public void Offsets_set_one_edge_and_keep_the_other()
    {
        var child = Rect("Child", Parent(), Vector2.Zero);
        child.SetRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        // Each offset is the distance of a corner from its own anchor: the bottom-left one goes to
        // (-200 + 10, -150 + 20) and the top-right one to (200 - 30, 150 - 40). The second
        // assignment must not undo the first, so size delta and anchored position have to change
        // together.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Near(new Vector3(-190, -130, 0), WorldCorners(child)[0]);
        Near(new Vector3(170, 110, 0), WorldCorners(child)[2]);
        // The size delta is the top-right offset minus the bottom-left one: -30 - 10 = -40 and -40
        // - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
    }

    /// <summary>
    /// The expected delta is the wanted size minus the part the anchors already span of the
    /// 400-unit parent. Anchors 0.25 to 0.75 span 200, so a width of 120 needs 120 - 200 = -80;
    /// anchors that meet span nothing, so the delta is the size itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 250f, -150f)]
    [InlineData(0.5f, 0.5f, 250f, 250f)]
    [InlineData(0.25f, 0.75f, 120f, -80f)]
    public void Setting_a_size_along_an_axis_keeps_the_anchors(float anchorMin, float anchorMax, float size, float expectedDelta)
    {
        var child = Rect("Child", Parent(), new Vector2(10, 10));
        child.AnchorMin = new Vector2(anchorMin, 0.5f);
        child.AnchorMax = new Vector2(anchorMax, 0.5f);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size);

        Assert.Equal(expectedDelta, child.SizeDelta.X, 3);
        Assert.Equal(size, child.Rect.Width, 3);
        Assert.Equal(new Vector2(anchorMin, 0.5f), child.AnchorMin);
        // The vertical anchors meet at 0.5, so the height is the plain size delta of 10, and
        // sizing the horizontal axis must not touch it.
        Assert.Equal(10f, child.Rect.Height);
    }

    [Fact]
    public void A_position_written_directly_reads_back_as_the_anchored_position()
    {
        var child = Rect("Child", Parent(), new Vector2(10, 10));
        child.AnchorMin = child.AnchorMax = Vector2.Zero;

        // The bottom-left anchor is at (-200, -150), so this world position lies (50, 50) from it.
        // After the parent shrinks to 200 x 100 the anchor is at (-100, -50), and the same offset
        // gives (-50, 0).
        child.Position = new Vector3(-150, -100, 0);

        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
        ((RectTransform)child.Parent!).SizeDelta = new Vector2(200, 100);
        // It stays 50 units inside the moved bottom-left anchor.
        Near(new Vector3(-50, 0, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_layout_or_the_world_place()
    {
        var first = Parent();
        var second = Rect("Second", null, new Vector2(100, 100), new Vector2(500, 0));
        var child = Rect("Child", first, new Vector2(10, 10), new Vector2(20, 30));

        // Without keeping the world pose the anchored position is what survives, so the child
        // lands at the second parent's centre plus its offset: (500 + 20, 0 + 30).
        child.SetParent(second, keepWorldPose: false);
        Assert.Equal(new Vector2(20, 30), child.AnchoredPosition);
        Near(new Vector3(520, 30, 0), child.Position);

        // With the pose kept, the world position survives instead and the anchored position is
        // recomputed. The first parent is centred on the origin, so both come out as (520, 30).
        child.SetParent(first, keepWorldPose: true);
        Near(new Vector3(520, 30, 0), child.Position);
        Near(new Vector2(520, 30), child.AnchoredPosition);
    }

    /// <summary>
    /// The target is 100 x 50, so its local half-extents are 50 and 25. The second row hits the
    /// corner exactly and still counts as inside. With a roll of 90, a point 50 to the right of the
    /// centre becomes local (0, -50), beyond the half-height of 25, so it is outside, while 50
    /// above becomes local (50, 0), on the edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 640f, 360f, true, 0f, 0f)]
    [InlineData(0f, 690f, 385f, true, 50f, 25f)]
    [InlineData(0f, 691f, 360f, false, 51f, 0f)]
    [InlineData(90f, 640f, 410f, true, 50f, 0f)]
    [InlineData(90f, 690f, 360f, false, 0f, -50f)]
    public void Overlay_screen_points_map_into_a_turned_rectangle(float roll, float screenX, float screenY, bool inside, float localX, float localY)
    {
        var rect = Rect("Target", null, new Vector2(100, 50), new Vector2(640, 360));
        rect.LocalRotation = Rotations.FromEuler(0, 0, roll);

        // With a null camera the screen point is used directly in the rectangle's world units. The
        // conversion succeeds for points outside the rectangle too, because it only needs to meet
        // the plane; containment is a separate question.
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenX, screenY), null, out var local));
        Near(new Vector2(localX, localY), local);
        Assert.Equal(inside, RectTransform.RectangleContainsScreenPoint(rect, new Vector2(screenX, screenY), null));
    }

    [Fact]
    public void Screen_points_seen_through_a_camera_land_on_the_rectangle_plane()
    {
        var camera = new Node("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var rect = Rect("Board", null, new Vector2(4, 2));
        // Projecting known world points gives the screen points to send back, so the test needs no
        // figures for the field of view or the screen size. The point (2, 1, 0) is the top-right
        // corner of the 4 x 2 board.
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var corner = camera.WorldToScreenPoint(new Vector3(2, 1, 0));

        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rect, new Vector2(centre.X, centre.Y), camera, out var local));
        Near(Vector2.Zero, local);
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rect, new Vector2(corner.X, corner.Y), camera, out local));
        Near(new Vector2(2, 1), local, 1e-2f);

        // Behind the camera the plane cannot be reached.
        camera.Transform.Position = new Vector3(0, 0, 10);
        Assert.False(RectTransform.ScreenPointToLocalPointInRectangle(rect, new Vector2(centre.X, centre.Y), camera, out _));
    }

    [Fact]
    public void Scene_files_make_ui_nodes_from_a_rect_key_and_clones_keep_them()
    {
        // The keys are written with both a capital and a small first letter, and both spellings
        // must be read. A node gets a RectTransform only if it has a "rect" key, which "Plain"
        // lacks.
        Scenes.Register("Ui", () => """
            { "nodes": [
              { "name": "Root", "rect": { "SizeDelta": [400, 300] },
                "children": [
                  { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
                    "children": [ { "name": "Icon", "position": [5, 6, 7], "rect": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [32, 32] } } ] },
                  { "name": "Plain" }
                ] }
            ] }
            """);
        Scenes.LoadScene("Ui");
        Host.Step();

        var icon = Node.Find("Root/Panel/Icon")!.RectTransform!;
        Assert.Null(Node.Find("Root/Plain")!.RectTransform);
        Assert.Equal(new Vector2(5, 6), icon.AnchoredPosition);
        // The panel is inset by 10 on each side, so its bottom-left corner is (-190, -140). The
        // icon hangs there by its own bottom-left pivot, and its position adds (5, 6) and the
        // depth 7.
        Near(new Vector3(-185, -134, 7), WorldCorners(icon)[0]);
        Assert.Empty(Log.OfType(LogType.Error));

        var copy = Node.Instantiate(Node.Find("Root")!);
        // The search starts at the copy's own transform, so it cannot return the icon of the first
        // tree, which has the same name and path.
        var copiedIcon = copy.Transform.Find("Panel/Icon") as RectTransform;
        Assert.NotNull(copiedIcon);
        Assert.Equal(WorldCorners(icon), WorldCorners(copiedIcon));
    }

    [Fact]
    public void Non_finite_values_are_refused_with_a_logged_error()
    {
        var child = Rect("Child", Parent(), new Vector2(10, 10));

        // One bad component refuses the whole vector: the finite 1 is not stored either, and the
        // size stays (10, 10).
        child.SizeDelta = new Vector2(float.NaN, 1);

        Assert.Equal(new Vector2(10, 10), child.SizeDelta);
        Assert.Single(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Relative_bounds_enclose_a_rectangle_and_its_active_descendants_in_another_space()
    {
        var root = Parent();
        var child = Rect("Child", root, new Vector2(20, 10), new Vector2(50, 0));
        Rect("Far", child, new Vector2(10, 10), new Vector2(0, 100));
        // If the inactive node were counted, the lower bound would fall to -500 - 5 = -505.
        Rect("Hidden", child, new Vector2(10, 10), new Vector2(0, -500)).Node.SetActive(false);
        // The result is measured in the root's own space, so this scale must not show in it. The
        // child covers (40, -5) to (60, 5) there and "Far" covers (45, 95) to (55, 105), which
        // together give the bounds below.
        root.LocalScale = new Vector3(2, 2, 1);

        var bounds = RectTransform.CalculateRelativeBounds(root, child);

        Near(new Vector3(40, -5, 0), bounds.Min);
        Near(new Vector3(60, 105, 0), bounds.Max);
        // A transform with no rectangle on it or below it yields the default bounds.
        Assert.Equal(default, RectTransform.CalculateRelativeBounds(root, new Node("Plain").Transform));
    }
}
