using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// A compiled shader program as the UI draws with it: the locations of the UI uniforms and vertex
/// attributes, looked up once, beside the shared program that sets material properties.
/// </summary>
internal sealed class UIProgram
{
    /// <summary>A vertex attribute: its name in shaders, its component count and type, and where it sits in a vertex.</summary>
    internal readonly record struct Attribute(string Name, int Components, int GlType, bool Normalised, int Offset, VertexChannels Channel);

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    public static readonly Attribute[] Attributes =
    [
        new("vertexPosition", 3, GlFloat, false, Offset(nameof(CanvasVertex.Position)), VertexChannels.None),
        new("vertexColor", 4, GlUnsignedByte, true, Offset(nameof(CanvasVertex.Color)), VertexChannels.None),
        new("vertexTexCoord", 4, GlFloat, false, Offset(nameof(CanvasVertex.Uv0)), VertexChannels.None),
        new("vertexTexCoord1", 4, GlFloat, false, Offset(nameof(CanvasVertex.Uv1)), VertexChannels.Uv1),
        new("vertexTexCoord2", 4, GlFloat, false, Offset(nameof(CanvasVertex.Uv2)), VertexChannels.Uv2),
        new("vertexTexCoord3", 4, GlFloat, false, Offset(nameof(CanvasVertex.Uv3)), VertexChannels.Uv3),
        new("vertexNormal", 3, GlFloat, false, Offset(nameof(CanvasVertex.Normal)), VertexChannels.Normal),
        new("vertexTangent", 4, GlFloat, false, Offset(nameof(CanvasVertex.Tangent)), VertexChannels.Tangent),
    ];

    private readonly int _mvp, _texture, _clipCount, _clipRows, _clipRects;

    public UIProgram(GpuShaders.Program shared)
    {
        Shared = shared;
        var handle = shared.Handle;
        _mvp = Raylib.GetShaderLocation(handle, "mvp");
        _texture = Raylib.GetShaderLocation(handle, "texture0");
        _clipCount = Raylib.GetShaderLocation(handle, "uiClipCount");
        _clipRows = Raylib.GetShaderLocation(handle, "uiClipRows");
        _clipRects = Raylib.GetShaderLocation(handle, "uiClipRects");
        AttributeLocations = new int[Attributes.Length];
        for (int i = 0; i < Attributes.Length; i++) AttributeLocations[i] = Raylib.GetShaderLocationAttrib(handle, Attributes[i].Name);
    }

    public GpuShaders.Program Shared { get; }

    /// <summary>Each attribute's location in this program, -1 where the program does not read it.</summary>
    public int[] AttributeLocations { get; }

    public uint Id => Shared.Handle.Id;

    /// <summary>Sets the transform (row vectors, canvas space to clip space) and the texture slot.</summary>
    public void SetFrame(in Matrix4x4 canvasToClip)
    {
        if (_mvp >= 0) Raylib.SetShaderValueMatrix(Shared.Handle, _mvp, Matrix4x4.Transpose(canvasToClip));
        if (_texture >= 0) Raylib.SetShaderValue(Shared.Handle, _texture, 0, ShaderUniformDataType.Int);
    }

    /// <summary>Sets the clip rectangles of one batch.</summary>
    public unsafe void SetClips(ReadOnlySpan<Vector4> rows, ReadOnlySpan<Vector4> rects, int count)
    {
        if (_clipCount >= 0) Raylib.SetShaderValue(Shared.Handle, _clipCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        fixed (Vector4* r = rows)
        fixed (Vector4* b = rects)
        {
            if (_clipRows >= 0) Raylib.SetShaderValueV(Shared.Handle, _clipRows, r, ShaderUniformDataType.Vec4, count * 2);
            if (_clipRects >= 0) Raylib.SetShaderValueV(Shared.Handle, _clipRects, b, ShaderUniformDataType.Vec4, count);
        }
    }

    private static int Offset(string field) => (int)System.Runtime.InteropServices.Marshal.OffsetOf<CanvasVertex>(field);
}
