namespace Engine.UI;

/// <summary>
/// How a filled <see cref="Image"/> grows with its amount, and what its origin number means:
/// <list type="bullet">
/// <item><see cref="Horizontal"/>: origin 0 grows from the left edge, 1 from the right.</item>
/// <item><see cref="Vertical"/>: origin 0 grows from the bottom edge, 1 from the top.</item>
/// <item><see cref="Radial90"/>: a quarter turn about a corner: origin 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</item>
/// <item><see cref="Radial180"/>: a half turn about the middle of an edge: origin 0 bottom, 1 left, 2 top, 3 right.</item>
/// <item><see cref="Radial360"/>: a full turn about the centre, starting towards an edge: origin 0 bottom, 1 left, 2 top, 3 right.</item>
/// </list>
/// Angles of the radial fills are measured with the rectangle scaled to a square, so a 45 degree
/// fill of a quarter turn always reaches the opposite corner.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
