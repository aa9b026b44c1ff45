/*
 * Checks how a Curve evaluates between and beyond its keys, and how its key list behaves when
 * edited. Evaluation is compared with values of the cubic worked out by hand. The editing test
 * runs as one sequence in which each step relies on the keys left by the one before.
 */
using Engine.Core;
using Engine.Maths;

namespace Engine.Tests.Packages;

public class CurveTests : EngineTest
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.921875f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.8f, 0.552f)]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 0.5f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    public void Flat_keys_make_the_smooth_cubic_and_hold_beyond_the_ends(float t, float expected)
    {
        // Two keys with zero tangents: 1 - 1.5 t^2 + t^3 between them.
        var curve = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 0.5f));
        // At 0.25 this is 1 - 0.09375 + 0.015625 = 0.921875. NaN is expected to read as the first
        // key's value.
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void A_linear_curve_is_a_straight_line_and_tangents_shape_the_segment()
    {
        var line = Curve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);

        // A steep leaving tangent pulls the first half above the line.
        var steep = new Curve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(1f, 1f, 0f, 0f));
        // The leaving tangent of 3 adds 0.42 to the 0.16 of the plain cubic at 0.25, giving about
        // 0.58 where a straight line has 0.25.
        Assert.True(steep.Evaluate(0.25f) > 0.5f);
        // An infinite tangent makes a step that holds the left value.
        var step = new Curve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_sorted_a_key_at_a_taken_time_replaces_it_and_bad_keys_are_refused()
    {
        var curve = new Curve();
        // A curve with no keys reads as 0.
        Assert.Equal(0f, curve.Evaluate(0.5f));
        Assert.Equal(0, curve.AddKey(1f, 10f));
        // AddKey returns the place in time order, so time 0 takes index 0 and pushes the key at 1
        // back.
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(0.5f, 7f));
        Assert.Equal(1, curve.AddKey(0.5f, 3f));
        Assert.Equal([0f, 0.5f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(3f, curve[1].Value);
        Assert.Equal(3f, curve.Evaluate(0.5f));

        Assert.Equal(-1, curve.AddKey(float.NaN, 1f));
        curve.RemoveKey(7);
        // One error comes from the NaN time and one from index 7, which is beyond the three keys.
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
        curve.RemoveKey(1);
        Assert.Equal(2, curve.Count);
    }
}
