using System.Numerics;
using Assets.Scripts.Logic.Util;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// Skill ranges and similar shapes drawn in the world for the scripts: as thin lines on a node's
/// line renderer, or as the one opaque red surface shared by the whole game (each solid drawing
/// replaces the last, whoever asked). Handles (<see cref="Sector"/>, <see cref="Circle"/>,
/// <see cref="Rect"/>, <see cref="CircleInCircle"/>) lend a pooled "RenderLine" node whose
/// <see cref="DebugDrawTool"/> redraws the shape every frame until <see cref="Free"/>; handles are
/// never reused. Shapes follow the node's own forward and right axes (the forward arguments are not
/// read). Pooled nodes live in the scene, so a scene load destroys them: destroyed nodes are dropped
/// from the pool and fresh ones made. The solid surface keeps one mesh and rebuilds it in place, so
/// redrawing it every frame leaves nothing behind on the GPU.
/// </summary>
[ScriptFacing]
public static class DrawTool
{
    public const float LineWidth = 0.1f;
    public const int SectorPointCount = 100;
    public const int CirclePointCount = 101;
    public const int CircleInCirclePointCount = 2 * CirclePointCount;
    public const int RectanglePointCount = 5;

    /// <summary>Where the solid surface sits: every solid shape shows this far above its points.</summary>
    public static readonly Vector3 SolidNodePosition = new(0f, 0.1f, 0f);

    /// <summary>The last handle given out; the first is 1.</summary>
    public static int useID;

    public static Dictionary<int, Node> useDict = new();

    /// <summary>Returned line nodes, reused last in, first out.</summary>
    public static List<Node> freeList = new();

    /// <summary>The shared solid-shape node "mesh", made on first use.</summary>
    public static Node? go;
    public static MeshFilter? mf;
    public static MeshRenderer? mr;
    public static Shader? shader;

    private static readonly Vector3[] s_points = new Vector3[CircleInCirclePointCount];
    private static int[] s_fan = [];

    // ---- handles ----

    public static int Sector(float angle, float radius, float forwardX, float forwardY, float forwardZ, float centerX, float centerY, float centerZ)
    {
        var tool = TakeLine(out int id);
        tool.drawType = DrawType.Sector;
        tool.angle = angle;
        tool.radius = radius;
        Place(tool.Transform, new Vector3(centerX, centerY, centerZ), new Vector3(forwardX, forwardY, forwardZ));
        return id;
    }

    public static int Circle(float radius, float centerX, float centerY, float centerZ)
    {
        var tool = TakeLine(out int id);
        tool.drawType = DrawType.Circle;
        tool.radius = radius;
        tool.Transform.Position = new Vector3(centerX, centerY, centerZ);
        return id;
    }

    /// <summary>The point given is the middle of the rectangle's near edge.</summary>
    public static int Rect(float width, float length, float forwardX, float forwardY, float forwardZ, float centerX, float centerY, float centerZ)
    {
        var tool = TakeLine(out int id);
        tool.drawType = DrawType.Rectangle;
        tool.length = length;
        tool.width = width;
        Place(tool.Transform, new Vector3(centerX, centerY, centerZ), new Vector3(forwardX, forwardY, forwardZ));
        return id;
    }

    public static int CircleInCircle(float inRadius, float outRadius, float inCenterX, float inCenterY, float inCenterZ,
        float outCenterX, float outCenterY, float outCenterZ)
    {
        var tool = TakeLine(out int id);
        tool.drawType = DrawType.CircleInCircle;
        tool.radius = inRadius;
        tool.outRadius = outRadius;
        tool.Transform.Position = new Vector3(outCenterX, outCenterY, outCenterZ);
        tool.inCenter = new Vector3(inCenterX, inCenterY, inCenterZ);
        return id;
    }

    /// <summary>Returns the handle's node to the pool; it hides its line in the next frame. An unknown handle does nothing.</summary>
    public static void Free(int id)
    {
        if (!useDict.Remove(id, out var node)) return;
        if (!node.IsAlive) return;
        if (node.GetComponent<DebugDrawTool>() is { } tool) tool.drawType = DrawType.None;
        freeList.Add(node);
    }

