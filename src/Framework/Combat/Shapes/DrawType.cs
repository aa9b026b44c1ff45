using Engine.Scripting;

/// <summary>The shapes a <see cref="DebugDrawTool"/> redraws; the solid kinds go into the one shared red surface.</summary>
[ScriptFacing]
public enum DrawType
{
    None = 0,
    Sector = 1,
    Circle = 2,
    CircleInCircle = 3,
    Rectangle = 4,
    Rectangle2D = 5,
    SectorSolid = 6,
    CircleSolid = 7,
    RectangleSolid = 8,
    Rectangle2DSolid = 9,
}
