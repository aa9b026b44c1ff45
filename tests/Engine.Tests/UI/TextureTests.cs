/*
 * Checks how encoded pictures become textures, how pixels are written and read, and how sprites
 * take their rectangles from textures. The early tests build a texture from bytes or by size and
 * inspect it directly, while the last writes a picture and its sprite sheet to a folder and goes
 * through ContentTextures. Bad input is expected to give null or a clamped value plus a logged
 * error, so tests count or search the error log as well as the result. Coordinates start at the
 * bottom left throughout.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.UI;

/// <summary>Decoding pictures into textures, pixel access, and sprites cut from textures.</summary>
public class TextureTests : EngineTest
{
    // A 2 x 2 PNG: top row red, half-transparent green; bottom row blue, transparent white.
    private const string TwoByTwoPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAFUlEQVR4nGP4z8DwHwgbGIA0CDAAAEPTCHnJFRwPAAAAAElFTkSuQmCC";

    [Fact]
    public void A_decoded_png_keeps_its_bottom_row_first()
    {
        // The file stores its top row first, but row 0 of the texture is the bottom one, so blue
        // is expected at (0, 0) and red at (0, 1).
        var texture = Texture2D.FromEncoded(Convert.FromBase64String(TwoByTwoPng), "Quad");

        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new ByteColor(0, 0, 255), texture.GetPixelBytes(0, 0));
        Assert.Equal(new ByteColor(255, 255, 255, 0), texture.GetPixelBytes(1, 0));
        Assert.Equal(new ByteColor(255, 0, 0), texture.GetPixelBytes(0, 1));
        Assert.Equal(new ByteColor(0, 255, 0, 128), texture.GetPixelBytes(1, 1));
        Assert.Equal("Quad", texture.Name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("bm90IGEgcGljdHVyZQ==")]
    public void Bytes_that_are_not_a_picture_give_null_and_a_logged_error(string? base64)
    {
        // Null is passed through as it is, because Convert.FromBase64String would throw on it
        // before the texture code ran.
        var texture = Texture2D.FromEncoded(base64 is null ? null : Convert.FromBase64String(base64), "Broken");

        Assert.Null(texture);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("\"Broken\""));
    }

    [Fact]
    public void A_small_file_claiming_a_huge_picture_is_refused_from_its_header()
    {
        // A PNG signature and a header chunk for 12000 x 12000 pixels, and nothing to decode.
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        png.AddRange("IHDR"u8.ToArray());
        png.AddRange(new byte[] { 0, 0, 0x2E, 0xE0, 0, 0, 0x2E, 0xE0, 8, 6, 0, 0, 0, 0x51, 0x45, 0x8C, 0xF1 });
        png.AddRange(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 });

        Assert.Null(Texture2D.FromEncoded(png.ToArray(), "Huge"));
        // The message has to name the claimed size, which shows that the refusal came from the
        // header and not from a failed decode of the missing pixel data.
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("\"Huge\"") && e.Condition.Contains("12000x12000"));
    }

    [Fact]
    public void Pixel_writes_stay_on_the_cpu_until_applied_and_reads_follow_the_wrap_mode()
    {
        var texture = new Texture2D(4, 2);
        // The version is compared relative to this value, so the test does not depend on the
        // number a new texture starts with.
        int version = texture.Version;

        texture.SetPixel(3, 1, Color.Red);
        Assert.Equal(version, texture.Version);
        texture.Apply();
        Assert.Equal(version + 1, texture.Version);

        Assert.Equal(Color.Red, texture.GetPixel(3, 1));
        // On a 4 x 2 texture (7, 9) reaches the red pixel (3, 1) by clamping to the edge and by
        // wrapping alike: 7 mod 4 is 3 and 9 mod 2 is 1.
        Assert.Equal(Color.Red, texture.GetPixel(7, 9));
        texture.Wrap = TextureWrap.Repeat;
        // Repeating turns (-1, -1) into (3, 1), the red pixel, and (4, 1) into (0, 1), which was
        // never written and is still clear.
        Assert.Equal(Color.Red, texture.GetPixel(-1, -1));
        Assert.Equal(Color.Clear, texture.GetPixel(4, 1));

        // Writes do not follow the wrap mode: x = 4 is outside the width even under Repeat, and
        // gives one error.
        texture.SetPixel(4, 0, Color.Red);
        Assert.Single(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_sprite_gives_texture_coordinates_of_its_rectangle_and_border()
    {
        var texture = new Texture2D(200, 100);
        var sprite = new Sprite(texture, new Rect(50, 20, 100, 60), new Vector2(0, 1), 50f, new Vector4(10, 5, 20, 15));

        // Position and size are divided by the texture size: 50 / 200, 20 / 100, 100 / 200, 60 /
        // 100. OuterUv holds the same area as minimum and maximum corners.
        Assert.Equal(new Rect(0.25f, 0.2f, 0.5f, 0.6f), sprite.UvRect);
        Assert.Equal(new Vector4(0.25f, 0.2f, 0.75f, 0.8f), sprite.OuterUv);
        // The border runs left, bottom, right, top, and each side moves inwards: (50 + 10) / 200 =
        // 0.3, (20 + 5) / 100 = 0.25, (150 - 20) / 200 = 0.65, (80 - 15) / 100 = 0.65.
        Assert.Equal(new Vector4(0.3f, 0.25f, 0.65f, 0.65f), sprite.InnerUv);
        // Size stays in pixels; the 50 pixels per unit do not divide it.
        Assert.Equal(new Vector2(100, 60), sprite.Size);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Sprite_values_that_do_not_fit_are_clamped_with_logged_errors()
    {
        var texture = new Texture2D(64, 64);

        // The rectangle would reach 96 on a 64 pixel texture, so it is cut to 32 x 32. The left
        // and right borders then need 40 of 32 pixels and the top one is negative, and the whole
        // border becomes zero.
        var sprite = new Sprite(texture, new Rect(32, 32, 64, 64), new Vector2(0.5f), -1f, new Vector4(20, 0, 20, -3));

        Assert.Equal(new Rect(32, 32, 32, 32), sprite.Rect);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
        Assert.Equal(Vector4.Zero, sprite.Border);
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void Content_pictures_resolve_as_textures_whole_sprites_and_sheet_sprites()
    {
        var data = Folder("data");
        Directory.CreateDirectory(Path.Combine(data, "textures"));
        File.WriteAllBytes(Path.Combine(data, "textures", "ui.png"), Convert.FromBase64String(TwoByTwoPng));
        // The sheet sits beside the picture under the picture's full name plus ".sprites.json",
        // and its sprite names are what follows "#" in a resolve path.
        File.WriteAllText(Path.Combine(data, "textures", "ui.png.sprites.json"),
            """{ "sprites": [ { "name": "corner", "rect": [1, 1, 1, 1], "pivot": [0, 0], "border": [0, 0, 0, 0], "pixelsPerUnit": 50 } ] }""");
        var textures = new ContentTextures(new ContentAssets(data));

        var texture = Assert.IsType<Texture2D>(textures.Resolve("textures/ui.png", typeof(Texture2D)));
        var whole = Assert.IsType<Sprite>(textures.Resolve("textures/ui.png", typeof(Sprite)));
        var corner = Assert.IsType<Sprite>(textures.Resolve("textures/ui.png#corner", typeof(Sprite)));

        Assert.Same(texture, whole.Texture);
        Assert.Same(texture, corner.Texture);
        Assert.Equal(new Rect(0, 0, 2, 2), whole.Rect);
        Assert.Equal((new Rect(1, 1, 1, 1), 50f, Vector2.Zero), (corner.Rect, corner.PixelsPerUnit, corner.Pivot));
        // Resolving the same path again must return the same instance, not an equal new sprite.
        Assert.Same(corner, textures.Resolve("textures/ui.png#corner", typeof(Sprite)));
        Assert.Null(textures.Resolve("materials/ui", typeof(Texture2D)));
        // Checked before the failing lookups below, so it also shows that the "materials/ui" path
        // gives null without an error.
        Assert.Empty(Log.OfType(LogType.Error));

        Assert.Null(textures.Resolve("textures/ui.png#missing", typeof(Sprite)));
        Assert.Null(textures.Resolve("textures/none.png", typeof(Texture2D)));
        Assert.Null(textures.Resolve("textures/../secret.png", typeof(Texture2D)));
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
    }
}
