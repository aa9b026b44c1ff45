using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its node from the size of the surface it covers
/// (the screen, or the camera's viewport). The fit rule: the scale is the largest one at which the
/// whole design rectangle fits, <c>min(width / designWidth, height / designHeight)</c>; so the
/// canvas, measured in canvas units, is the design size grown along one axis to the screen's shape:
/// a wider screen widens it (2400 x 1080 gives 1600 x 720), a taller one heightens it
/// (1024 x 768 gives 1280 x 960), and a screen of the design's shape gives the design size itself.
/// </summary>
public sealed class ScreenScaler : Behaviour
{
    public static readonly Vector2 DefaultDesignSize = new(1280f, 720f);

    private bool _reportedBadDesign;

    public ScreenScaleMode ScaleMode = ScreenScaleMode.FitDesignSize;

    /// <summary>The size the screens are laid out for, in canvas units.</summary>
    public Vector2 DesignSize = DefaultDesignSize;

    /// <summary>Pixels per canvas unit in <see cref="ScreenScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale = 1f;

    /// <summary>The fit rule's scale for a surface; 1 when either size is not positive.</summary>
    public static float FitScale(Vector2 surfaceSize, Vector2 designSize)
    {
        if (!(designSize.X > 0f && designSize.Y > 0f && surfaceSize.X > 0f && surfaceSize.Y > 0f)) return 1f;
        return MathF.Min(surfaceSize.X / designSize.X, surfaceSize.Y / designSize.Y);
    }

    /// <summary>The canvas size in canvas units that the fit rule gives: the design size grown to the surface's shape.</summary>
    public static Vector2 GrownDesignSize(Vector2 surfaceSize, Vector2 designSize) => surfaceSize / FitScale(surfaceSize, designSize);

    /// <summary>The scale factor this scaler gives its canvas on a surface of <paramref name="surfaceSize"/> pixels.</summary>
    public float ScaleFor(Vector2 surfaceSize)
    {
        if (ScaleMode == ScreenScaleMode.ConstantPixelSize)
            return ConstantScale > 0f && float.IsFinite(ConstantScale) ? ConstantScale : Reported($"constant scale {ConstantScale} is not positive");
        if (DesignSize.X > 0f && DesignSize.Y > 0f && float.IsFinite(DesignSize.X + DesignSize.Y)) return FitScale(surfaceSize, DesignSize);
        return Reported($"design size {DesignSize} is not positive");
    }

    private float Reported(string problem)
    {
        if (!_reportedBadDesign) EngineLog.LogError($"ScreenScaler on \"{Name}\": {problem}; using scale 1");
        _reportedBadDesign = true;
        return 1f;
    }
}
