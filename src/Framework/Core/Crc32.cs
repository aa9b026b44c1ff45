using Engine.Core;

/// <summary>
/// The standard CRC-32 (reflected, polynomial 0xEDB88320) over byte arrays, resumable: the result of
/// one <see cref="Calc"/> passed as the start value of the next gives the CRC of the joined data.
/// Safe on any thread: the table is built whole before it is published.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320;

    private static ulong[]? _crc32Table;

    public static void GetCRC32Table()
    {
        if (_crc32Table is not null) return;
        var table = new ulong[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int bit = 0; bit < 8; bit++) c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        _crc32Table = table;
    }

    /// <summary>The CRC of <paramref name="bs"/> from <paramref name="offset"/> to its end, continuing from <paramref name="value"/> (0 to start).</summary>
    public static ulong Calc(byte[]? bs, ulong value = 0, int offset = 0)
    {
        if (bs is null || offset < 0)
        {
            EngineLog.LogError($"Crc32.Calc: {(bs is null ? "no bytes given" : $"offset {offset} is negative")}; the value is returned unchanged");
            return value;
        }
        GetCRC32Table();
        var table = _crc32Table!;
        value ^= 0xFFFFFFFF;
        for (int i = offset; i < bs.Length; i++) value = table[(value ^ bs[i]) & 0xFF] ^ (value >> 8);
        return value ^ 0xFFFFFFFF;
    }
}
