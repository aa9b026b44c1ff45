using System.Numerics;

namespace Framework.Render;

/// <summary>One chunk's rectangle on the ground (x and z) and the vertical range of its grass.</summary>
public struct TerrainBounds
{
    public Vector2 MinXZ;
    public Vector2 MaxXZ;
    /// <summary>Lower, then upper end of the chunk's grass; starts at (0, 0) and only widens.</summary>
    public Vector2 SizeY;

    public TerrainBounds(Vector2 minXZ, Vector2 maxXZ, Vector2 sizeY)
    {
        MinXZ = minXZ;
        MaxXZ = maxXZ;
        SizeY = sizeY;
    }

    /// <summary>Inclusive on both edges, on x and z.</summary>
    public readonly bool IsInBounds(Vector3 p) => IsInBounds(new Vector2(p.X, p.Z));

    public readonly bool IsInBounds(Vector2 p) => MinXZ.X <= p.X && p.X <= MaxXZ.X && MinXZ.Y <= p.Y && p.Y <= MaxXZ.Y;

    public void UpdateSizeY(Vector3 p, float lenY)
    {
        SizeY.X = MathF.Min(SizeY.X, p.Y - lenY / 2f);
        SizeY.Y = MathF.Max(SizeY.Y, p.Y + lenY / 2f);
    }
}
