namespace Engine.UI;

/// <summary>What a batch does to the stencil buffer, for masks shaped like a graphic.</summary>
public enum StencilStep
{
    /// <summary>Draws where the stencil equals the batch's reference (everywhere when the reference is 0).</summary>
    None,

    /// <summary>Draws a mask's shape where the stencil equals the reference and raises it there by one.</summary>
    Push,

    /// <summary>Draws a mask's shape again where the stencil equals the reference and lowers it there by one.</summary>
    Pop,
}
