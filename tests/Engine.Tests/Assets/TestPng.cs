using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Encodes small RGBA pictures as PNG files (rows top first, as PNG stores them), so tests need no binary fixtures.</summary>
internal static class TestPng
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, Func<int, int, ByteColor> pixelFromTop)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                var c = pixelFromTop(x, y);
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }
        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zlib);

        return Build(width, height, packed.ToArray());
    }

    /// <summary>A PNG claiming the given size but holding almost no data: what a decompression bomb looks like to a reader.</summary>
    public static byte[] Claiming(int width, int height) => Build(width, height, [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);

    private static byte[] Build(int width, int height, byte[] packedRows)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        var png = new MemoryStream();
        png.Write(s_signature);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packedRows);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A picture with every pixel different: red grows to the right, green downwards.</summary>
    public static byte[] Gradient(int width, int height) =>
        Encode(width, height, (x, y) => new ByteColor((byte)(x * 40), (byte)(y * 40), 200));

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, System.IO.Hashing.Crc32.HashToUInt32(typed));
        png.Write(number);
    }
}
