using Engine.Core;

namespace Engine.Rendering;

/// <summary>Engine-wide level-of-detail settings.</summary>
public static class LevelOfDetail
{
    private static float s_crossFadeDuration = 0.5f;

    /// <summary>Seconds a cross-fade between two levels takes; zero, negative and NaN are refused with a logged error.</summary>
    public static float CrossFadeDuration
    {
        get => s_crossFadeDuration;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineLog.LogError($"LevelOfDetail: a cross-fade time of {value} s is refused (it must be a positive number)");
                return;
            }
            s_crossFadeDuration = value;
        }
    }
}
