/*
 * Checks picture encoding by writing small textures to PNG and JPEG and decoding the bytes with
 * StbImageSharp, a reader independent of the engine. Textures count rows from the bottom while
 * encoded pictures start at the top, so the tests look at bytes whose position gives away a
 * missing flip. The PNG test also goes back through Texture2D.FromEncoded.
 */
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Tests.Rendering;

public class ImageEncodingTests : EngineTest
{
    /// <summary>
    /// The marked corners all differ, so a flip or mirror shows up, and alpha runs from 0 to 255.
    /// </summary>
    private static Texture2D Sample()
    {
        var texture = new Texture2D(3, 2, "sample");
        texture.SetPixel(0, 0, new ByteColor(255, 0, 0, 255));   // bottom-left
        texture.SetPixel(2, 0, new ByteColor(0, 255, 0, 128));
        texture.SetPixel(0, 1, new ByteColor(0, 0, 255, 0));     // top-left
        texture.SetPixel(2, 1, new ByteColor(10, 20, 30, 40));
        return texture;
    }

    [Fact]
    public void Png_keeps_alpha_and_puts_the_top_row_first()
    {
        var texture = Sample();
        var png = ImageEncoding.EncodePng(texture);
        var image = ImageResult.FromMemory(png, ColorComponents.Default);
        Assert.Equal((3, 2, ColorComponents.RedGreenBlueAlpha), (image.Width, image.Height, image.SourceComp));
        // The top-left pixel has alpha 0 yet its blue must survive, so colour may not be
        // multiplied by alpha.
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, image.Data[..4]);
        // Offset 20 is (row 1 * 3 + column 2) * 4, the bottom-right pixel.
        Assert.Equal(new byte[] { 0, 255, 0, 128 }, image.Data[20..24]);
        var back = Texture2D.FromEncoded(png, "back")!;
        Assert.Equal(texture.Pixels.ToArray(), back.Pixels.ToArray());
        // A second picture of another size uses a fresh buffer.
        Assert.Equal((5, 4), ImageSize(ImageEncoding.EncodePng(new Texture2D(5, 4))));
        // Going back to the first size shows that the 5 by 4 picture left nothing behind that
        // changes the result.
        Assert.Equal((3, 2), ImageSize(ImageEncoding.EncodePng(texture)));
    }

    [Fact]
    public void Jpeg_is_colour_only_and_keeps_the_picture_upright()
    {
        var texture = new Texture2D(64, 32, "halves");
        texture.FillRect(0, 0, 64, 16, new ByteColor(250, 250, 250));  // bottom half white
        var jpeg = ImageEncoding.EncodeJpeg(texture, 90);
        // A JPEG stream opens with the marker FF D8, and the next marker starts with FF.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpeg[..3]);
        var image = ImageResult.FromMemory(jpeg, ColorComponents.Default);
        Assert.Equal((64, 32, ColorComponents.RedGreenBlue), (image.Width, image.Height, image.SourceComp));
        // JPEG is lossy, so the values are held to limits, not compared exactly.
        Assert.True(image.Data[0] < 20, "the top row is the black half");
        // Row 31 is the last of 32, and three bytes a pixel make 31 * 64 * 3 the start of its
        // first pixel.
        Assert.True(image.Data[(31 * 64) * 3] > 230, "the bottom row is the white half");
    }

    private static (int, int) ImageSize(byte[] encoded)
    {
        var image = ImageResult.FromMemory(encoded, ColorComponents.Default);
        return (image.Width, image.Height);
    }
}
