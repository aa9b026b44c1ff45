using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>Screen helpers shared by the widgets and the scripts.</summary>
[ScriptFacing]
public static class CommonUtil
{
    /// <summary>
    /// The design size grown to the screen's aspect: a wider screen widens it, a taller one heightens
    /// it, so the design area always fits inside what the screen shows (2400 x 1080 gives 1600 x 720,
    /// 1024 x 768 gives 1280 x 960). The engine's screen never reports a side below 1.
    /// </summary>
    public static Vector2 GetScreenAcept()
    {
        float width = FullScreenAdapt.DesignWidth, height = FullScreenAdapt.DesignHeight;
        float screenAspect = (float)Screen.Width / Screen.Height, designAspect = width / height;
        if (screenAspect > designAspect) return new Vector2(MathF.Max(width, screenAspect * height), height);
        if (screenAspect < designAspect) return new Vector2(width, MathF.Max(height, width / screenAspect));
        return new Vector2(width, height);
    }
}
