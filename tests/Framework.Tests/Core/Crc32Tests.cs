/*
 * Checks Crc32.Calc against the standard check value and against the System.IO.Hashing
 * implementation. Calc takes the data, a start value and an offset, and its result can be passed
 * back in as the start value for the next block. Bad arguments hand the start value back.
 */
using System.Text;
using Engine.Core;
using Oracle = System.IO.Hashing.Crc32;

namespace Framework.Tests.Core;

public sealed class Crc32Tests : FrameworkTest
{
    [Fact]
    public void The_check_value_of_the_nine_digits_is_the_standard_one()
    {
        Assert.Equal(0xCBF43926UL, Crc32.Calc(Encoding.ASCII.GetBytes("123456789"), 0, 0));
        Assert.Equal(0UL, Crc32.Calc([], 0, 0));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(1000, 3)]
    [InlineData(65537, 4)]
    public void Random_data_matches_the_library_crc(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);

        Assert.Equal(Oracle.HashToUInt32(data), Crc32.Calc(data, 0, 0));
        // Starts a third of the way in: 333 for 1000 bytes, but 0 for a single byte, which repeats
        // the whole-buffer case.
        int offset = length / 3;
        Assert.Equal(Oracle.HashToUInt32(data.AsSpan(offset)), Crc32.Calc(data, 0, offset));
    }

    [Fact]
    public void Passing_one_result_as_the_next_start_value_gives_the_crc_of_the_joined_data()
    {
        var data = new byte[3000];
        new Random(9).NextBytes(data);

        ulong chained = Crc32.Calc(data[1200..], Crc32.Calc(data[..1200], 0, 0), 0);

        Assert.Equal(Oracle.HashToUInt32(data), chained);
    }

    /// <summary>
    /// Four bytes are passed, so offset 4 leaves nothing to read and 9 lies beyond the end; neither
    /// counts as an error.
    /// </summary>
    [Theory]
    [InlineData(0UL, 4)]
    [InlineData(0xCBF43926UL, 4)]
    [InlineData(0xCBF43926UL, 9)]
    public void An_offset_at_or_past_the_end_returns_the_value_unchanged(ulong value, int offset)
    {
        Assert.Equal(value, Crc32.Calc([1, 2, 3, 4], value, offset));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Missing_bytes_or_a_negative_offset_are_logged_and_return_the_value()
    {
        Assert.Equal(5UL, Crc32.Calc(null, 5, 0));
        Assert.Equal(5UL, Crc32.Calc([1], 5, -1));
        // One error for the null array and one for the negative offset.
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
    }
}
