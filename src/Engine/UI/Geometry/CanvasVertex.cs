using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One vertex of a UI graphic's mesh. Uv0 holds the texture coordinate in x and y; Uv1 to Uv3 are
/// free for effects and reach shaders only on canvases that open those channels
/// (<see cref="Canvas.AdditionalChannels"/>). The layout is fixed: back ends upload it as it is.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct CanvasVertex
{
    public Vector3 Position;
    public ByteColor Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;
    public Vector3 Normal;
    public Vector4 Tangent;

    /// <summary>Facing the viewer (normal towards −z, the way cameras look along +z), white, texture coordinates zero.</summary>
    public static CanvasVertex Default => new()
    {
        Color = ByteColor.White,
        Normal = -Vector3.UnitZ,
        Tangent = new Vector4(1f, 0f, 0f, -1f),
    };

    /// <summary>A default vertex at <paramref name="position"/> with a colour and a texture coordinate.</summary>
    public static CanvasVertex At(Vector3 position, ByteColor color, Vector2 uv)
    {
        var v = Default;
        v.Position = position;
        v.Color = color;
        v.Uv0 = new Vector4(uv, 0f, 0f);
        return v;
    }

    public static readonly int SizeInBytes = Marshal.SizeOf<CanvasVertex>();
}
