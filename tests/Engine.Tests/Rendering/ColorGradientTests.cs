/*
 * Checks that a colour gradient sorts its keys, blends colour and alpha independently and falls
 * back to defaults when it has none.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ColorGradientTests
{
    /// <summary>
    /// At 0.25 the colour is halfway from red to green while alpha is still 1; at 0.5 alpha is
    /// halfway between its own keys, 0.5. Times outside the keys hold the nearest end, and NaN
    /// gives the first keys.
    /// </summary>
    [Theory]
    // time, expected r, g, b, a: colour keys red 0 -> green 0.5 -> blue 1; alpha keys 1 at 0.25 -> 0 at 0.75
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f, 1f)]
    public void Colour_and_alpha_keys_interpolate_separately_and_hold_their_ends(float t, float r, float g, float b, float a)
    {
        // Keys given out of order are sorted.
        var gradient = new ColorGradient(
            [new(1f, Color.Blue), new(0f, Color.Red), new(0.5f, Color.Green)],
            [new(0.75f, 0f), new(0.25f, 1f)]);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white()
    {
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.4f));
        // A single key applies at all times.
        Assert.Equal(new Color(1, 0, 0, 0.5f), new ColorGradient([new(0, Color.Red)], [new(0, 0.5f)]).Evaluate(0.9f));
    }
}
