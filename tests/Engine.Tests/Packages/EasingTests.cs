/*
 * Checks the curves behind Easing.Evaluate, which maps a progress value to an eased one. Two
 * theories run over the values of the Ease enum and test what the shapes share: exact ends, no
 * jumps and symmetry. The rest pin single points, overshoot below 0 and the answer for an
 * undefined value.
 */
using Engine.Packages.Tweens;

namespace Engine.Tests.Packages;

public class EasingTests
{
    /// <summary>
    /// Rows are read from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> EveryEase() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void Every_ease_starts_at_0_and_ends_at_1_even_past_its_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 must be held at the ends, even for shapes that overshoot between
        // them.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void Every_ease_is_continuous_and_its_in_out_is_point_symmetric(Ease ease)
    {
        // No jumps anywhere (Expo's tiny step at the very ends aside, which is below the tolerance).
        float previous = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            // Steps of 0.001 may change the value by less than 0.05, which leaves room for steep
            // shapes but not for a break.
            float value = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps from {previous} to {value} at {i / 1000f}");
            previous = value;
        }
        // The symmetry check is chosen by name, so an in-out ease takes part only if its name
        // starts with InOut.
        if (!ease.ToString().StartsWith("InOut")) return;
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // Values at equal distances from the middle must add up to 1: InOutQuad gives 0.125 at
            // 0.25 and 0.875 at 0.75. At t 0.5 this forces the value 0.5.
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 4);
        }
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2. In
    /// and out forms mirror each other, so the two Bounce rows at 0.5 add up to 1, as do the two
    /// Back rows.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Mid_values_follow_the_shapes(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InElastic)]
    public void Overshooting_shapes_leave_the_unit_range_on_the_way(Ease ease)
    {
        // Samples 0.01 to 0.99; the ends are left out because they are exactly 0 and 1.
        float lowest = Enumerable.Range(1, 99).Min(i => Easing.Evaluate(ease, i / 100f));
        Assert.True(lowest < 0f);
    }

    /// <summary>
    /// A cast number outside the enum must neither throw nor return a fixed value.
    /// </summary>
    [Fact]
    public void An_ease_that_is_not_defined_reads_as_linear() =>
        Assert.Equal(0.3f, Easing.Evaluate((Ease)999, 0.3f));
}
