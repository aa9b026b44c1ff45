using Engine.Scripting;

namespace Engine.Packages.RecycleList;

/// <summary>The axis a recycling list lays its lines along: top to bottom, or left to right.</summary>
[ScriptFacing]
public enum RecycleDirection
{
    Vertical = 0,
    Horizontal = 1,
}
