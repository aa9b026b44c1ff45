using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A point found on the navigation mesh by a query. <see cref="Normal"/> is horizontal and points into
/// the mesh for edge results (closest edge, ray cast); it is up for sampled points.
/// </summary>
[Engine.Scripting.ScriptFacing]
public readonly record struct NavPoint(Vector3 Position, Vector3 Normal, float Distance, int Area)
{
    /// <summary>The bit of <see cref="Area"/> in an area mask.</summary>
    public int AreaMask => NavAreas.MaskOf(Area);
}
