namespace Engine.Rendering;

/// <summary>
/// Blurs what lies away from the focus: sharp within <see cref="FocusRange"/> of
/// <see cref="FocusDistance"/> from the camera, blurring up to <see cref="MaxBlurRadius"/> pixels beyond.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class DepthOfField : PostProcessEffect
{
    public float FocusDistance { get; set; } = 10f;

    public float FocusRange { get; set; } = 3f;

    public float MaxBlurRadius { get; set; } = 4f;
}
