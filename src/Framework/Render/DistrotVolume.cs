using Engine.Rendering;

namespace Framework.Render;

/// <summary>Strength and speed of the screen distortion; active while the strength is above 0.</summary>
public sealed class DistrotVolume : VolumeComponent
{
    public FloatParameter distrotStrength = new(0f);
    public FloatParameter distrotTimeFactor = new(0.05f);

    public override bool IsActive() => distrotStrength.Value > 0f;

    public override bool IsTileCompatible() => false;
}
