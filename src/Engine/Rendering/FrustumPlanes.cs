using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// The six planes of a view frustum (left, right, bottom, top, near, far), normals pointing inwards
/// and normalised, and the box-against-planes test that culls with them.
/// </summary>
public static class FrustumPlanes
{
    public const int Count = 6;

    /// <summary>
    /// Fills <paramref name="planes"/> (at least six) from a row-vector view-projection matrix whose
    /// clip space keeps -w ≤ x, y, z ≤ w.
    /// </summary>
    public static void Calculate(in Matrix4x4 viewProjection, Span<Plane> planes)
    {
        if (planes.Length < Count) throw new ArgumentException($"needs room for {Count} planes", nameof(planes));
        var m = viewProjection;
        // With row vectors, clip = p * M: clip component k is p dotted with column k.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalised(w + x);
        planes[1] = Normalised(w - x);
        planes[2] = Normalised(w + y);
        planes[3] = Normalised(w - y);
        planes[4] = Normalised(w + z);
        planes[5] = Normalised(w - z);
    }

    /// <summary>The camera's frustum with its current clip planes.</summary>
    public static void Calculate(Camera camera, Span<Plane> planes) =>
        Calculate(camera.ViewMatrix * camera.ProjectionMatrix, planes);

    /// <summary>False when the box lies wholly on the outer side of any plane; true when it is inside or touches the frustum.</summary>
    public static bool TestBox(ReadOnlySpan<Plane> planes, in Bounds box)
    {
        foreach (var plane in planes)
        {
            var n = plane.Normal;
            // The box's corner farthest along the normal decides: its distance is the centre's plus the projected half size.
            float reach = MathF.Abs(n.X) * box.Extents.X + MathF.Abs(n.Y) * box.Extents.Y + MathF.Abs(n.Z) * box.Extents.Z;
            if (Vector3.Dot(n, box.Center) + plane.D + reach < 0f) return false;
        }
        return true;
    }

    private static Plane Normalised(Vector4 v)
    {
        float length = new Vector3(v.X, v.Y, v.Z).Length();
        return length > 0f ? new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length) : new Plane(0, 0, 0, v.W);
    }
}
