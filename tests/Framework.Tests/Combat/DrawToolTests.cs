/*
 * Checks DrawTool's pooled line shapes and its single shared solid surface, comparing the
 * generated points with coordinates worked out by hand. A call such as Circle or Sector returns a
 * handle, useDict maps it to a node, and that node's DebugDrawTool fills its LineRenderer on the
 * next host frame, so tests step the host before reading points. Freed nodes wait in freeList for
 * reuse. All of this state is static, which is why the constructor resets it before each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Tests.Combat;

public sealed class DrawToolTests : FrameworkTest
{
    public DrawToolTests()
    {
        // The tests assert exact handle numbers and list contents, so leftovers from an earlier
        // test, including nodes of a host that is gone, must not remain.
        DrawTool.useID = 0;
        DrawTool.useDict.Clear();
        DrawTool.freeList.Clear();
        DrawTool.go = null;
    }

    private static Node NodeOf(int handle) => DrawTool.useDict[handle];

    private static Vector3[] LineOf(int handle) => NodeOf(handle).GetComponent<LineRenderer>()!.Positions.ToArray();

    /// <summary>
    /// Measures yaw as the engine does, with 0 along +Z and 90 along +X; this is why X is the first
    /// argument of Atan2.
    /// </summary>
    private static float YawOf(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    [Fact]
    public void Handles_count_up_and_freed_nodes_come_back_last_in_first_out_until_a_scene_load_destroys_them()
    {
        int first = DrawTool.Circle(1, 0, 0, 0);
        int second = DrawTool.Circle(1, 5, 0, 0);
        Assert.Equal((1, 2), (first, second));
        var firstNode = NodeOf(first);
        var secondNode = NodeOf(second);
        Assert.Equal("RenderLine", firstNode.Name);
        Assert.Null(firstNode.Transform.Parent);

        DrawTool.Free(first);
        DrawTool.Free(first); // a second free of the same handle does nothing
        DrawTool.Free(99);
        Assert.Single(DrawTool.freeList);
        int third = DrawTool.Circle(2, 0, 0, 0);
        // The node is reused but the number is not, so a stale copy of handle 1 cannot reach the
        // new circle.
        Assert.Equal(3, third);
        Assert.Same(firstNode, NodeOf(third));

        // The free list now holds secondNode and then firstNode, and the next circle takes
        // firstNode from the end. secondNode stays in the list for the scene load below.
        DrawTool.Free(second);
        DrawTool.Free(third);
        Assert.Same(firstNode, NodeOf(DrawTool.Circle(1, 0, 0, 0)));

        // The line nodes live in the scene: after a load the pool makes new ones instead of handing out dead nodes.
        Scenes.Register("Empty", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Empty");
        Host.Step();
        Assert.False(secondNode.IsAlive);
        int fresh = DrawTool.Sector(90, 2, 0, 0, 1, 0, 0, 0);
        Assert.True(NodeOf(fresh).IsAlive);
        Assert.NotSame(secondNode, NodeOf(fresh));
        // The dead node was dropped from the list while looking for a usable one, not left there
        // for a later call.
        Assert.Empty(DrawTool.freeList);
        Host.Step();
        Assert.Equal(DrawTool.SectorPointCount, LineOf(fresh).Length);
    }

    [Fact]
    public void A_sector_spreads_its_arc_evenly_about_the_node_facing_and_closes_on_its_centre()
    {
        var centre = new Vector3(1, 0, 2);
        // The arguments run angle, radius, the three facing components, then the three position
        // components.
        int handle = DrawTool.Sector(90, 4, 1, 0, 0, centre.X, centre.Y, centre.Z); // facing +x: yaw 90
        Host.Step();

        var points = LineOf(handle);
        Assert.Equal(100, points.Length);
        Assert.Equal(centre, points[0]);
        Assert.Equal(centre, points[99]);
        // The 98 arc points leave 97 equal gaps. Point 1 lies at yaw 45, point 98 at yaw 135, and
        // each step is 90 / 97, about 0.93 degrees.
        for (int i = 1; i <= 98; i++)
        {
            Assert.Equal(4f, Vector3.Distance(centre, points[i]), 4);
            Assert.Equal(90f - 45f + 90f * (i - 1) / 97f, YawOf(centre, points[i]), 3);
        }
        var line = NodeOf(handle).GetComponent<LineRenderer>()!;
        Assert.Equal((0.1f, 0.1f, true), (line.StartWidth, line.EndWidth, line.Enabled));

        // Moving the node moves the shape in the next frame; freeing it hides the line once.
        NodeOf(handle).Transform.Position = centre + Vector3.UnitZ;
        Host.Step();
        Assert.Equal(centre + Vector3.UnitZ, LineOf(handle)[0]);
        // The node is fetched while its handle is still in use, because it is needed after the
        // free.
        var node = NodeOf(handle);
        DrawTool.Free(handle);
        Host.Step();
        Assert.False(line.Enabled);
        Assert.Equal(DrawType.None, node.GetComponent<DebugDrawTool>()!.lastType);
    }

    [Fact]
    public void Circles_rectangles_and_the_two_dimensional_rectangle_give_their_outlines()
    {
        int circle = DrawTool.Circle(2, 0, 0, 0);
        // The inner radius is 1 and the outer is 3; the next three values place the inner circle's
        // centre at (1, 0, 0), and the last three place the node.
        int rings = DrawTool.CircleInCircle(1, 3, 1, 0, 0, 0, 0, 0);
        int rect = DrawTool.Rect(2, 5, 0, 0, 1, 0, 0, 10); // facing +z from (0, 0, 10)
        var right = new Node("Right").AddComponent<DebugDrawTool>();
        right.drawType = DrawType.Rectangle2D;
        right.Transform.Position = new Vector3(1, 2, 3);
        var left = new Node("Left").AddComponent<DebugDrawTool>();
        left.drawType = DrawType.Rectangle2D;
        left.Transform.Position = new Vector3(1, 2, 3);
        // The two flat rectangles share a position and differ only in this yaw, which decides the
        // side they are drawn on.
        left.Transform.Rotation = Rotations.FromEuler(0, 180, 0);
        Host.Step();

        var points = LineOf(circle);
        Assert.Equal(101, points.Length);
        // The circle repeats its start as point 100 to close. That point is computed at a full
        // turn, so it matches only to rounding.
        Assert.Equal(points[0].X, points[100].X, 4);
        Assert.Equal(points[0].Z, points[100].Z, 4);
        Assert.Equal(new Vector3(0, 0, 2), points[0]);

        points = LineOf(rings);
        // Each circle has 101 points: 0 to 100 belong to the inner one and 101 to 201 to the outer
        // one.
        Assert.Equal(202, points.Length);
        Assert.Equal(1f, Vector3.Distance(new Vector3(1, 0, 0), points[50]), 4);  // inner circle round its own centre
        Assert.Equal(3f, Vector3.Distance(Vector3.Zero, points[150]), 4);          // outer circle round the node
        Assert.Equal(new Vector3(0, 0, 3), points[101]);                            // straight on from the inner circle's end

        // The near edge passes through the node at z 10, half the width of 2 lies to each side,
        // and the first corner is repeated to close the outline.
        Assert.Equal(new[] { new Vector3(-1, 0, 10), new Vector3(-1, 0, 15), new Vector3(1, 0, 15), new Vector3(1, 0, 10), new Vector3(-1, 0, 10) },
            LineOf(rect).Select(Round).ToArray());

        // Defaults: distance 10, length 5, width 2; facing yaw 180 draws to the left.
        Assert.Equal(new[] { new Vector3(11, 3, 0), new Vector3(16, 3, 0), new Vector3(16, 1, 0), new Vector3(11, 1, 0), new Vector3(11, 3, 0) },
            right.GetComponent<LineRenderer>()!.Positions.ToArray());
        Assert.Equal(new[] { new Vector3(-9, 3, 0), new Vector3(-14, 3, 0), new Vector3(-14, 1, 0), new Vector3(-9, 1, 0), new Vector3(-9, 3, 0) },
            left.GetComponent<LineRenderer>()!.Positions.ToArray());
    }

    /// <summary>
    /// Turned corners carry small float errors, so they are rounded to four decimals before the
    /// exact comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Fact]
    public void Solid_shapes_share_one_red_double_sided_surface_and_one_mesh_the_last_drawing_wins()
    {
        var sector = new Node("Sector").AddComponent<DebugDrawTool>();
        sector.drawType = DrawType.SectorSolid;
        sector.angle = 90;
        sector.radius = 2;
        var box = new Node("Box").AddComponent<DebugDrawTool>();
        box.drawType = DrawType.RectangleSolid;
        Host.Step();

        var solid = DrawTool.go!;
        Assert.Equal(("mesh", new Vector3(0, 0.1f, 0)), (solid.Name, solid.Transform.Position));
        var mesh = solid.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(5, mesh.VertexCount); // the box was drawn after the sector this frame
        // The triangles form a fan from vertex 0, so n vertices give 3n - 6 indices: 9 for these
        // five.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, mesh.Triangles.ToArray());
        var material = solid.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(Shaders.Find("Unlit/Color"), material.Shader);
        Assert.Equal(new Color(1, 0, 0, 1), material.Color);
        Assert.Equal(CullMode.Off, material.RenderState.Cull);

        // Both components drew into the same mesh each frame and the later one won. With the box
        // off, the sector's shape remains.
        box.drawType = DrawType.None;
        Host.Step();
        Assert.Same(mesh, solid.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(99, mesh.VertexCount); // the centre and the 98 arc points
        Assert.Equal(3 * 99 - 6, mesh.Triangles.Length);

        // Fewer than three vertices: an empty surface, no error.
        DrawTool.CreateMesh([Vector3.Zero, Vector3.One]);
        Assert.Equal(0, mesh.TriangleCount);
        Assert.Empty(Log.OfType(LogType.Error));

        // A destroyed surface is made again by the next solid drawing.
        EngineObject.Destroy(solid);
        // The surface is still alive while the sector draws in this frame. Only the second step
        // finds it dead and has to build a new one.
        Host.Step(); // destroyed at the end of this frame
        Host.Step();
        Assert.NotSame(solid, DrawTool.go);
        Assert.True(DrawTool.go!.IsAlive);
    }
}
