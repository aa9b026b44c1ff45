using System.Numerics;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>A radial blur towards a screen point, with an optional random shake; active while the power is above 0.</summary>
public sealed class ZoomBlurVolume : VolumeComponent
{
    public FloatParameter focusPower = new(0f);
    public IntParameter focusDetail = new(5);
    public Vector2Parameter focusScreenPosition = new(Vector2.Zero);
    public FloatParameter shakeStrength = new(0f);

    public override bool IsActive() => focusPower.Value > 0f;

    public override bool IsTileCompatible() => false;
}
