namespace Engine.Rendering;

/// <summary>A colour key of a <see cref="ColorGradient"/>: the colour (its alpha unused) at a time in [0, 1].</summary>
public record struct GradientColorKey(float Time, Color Color);

/// <summary>An alpha key of a <see cref="ColorGradient"/>: the alpha at a time in [0, 1].</summary>
public record struct GradientAlphaKey(float Time, float Alpha);

/// <summary>
/// A colour that changes over [0, 1]: colour and alpha keys interpolated linearly and separately,
/// each holding its end values before its first key and after its last. Keys are kept sorted by
/// time. Without colour keys the colour is white, without alpha keys the alpha is 1. Evaluation
/// allocates nothing. Scene files write it as
/// <c>{ "colorKeys": [[time, colour], ...], "alphaKeys": [[time, alpha], ...] }</c>.
/// </summary>
public sealed class ColorGradient
{
    public GradientColorKey[] ColorKeys = [];
    public GradientAlphaKey[] AlphaKeys = [];

    public ColorGradient() { }

    public ColorGradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient from <paramref name="start"/> to <paramref name="end"/>, alpha included.</summary>
    public static ColorGradient Between(Color start, Color end) =>
        new([new(0f, start), new(1f, end)], [new(0f, start.A), new(1f, end.A)]);

    /// <summary>Replaces the keys (copied and sorted by time; a key at a time that is not a number is dropped).</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        var colors = new List<GradientColorKey>(colorKeys.Length);
        foreach (var key in colorKeys) if (float.IsFinite(key.Time)) colors.Add(key with { Time = Math.Clamp(key.Time, 0f, 1f) });
        var alphas = new List<GradientAlphaKey>(alphaKeys.Length);
        foreach (var key in alphaKeys) if (float.IsFinite(key.Time)) alphas.Add(key with { Time = Math.Clamp(key.Time, 0f, 1f) });
        // A stable sort keeps keys at one time in the order given.
        ColorKeys = colors.OrderBy(k => k.Time).ToArray();
        AlphaKeys = alphas.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        if (!float.IsFinite(time)) time = 0f;
        var rgb = EvaluateColor(time);
        return rgb with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = ColorKeys;
        if (keys.Length == 0) return Color.White;
        int i = Segment(keys, static k => k.Time, t, out float f);
        return i == 0 ? keys[0].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, f);
    }

    private float EvaluateAlpha(float t)
    {
        var keys = AlphaKeys;
        if (keys.Length == 0) return 1f;
        int i = Segment(keys, static k => k.Time, t, out float f);
        return i == 0 ? keys[0].Alpha : keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
    }

    /// <summary>
    /// The key that ends the segment holding <paramref name="t"/> (0 before the first key, with
    /// <paramref name="fraction"/> 0) and how far into the segment t lies; after the last key the last
    /// segment at fraction 1.
    /// </summary>
    private static int Segment<T>(T[] keys, Func<T, float> time, float t, out float fraction)
    {
        fraction = 0f;
        if (keys.Length == 1 || t <= time(keys[0])) return 0;
        for (int i = 1; i < keys.Length; i++)
        {
            float end = time(keys[i]);
            if (t > end && i < keys.Length - 1) continue;
            float start = time(keys[i - 1]);
            fraction = end - start <= 0f ? 1f : Math.Clamp((t - start) / (end - start), 0f, 1f);
            return i;
        }
        return 0;
    }
}
