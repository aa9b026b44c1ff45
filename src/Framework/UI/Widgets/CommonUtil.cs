using System.Numerics;
using Engine.Core;
using Engine.Rendering;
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

    /// <summary>
    /// How long the particle effect under <paramref name="transform"/> plays: the longest of its
    /// active systems with emission on (delay plus the longer of duration and lifetime, or delay plus
    /// lifetime when the rate is not above 0), and -1 as soon as one of them loops.
    /// </summary>
    public static float GetParticleLength(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        float result = 0f;
        foreach (var system in transform.Node.GetComponentsInChildren<ParticleSystem>())
        {
            if (!system.Enabled || !system.Emission.Enabled) continue;
            var main = system.Main;
            if (main.Looping) return -1f;
            float length = system.Emission.RateOverTime <= 0f
                ? main.StartDelay + main.StartLifetime
                : main.StartDelay + MathF.Max(main.Duration, main.StartLifetime);
            result = MathF.Max(result, length);
        }
        return result;
    }
}
