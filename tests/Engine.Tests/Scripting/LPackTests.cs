/*
 * Runs the native lpack module from Lua and checks the packed bytes, the values read back and the
 * error texts. The constructor preloads the module and defines the globals lpack, hex and same,
 * which the chunks below use. Rows hold Lua source that is pasted into a chunk, so a string value
 * carries its own quotes and escapes. The last test checks that Lua's built-in string.pack keeps
 * its own meaning beside the module.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class LPackTests : LuaTest
{
    public LPackTests()
    {
        // Must come before the chunk below, whose first line already requires the module.
        Vm.PreloadNativeModule(LuaNativeModules.LPack);
        // The outer parentheses in hex drop gsub's second result, the replacement count. In same,
        // n is compared instead of the # length, so nils count too, and math.type tells 1 from
        // 1.0, which == treats as equal. The sign of -0.0 also escapes ==, so there the hex text
        // is the real check.
        Vm.DoString("""
            lpack = require('lpack')
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function same(a, b)
              if a.n ~= b.n then return false end
              for i = 1, a.n do
                if a[i] ~= b[i] or math.type(a[i]) ~= math.type(b[i]) then return false end
              end
              return true
            end
            """);
    }

    /// <summary>Each letter and byte order: the bytes packed, and unpack giving back the next position and the values.</summary>
    [Theory]
    [InlineData("b", "-2", "FE")]
    [InlineData("B", "200", "C8")]
    [InlineData("h", "-2", "FEFF")]
    [InlineData(">h", "-2", "FFFE")]
    [InlineData("H", "0x1234", "3412")]
    [InlineData(">H", "0x1234", "1234")]
    [InlineData("i", "1", "01000000")]
    [InlineData(">i", "-1", "FFFFFFFF")]
    [InlineData("I", "0xFFFFFFFF", "FFFFFFFF")]
    [InlineData("l", "-3", "FDFFFFFFFFFFFFFF")]
    [InlineData(">L", "0x0102030405060708", "0102030405060708")]
    [InlineData("L", "-1", "FFFFFFFFFFFFFFFF")]
    [InlineData("f", "0.5", "0000003F")]
    [InlineData(">f", "-2.25", "C0100000")]
    [InlineData("d", "1.5", "000000000000F83F")]
    [InlineData(">d", "-0.0", "8000000000000000")]
    [InlineData("z", "'hi'", "686900")]
    [InlineData("p", "'hi'", "026869")]
    [InlineData("P", "'hi'", "02006869")]
    [InlineData(">P", "'hi'", "00026869")]
    [InlineData("a", "'hi'", "020000006869")]
    [InlineData(">a", "'中'", "00000003E4B8AD")]
    [InlineData("A", "'hi'", "6869")]
    [InlineData("A4", "'hi'", "68690000", "'hi\\0\\0'")]
    [InlineData("b3", "1, 2, 3", "010203")]
    [InlineData("<h >h =h", "1, 1, 1", "010000010100")]
    [InlineData(">I z d", "7, 'x', 2.0", "0000000778004000000000000000")]
    public void Formats_pack_and_unpack(string format, string values, string bytes, string? unpacked = null)
    {
        var results = Vm.DoString($"""
            local values = table.pack({values})
            local data = lpack.pack('{format}', table.unpack(values, 1, values.n))
            local back = table.pack(lpack.unpack(data, '{format}'))
            local position = table.remove(back, 1)
            back.n = back.n - 1
            return hex(data), position == #data + 1, same(back, table.pack({unpacked ?? values}))
            """);

        Assert.Equal(new object?[] { bytes, true, true }, results);
    }

    [Fact]
    public void Unpack_starts_at_init_and_returns_the_next_position_first()
    {
        // 'bbhb' fills position 1, position 2, positions 3 to 4 and position 5. Starting at 2,
        // 'bh' reads 2 and then 3, so the next position is 5 and the final 4 stays unread.
        Assert.Equal(new object?[] { 5L, 2L, 3L }, Vm.DoString("return lpack.unpack(lpack.pack('bbhb', 1, 2, 3, 4), 'bh', 2)"));
    }

    /// <summary>
    /// Argument numbers count the format string as #1, so the first packed value is #2 and the
    /// value missing for 'ii' is #3. In the 'p' row the length byte 5 sits at position 1, so its
    /// text would start at position 2, where 2 bytes are left.
    /// </summary>
    [Theory]
    [InlineData("lpack.pack('b', 300)", "bad argument #2 to 'lpack.pack' (value 300 out of range for 'b')")]
    [InlineData("lpack.pack('I', -1)", "bad argument #2 to 'lpack.pack' (value -1 out of range for 'I')")]
    [InlineData("lpack.pack('i', 1.5)", "bad argument #2 to 'lpack.pack' (number has no integer representation)")]
    [InlineData("lpack.pack('ii', 1)", "bad argument #3 to 'lpack.pack' (number expected, got no value)")]
    [InlineData("lpack.pack('z', 'a\\0b')", "string for 'z' contains a zero byte")]
    [InlineData("lpack.pack('A1', 'ab')", "string of 2 bytes longer than 'A1'")]
    [InlineData("lpack.pack('x', 1)", "invalid format letter 'x'")]
    [InlineData("lpack.pack('<2b', 1)", "a count cannot follow '<' in the format")]
    [InlineData("lpack.unpack('\\1\\2', 'i')", "data too short: 'i' needs 4 bytes at position 1, 2 left")]
    [InlineData("lpack.unpack('\\5ab', 'p')", "data too short: 'p' says 5 bytes at position 2, 2 left")]
    [InlineData("lpack.unpack('abc', 'z')", "no zero byte ends the 'z' string at position 1")]
    [InlineData("lpack.unpack('abc', 'b', 5)", "bad argument #3 to 'lpack.unpack' (initial position 5 out of range)")]
    public void Bad_formats_and_short_data_raise_errors(string chunk, string message)
    {
        Assert.Contains(message, Assert.Throws<LuaException>(() => Vm.DoString(chunk)).Message);
    }

    [Fact]
    public void Lua_own_string_pack_is_untouched()
    {
        // Here the digit is a size, not a count as in lpack's 'b3': 258 takes 3 bytes.
        // string.unpack also returns the value before the next position, the reverse of
        // lpack.unpack.
        Assert.Equal(new object?[] { 3L, 258L, 4L }, Vm.DoString("return #string.pack('<i3', 258), string.unpack('<i3', string.pack('<i3', 258))"));
    }
}
