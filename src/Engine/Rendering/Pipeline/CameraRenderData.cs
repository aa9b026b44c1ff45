namespace Engine.Rendering;

/// <summary>What the passes of one camera know about it this frame.</summary>
public readonly record struct CameraRenderData(
    Camera Camera,
    int ScaledPixelWidth,
    int ScaledPixelHeight,
    bool PostProcessing)
{
    /// <summary>The description of the camera's colour target: scaled size, default format, no depth.</summary>
    public RenderTextureDescriptor ColorDescriptor => new(ScaledPixelWidth, ScaledPixelHeight, 0);
}
