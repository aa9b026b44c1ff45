using System.Numerics;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// A rectangle mask as a batch carries it: two rows that take a point in canvas space to the
/// mask's own x and y (<c>x = dot(RowX, (p, 1))</c>), and the mask's rectangle there. Points
/// outside it are not drawn; rotated and scaled masks clip exactly, since the test happens in the
/// mask's space.
/// </summary>
public readonly record struct ClipRegion(Vector4 RowX, Vector4 RowY, Rect Bounds)
{
    /// <summary>The clip of <paramref name="maskToCanvas"/>'s inverse: canvas space into the mask's space.</summary>
    public static ClipRegion FromCanvasToMask(in Matrix4x4 canvasToMask, Rect bounds) =>
        new(new Vector4(canvasToMask.M11, canvasToMask.M21, canvasToMask.M31, canvasToMask.M41),
            new Vector4(canvasToMask.M12, canvasToMask.M22, canvasToMask.M32, canvasToMask.M42), bounds);

    /// <summary>The point in the mask's space.</summary>
    public Vector2 ToMask(Vector3 canvasPoint)
    {
        var p = new Vector4(canvasPoint, 1f);
        return new Vector2(Vector4.Dot(RowX, p), Vector4.Dot(RowY, p));
    }

    public bool Contains(Vector3 canvasPoint) => Bounds.Contains(ToMask(canvasPoint));

    /// <summary>True when both clips map canvas space to their masks with the same rotation and scale, differing at most by a shift.</summary>
    internal bool SameAxes(in ClipRegion other) =>
        Close(RowX.X, other.RowX.X) && Close(RowX.Y, other.RowX.Y) && Close(RowX.Z, other.RowX.Z) &&
        Close(RowY.X, other.RowY.X) && Close(RowY.Y, other.RowY.Y) && Close(RowY.Z, other.RowY.Z);

    /// <summary>The overlap of this clip and one with the same axes, in this clip's space.</summary>
    internal ClipRegion Intersect(in ClipRegion sameAxes)
    {
        var shift = new Vector2(sameAxes.RowX.W - RowX.W, sameAxes.RowY.W - RowY.W);
        var other = sameAxes.Bounds;
        var min = Vector2.Max(Bounds.Min, other.Min - shift);
        var max = Vector2.Max(min, Vector2.Min(Bounds.Max, other.Max - shift));
        return this with { Bounds = Rect.FromMinMax(min, max) };
    }

    private static bool Close(float a, float b) => MathF.Abs(a - b) <= 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
}
