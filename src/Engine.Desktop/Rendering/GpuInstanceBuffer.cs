using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// One vertex buffer of per-instance transforms that lives as long as the back end: each instanced
/// draw writes its matrices after the previous draw's within the frame and points four attribute
/// columns there; it grows (and starts over) only when a frame needs more room than it has ever had.
/// </summary>
internal sealed class GpuInstanceBuffer : IDisposable
{
    private const int MatrixBytes = 64;
    private const int InitialBytes = 1024 * MatrixBytes;
    private const int GlFloat = 0x1406;

    private uint _id;
    private int _capacity;
    private int _used;

    /// <summary>Draws from here on write from the start of the buffer again.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>
    /// Uploads the first <paramref name="count"/> matrices and binds them to attribute locations
    /// <paramref name="location"/> .. +3 of the vertex array bound now, advancing once per instance.
    /// The engine's row-vector matrix, stored row by row, is read by GLSL as the column-vector matrix
    /// that does the same.
    /// </summary>
    public unsafe void Bind(Matrix4x4[] matrices, int count, int location)
    {
        int bytes = count * MatrixBytes;
        if (_used + bytes > _capacity) Grow(bytes);
        fixed (Matrix4x4* data = matrices) Rlgl.UpdateVertexBuffer(_id, data, bytes, _used);
        Rlgl.EnableVertexBuffer(_id);
        for (int column = 0; column < 4; column++)
        {
            uint at = (uint)(location + column);
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, MatrixBytes, _used + column * 16);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        _used += bytes;
    }

    /// <summary>Takes the instance columns off the bound vertex array again, so ordinary draws of the mesh are unaffected.</summary>
    public static void Unbind(int location)
    {
        for (int column = 0; column < 4; column++)
        {
            uint at = (uint)(location + column);
            Rlgl.SetVertexAttributeDivisor(at, 0);
            Rlgl.DisableVertexAttribute(at);
        }
        Rlgl.DisableVertexBuffer();
    }

    private unsafe void Grow(int bytes)
    {
        // Draws already issued keep the old storage's contents; the new one starts empty.
        if (_id != 0) Rlgl.UnloadVertexBuffer(_id);
        _capacity = Math.Max(Math.Max(InitialBytes, _capacity * 2), bytes);
        _id = Rlgl.LoadVertexBuffer(null, _capacity, true);
        _used = 0;
    }

    public void Dispose()
    {
        if (_id != 0) Rlgl.UnloadVertexBuffer(_id);
        _id = 0;
        _capacity = 0;
    }
}
