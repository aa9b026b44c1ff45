using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The one place where the engine's left-handed frame (+X right, +Y up, +Z forward, row-vector
/// matrices) meets raylib's right-handed one (column-vector matrices, cameras looking down -Z).
/// Raylib's world is the engine's world mirrored in Z; since a mirror cancels out over model, view
/// and projection, every pixel lands where the engine's own matrices put it.
/// </summary>
internal static class RaylibFrame
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world direction (or point) in raylib's frame.</summary>
    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>Local space to raylib's world: the engine's local-to-world, then the mirror.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);

    /// <summary>Raylib's world to its eye space: back to the engine's world, the engine's view, then into an eye that looks down -Z.</summary>
    public static Matrix4x4 View(in Matrix4x4 view) => Matrix4x4.Transpose(MirrorZ * view * MirrorZ);

    /// <summary>Raylib's eye space to clip space: back to the engine's camera space, then the engine's projection.</summary>
    public static Matrix4x4 Projection(in Matrix4x4 projection) => Matrix4x4.Transpose(MirrorZ * projection);

    /// <summary>
    /// The engine's triangle list as raylib's index buffer. A mirror reverses winding, so the
    /// engine's clockwise front faces would count as back faces there; swapping two corners of each
    /// triangle makes them counter-clockwise, which raylib's culling keeps.
    /// </summary>
    public static void Triangles(ReadOnlySpan<int> engine, Span<ushort> raylib)
    {
        for (int i = 0; i + 2 < engine.Length; i += 3)
        {
            raylib[i] = (ushort)engine[i];
            raylib[i + 1] = (ushort)engine[i + 2];
            raylib[i + 2] = (ushort)engine[i + 1];
        }
    }
}
