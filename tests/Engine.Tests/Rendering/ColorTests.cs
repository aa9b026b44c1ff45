/*
 * Checks reading and writing colours as hex text, and blending between two colours.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// The hash and letter case are optional, surrounding blanks are ignored, and a missing alpha
    /// pair means 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("  #000000FF ", 0, 0, 0, 255)]
    public void Hex_text_reads_as_bytes(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHex(text, out var color));
        Assert.Equal((r, g, b, a), color.ToBytes());
    }

    /// <summary>
    /// Short forms and odd lengths are refused; "#-F0000" has the right length but a sign where a
    /// digit belongs.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#-F0000")]
    public void Anything_else_is_not_a_hex_colour(string? text)
    {
        Assert.False(Color.TryParseHex(text, out _));
    }

    /// <summary>
    /// Channels are limited to 0 to 1 on writing, so 3 becomes FF and -1 becomes 00.
    /// </summary>
    [Fact]
    public void Hex_round_trips_and_clamps_out_of_range_channels()
    {
        Assert.Equal("#FF800040", Color.FromHex("#FF800040").ToHex());
        Assert.Equal("#FF0000FF", new Color(3f, -1f, 0f, 1f).ToHex());
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_its_parameter(float t, float expected)
    {
        var c = Color.Lerp(Color.Black, Color.White, t);
        Assert.Equal(new Color(expected, expected, expected), c);
    }
}
