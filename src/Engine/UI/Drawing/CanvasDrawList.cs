using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a canvas update produced for one draw group: every vertex in the canvas's local space
/// (colours already faded by canvas groups), 16-bit indices relative to each batch's first vertex,
/// the batches in drawing order and the clip rectangles they refer to. <see cref="Version"/> moves
/// on whenever the contents change, so back ends upload only then.
/// </summary>
public sealed class CanvasDrawList
{
    internal CanvasVertex[] VertexArray = new CanvasVertex[64];
    internal ushort[] IndexArray = new ushort[96];
    internal readonly List<UIBatch> BatchList = new();
    internal readonly List<ClipRegion> ClipList = new();

    internal CanvasDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public int Version { get; internal set; }

    public int VertexCount { get; internal set; }

    public int IndexCount { get; internal set; }

    public ReadOnlySpan<CanvasVertex> Vertices => VertexArray.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => IndexArray.AsSpan(0, IndexCount);

    public IReadOnlyList<UIBatch> Batches => BatchList;

    public IReadOnlyList<ClipRegion> Clips => ClipList;

    /// <summary>The extra vertex channels the canvas opens for its shaders.</summary>
    public VertexChannels Channels { get; internal set; }

    /// <summary>True when some batch uses the stencil buffer (graphic-shaped masks).</summary>
    public bool UsesStencil { get; internal set; }

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BatchList.Clear();
        ClipList.Clear();
        UsesStencil = false;
    }

    internal void AddBatch(in UIBatch batch)
    {
        BatchList.Add(batch);
        if (batch.Stencil != StencilStep.None || batch.StencilReference > 0) UsesStencil = true;
    }

    /// <summary>Room for <paramref name="vertices"/> and <paramref name="indices"/> more.</summary>
    internal void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > VertexArray.Length) Array.Resize(ref VertexArray, Math.Max(VertexArray.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > IndexArray.Length) Array.Resize(ref IndexArray, Math.Max(IndexArray.Length * 2, IndexCount + indices));
    }

    /// <summary>The texture a batch samples, for back ends: never null.</summary>
    public static Texture TextureOf(in UIBatch batch) => batch.Texture is { IsAlive: true } t ? t : Texture2D.White;
}
