namespace Engine.UI;

/// <summary>How a <see cref="ScreenScaler"/> picks its canvas's scale factor.</summary>
public enum ScreenScaleMode
{
    /// <summary>A fixed factor: one canvas unit is <see cref="ScreenScaler.ConstantScale"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The design rectangle grows to the screen's shape (see <see cref="ScreenScaler"/>).</summary>
    FitDesignSize,
}
