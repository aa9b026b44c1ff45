using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// The shape a pooled line node redraws every frame, from its own position (the centre, or the
/// middle of a rectangle's near edge) and facing. Set to <see cref="DrawType.None"/> it hides its line
/// once and then rests.
/// </summary>
[ScriptFacing]
public sealed class DebugDrawTool : Behaviour
{
    public DrawType drawType = DrawType.None;

    /// <summary>The shape drawn in the previous frame.</summary>
    public DrawType lastType = DrawType.None;

    /// <summary>Gap between the node and the near edge of a 2-D rectangle.</summary>
    public float distance = 10f;

    /// <summary>Sector angle in degrees.</summary>
    public float angle = 60f;

    /// <summary>Sector or circle radius; the inner radius of a circle in a circle.</summary>
    public float radius = 3f;

    public float outRadius = 4f;
    public float length = 5f;
    public float width = 2f;

    /// <summary>Kept for the scripts; the shapes follow the node's own facing.</summary>
    public Vector3 forward;

    /// <summary>Centre of the inner circle of a circle in a circle.</summary>
    public Vector3 inCenter;

    public void SetForward(float x, float y, float z) => forward = new Vector3(x, y, z);

    public void SetInCenter(float x, float y, float z) => inCenter = new Vector3(x, y, z);

    protected override void Update()
    {
        if (lastType == DrawType.None && drawType == DrawType.None) return;
        lastType = drawType;
        var transform = Transform;
        var centre = transform.LocalPosition;
        switch (drawType)
        {
            case DrawType.None: DrawTool.DrawNone(transform); break;
            case DrawType.Sector: DrawTool.DrawSector(transform, centre, angle, radius, forward); break;
            case DrawType.Circle: DrawTool.DrawCircle(transform, centre, radius, forward); break;
            case DrawType.CircleInCircle: DrawTool.DrawCircleInCircle(transform, centre, outRadius, radius, inCenter, forward); break;
            case DrawType.Rectangle: DrawTool.DrawRectangle(transform, centre, length, width, forward); break;
            case DrawType.Rectangle2D: DrawTool.DrawRectangle2D(transform, distance, length, width); break;
            case DrawType.SectorSolid: DrawTool.DrawSectorSolid(transform, centre, angle, radius); break;
            case DrawType.CircleSolid: DrawTool.DrawCircleSolid(transform, centre, radius); break;
            case DrawType.RectangleSolid: DrawTool.DrawRectangleSolid(transform, centre, length, width); break;
            case DrawType.Rectangle2DSolid: DrawTool.DrawRectangle2DSolid(transform, distance, length, width); break;
        }
    }
}
