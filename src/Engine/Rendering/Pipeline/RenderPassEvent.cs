namespace Engine.Rendering;

/// <summary>
/// When a render pass runs within a camera, by number: lower first. A custom pass runs before the
/// camera's built-in step of the same number.
/// </summary>
public static class RenderPassEvent
{
    /// <summary>Before opaque geometry; the built-in opaque step has this number.</summary>
    public const int BeforeRenderingOpaques = 250;

    /// <summary>After opaque geometry; the built-in see-through step has this number.</summary>
    public const int AfterRenderingOpaques = 300;

    /// <summary>Before post-processing; the built-in copy to the camera's target has this number.</summary>
    public const int BeforeRenderingPostProcessing = 550;
}
