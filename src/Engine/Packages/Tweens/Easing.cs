namespace Engine.Packages.Tweens;

/// <summary>
/// The easing functions: each maps a progress in [0, 1] to an eased factor that is 0 at 0 and 1 at 1
/// (Back and Elastic leave [0, 1] on the way). Each shape is written once as its "In" form; "Out" is
/// its mirror (1 - In(1 - t)) and "InOut" runs In over the first half and Out over the second.
/// </summary>
public static class Easing
{
    /// <summary>How far Back shapes overshoot.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The fraction of the run that one swing of an Elastic shape takes.</summary>
    public const float ElasticPeriod = 0.3f;

    private enum Shape { Sine, Quad, Cubic, Quart, Quint, Expo, Circ, Back, Elastic, Bounce }

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (ease <= Ease.Linear || ease > Ease.InOutBounce) return t;
        int index = (int)ease - 1;
        var shape = (Shape)(index / 3);
        return (index % 3) switch
        {
            0 => In(shape, t),
            1 => 1f - In(shape, 1f - t),
            _ => t < 0.5f ? 0.5f * In(shape, 2f * t) : 1f - 0.5f * In(shape, 2f - 2f * t),
        };
    }

    private static float In(Shape shape, float t) => shape switch
    {
        Shape.Sine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Shape.Quad => t * t,
        Shape.Cubic => t * t * t,
        Shape.Quart => t * t * t * t,
        Shape.Quint => t * t * t * t * t,
        Shape.Expo => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
        Shape.Circ => 1f - MathF.Sqrt(1f - t * t),
        Shape.Back => t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
        Shape.Elastic => ElasticIn(t),
        _ => 1f - BounceOut(1f - t),
    };

    private static float ElasticIn(float t)
    {
        if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
        float u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - ElasticPeriod / 4f) * 2f * MathF.PI / ElasticPeriod);
    }

    /// <summary>Four parabolic hops of shrinking height that land on 1.</summary>
    private static float BounceOut(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
