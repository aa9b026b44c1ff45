using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Engine.Bench;

/// <summary>
/// JPEG encoding of a 1280 x 720 capture through the engine (the row flip from the texture's
/// bottom-first rows into a kept buffer, then the encoder) beside the encoder library alone on rows
/// already top-first: the flip is the engine's whole cost on top.
/// </summary>
[MemoryDiagnoser]
public class JpegCaptureBenchmark
{
    private Texture2D _capture = null!;
    private byte[] _topFirst = null!;

    [GlobalSetup]
    public void Setup()
    {
        _capture = new Texture2D(1280, 720, "capture");
        var random = new Random(7);
        for (int y = 0; y < 720; y += 8)
            for (int x = 0; x < 1280; x += 8)
                _capture.FillRect(x, y, 8, 8, new ByteColor((byte)random.Next(256), (byte)(x / 5), (byte)(y / 3)));
        _topFirst = _capture.Pixels.ToArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] EncoderAlone()
    {
        using var stream = new MemoryStream(1280 * 720 / 4);
        new ImageWriter().WriteJpg(_topFirst, 1280, 720, ColorComponents.RedGreenBlueAlpha, stream, ImageEncoding.DefaultJpegQuality);
        return stream.ToArray();
    }

    [Benchmark]
    public byte[] ThroughTheEngine() => ImageEncoding.EncodeJpeg(_capture);
}
