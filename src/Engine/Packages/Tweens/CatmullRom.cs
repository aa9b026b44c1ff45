using System.Numerics;

namespace Engine.Packages.Tweens;

/// <summary>
/// The Catmull-Rom spline through a row of points: the curve between two points, steered by the
/// points on either side, passing through every point. Path tweens and smooth camera paths share it.
/// </summary>
public static class CatmullRom
{
    /// <summary>The point at <paramref name="u"/> (0 to 1) of the piece from <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>The curve's direction (not normalised) at <paramref name="u"/> of the same piece.</summary>
    public static Vector3 Tangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (3f * p1 - p0 - 3f * p2 + p3) * u2);
    }
}