    private static DebugDrawTool TakeLine(out int id)
    {
        Node? node = null;
        while (freeList.Count > 0 && node is null)
        {
            var last = freeList[^1];
            freeList.RemoveAt(freeList.Count - 1);
            if (last.IsAlive) node = last;
        }
        node ??= new Node("RenderLine");
        var tool = node.GetOrAddComponent<DebugDrawTool>();
        id = ++useID;
        useDict[id] = node;
        return tool;
    }

    /// <summary>A zero or non-finite forward keeps the node's facing.</summary>
    private static void Place(Transform transform, Vector3 position, Vector3 forward)
    {
        transform.Position = position;
        float lengthSquared = forward.LengthSquared();
        if (lengthSquared > 1e-12f && float.IsFinite(lengthSquared)) transform.Forward = forward;
    }

    // ---- lines ----

    public static void DrawNone(Transform transform)
    {
        if (transform.Node.GetComponent<LineRenderer>() is { } line) line.Enabled = false;
    }

    public static void DrawLine(Transform transform, Vector3 start, Vector3 end)
    {
        s_points[0] = start;
        s_points[1] = end;
        ShowLine(transform, 2);
    }

    public static void DrawSector(Transform transform, Vector3 center, float angle, float radius, Vector3 forward) =>
        ShowLine(transform, SectorPoints(s_points, center, transform.Forward, angle, radius));

    public static void DrawCircle(Transform transform, Vector3 center, float radius, Vector3 forward) =>
        ShowLine(transform, CirclePoints(s_points, center, transform.Forward, radius));

    public static void DrawCircleInCircle(Transform transform, Vector3 center, float outRadius, float inRadius, Vector3 inCenter, Vector3 forward)
    {
        int inner = CirclePoints(s_points, inCenter, transform.Forward, inRadius);
        int outer = CirclePoints(s_points.AsSpan(inner), center, transform.Forward, outRadius);
        ShowLine(transform, inner + outer);
    }

    public static void DrawRectangle(Transform transform, Vector3 bottomMiddle, float length, float width, Vector3 forward) =>
        ShowLine(transform, RectanglePoints(s_points, bottomMiddle, transform.Forward, transform.Right, length, width));

    public static void DrawRectangle2D(Transform tran, float distance, float length, float width) =>
        ShowLine(tran, Rectangle2DPoints(s_points, tran, distance, length, width));

    private static void ShowLine(Transform transform, int count)
    {
        var line = transform.Node.GetOrAddComponent<LineRenderer>();
        line.StartWidth = LineWidth;
        line.EndWidth = LineWidth;
        line.Enabled = true;
        line.SetPositions(s_points.AsSpan(0, count));
    }

    // ---- solids ----

    public static Node DrawSectorSolid(Transform transform, Vector3 center, float angle, float radius)
    {
        // The centre, then the arc without the sector outline's closing centre points.
        int count = SectorPoints(s_points, center, transform.Forward, angle, radius);
        return CreateMesh(s_points.AsSpan(0, count - 1));
    }

    public static Node DrawCircleSolid(Transform tranform, Vector3 center, float radius) =>
        CreateMesh(s_points.AsSpan(0, CirclePoints(s_points, center, tranform.Forward, radius)));

    public static Node DrawRectangleSolid(Transform transform, Vector3 bottomMiddle, float length, float width) =>
        CreateMesh(s_points.AsSpan(0, RectanglePoints(s_points, bottomMiddle, transform.Forward, transform.Right, length, width)));

    public static Node DrawRectangle2DSolid(Transform transform, float distance, float length, float width) =>
        CreateMesh(s_points.AsSpan(0, Rectangle2DPoints(s_points, transform, distance, length, width)));

