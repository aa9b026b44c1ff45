namespace Engine.Rendering;

/// <summary>Which faces a draw leaves out.</summary>
public enum CullMode
{
    Off,
    Back,
    Front,
}

/// <summary>How a draw's colour meets what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>The draw replaces the colour.</summary>
    Opaque,
    /// <summary>Mixed by the draw's alpha.</summary>
    Alpha,
    /// <summary>Added on top.</summary>
    Additive,
}

/// <summary>
/// The fixed-function state a material draws with. The default suits solid geometry: depth
/// tested and written, back faces culled, no blending.
/// </summary>
public record struct RenderState(bool DepthWrite, bool DepthTest, CullMode Cull, BlendMode Blend)
{
    public static RenderState Opaque => new(true, true, CullMode.Back, BlendMode.Opaque);

    /// <summary>See-through surfaces: tested against depth but not written, alpha blended.</summary>
    public static RenderState Transparent => new(false, true, CullMode.Back, BlendMode.Alpha);

    /// <summary>The faces actually culled while <paramref name="invert"/> swaps front and back (mirrored views).</summary>
    public readonly CullMode EffectiveCull(bool invert) => !invert ? Cull : Cull switch
    {
        CullMode.Back => CullMode.Front,
        CullMode.Front => CullMode.Back,
        _ => CullMode.Off,
    };
}