    /// <summary>
    /// Puts <paramref name="vertices"/> as a triangle fan from the first vertex into the shared solid
    /// node (made on first use, or again after it was destroyed) and colours it opaque red, seen from
    /// both sides. Fewer than three vertices make an empty surface.
    /// </summary>
    public static Node CreateMesh(ReadOnlySpan<Vector3> vertices)
    {
        if (go is not { IsAlive: true } || mf is not { IsAlive: true } || mr is not { IsAlive: true }) CreateSolidNode();
        int triangles = Math.Max(0, vertices.Length - 2);
        if (s_fan.Length != triangles * 3)
        {
            s_fan = new int[triangles * 3];
            for (int j = 0; j < triangles; j++)
            {
                s_fan[j * 3] = 0;
                s_fan[j * 3 + 1] = j + 1;
                s_fan[j * 3 + 2] = j + 2;
            }
        }
        var mesh = mf!.Mesh is { IsAlive: true } kept ? kept : mf.Mesh = new Mesh("DrawTool solid");
        // Triangles first go: the new vertex count may be smaller than what the old fan points at.
        mesh.SetTriangles([]);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(s_fan);
        var material = mr!.Material;
        if (material is not { IsAlive: true } && shader is not null) mr.Material = material = new Material(shader, "DrawTool solid");
        if (material is not null)
        {
            if (shader is not null && material.Shader != shader) material.Shader = shader;
            material.Color = new Color(1f, 0f, 0f, 1f);
            material.RenderState = material.RenderState with { Cull = CullMode.Off };
        }
        return go!;
    }

    private static void CreateSolidNode()
    {
        if (go is { IsAlive: true } old) EngineObject.Destroy(old);
        go = new Node("mesh");
        go.Transform.Position = SolidNodePosition;
        mf = go.AddComponent<MeshFilter>();
        mr = go.AddComponent<MeshRenderer>();
        shader = Shaders.Find(Shaders.UnlitColorName);
    }

    // ---- points (world positions into a caller's buffer; each returns how many it wrote) ----

    /// <summary>The centre, 98 points along the arc from -angle/2 to +angle/2, and the centre again.</summary>
    public static int SectorPoints(Span<Vector3> points, Vector3 center, Vector3 forward, float angle, float radius)
    {
        points[0] = center;
        for (int i = 1; i <= SectorPointCount - 2; i++)
            points[i] = center + radius * Turned(forward, -angle / 2f + angle * (i - 1) / (SectorPointCount - 3));
        points[SectorPointCount - 1] = center;
        return SectorPointCount;
    }

    /// <summary>101 points 3.6 degrees apart, the last on the first.</summary>
    public static int CirclePoints(Span<Vector3> points, Vector3 center, Vector3 forward, float radius)
    {
        for (int i = 0; i < CirclePointCount; i++) points[i] = center + radius * Turned(forward, 3.6f * i);
        return CirclePointCount;
    }

    public static int RectanglePoints(Span<Vector3> points, Vector3 bottomMiddle, Vector3 forward, Vector3 right, float length, float width)
    {
        var halfWidth = width / 2f * right;
        var along = length * forward;
        points[0] = bottomMiddle - halfWidth;
        points[1] = bottomMiddle - halfWidth + along;
        points[2] = bottomMiddle + halfWidth + along;
        points[3] = bottomMiddle + halfWidth;
        points[4] = bottomMiddle - halfWidth;
        return RectanglePointCount;
    }

    /// <summary>A rectangle in the plane z = 0 beside the node, on its right while it faces right, else on its left.</summary>
    public static int Rectangle2DPoints(Span<Vector3> points, Transform transform, float distance, float length, float width)
    {
        var position = transform.Position;
        float w = width / 2f;
        float side = MathTool.IsFacingRight(transform) ? 1f : -1f;
        float x0 = position.X + side * distance;
        float x1 = position.X + side * (distance + length);
        points[0] = new Vector3(x0, position.Y + w, 0f);
        points[1] = new Vector3(x1, position.Y + w, 0f);
        points[2] = new Vector3(x1, position.Y - w, 0f);
        points[3] = new Vector3(x0, position.Y - w, 0f);
        points[4] = new Vector3(x0, position.Y + w, 0f);
        return RectanglePointCount;
    }

    /// <summary><paramref name="direction"/> turned about the world vertical by <paramref name="degrees"/> (positive turns forward toward right).</summary>
    private static Vector3 Turned(Vector3 direction, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathTool.piDivide180);
        return new Vector3(direction.X * cos + direction.Z * sin, direction.Y, direction.Z * cos - direction.X * sin);
    }
}
