/*
 * Checks glyph metrics, font loading and the glyph atlas against the real font files in the
 * content folder. The loading tests cover broken bytes, the default font with its fallback, and
 * fonts named by scene files. The atlas tests pack glyphs through GetAtlasGlyph until the texture
 * has to grow or be flushed, counting the Changed event and comparing pixels to see what survived.
 */
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI.Text;

public class FontTests : TextTest
{
    [Theory]
    [InlineData('A', false)]
    [InlineData('g', false)]
    [InlineData('.', false)]
    [InlineData('资', true)]
    [InlineData('载', true)]
    [InlineData('。', true)]
    public void The_shipped_fonts_have_glyphs_with_ink_and_an_advance(char character, bool chinese)
    {
        var font = chinese ? Chinese : Latin;
        Assert.True(font.TryGetGlyphMetrics(character, 32, out var metrics), $"no glyph for '{character}'");
        Assert.True(metrics.Advance > 0f, $"'{character}' advance {metrics.Advance}");
        Assert.True(metrics.Width > 0 && metrics.Height > 0, $"'{character}' ink {metrics}");
        // Ink may lean slightly past the advance, so two pixels are allowed.
        Assert.True(metrics.MaxX <= metrics.Advance + 2, $"'{character}' ink runs past its advance: {metrics}");
        // A Chinese character fills about one em; Latin letters are narrower.
        if (chinese) Assert.InRange(metrics.Advance, 28f, 36f);
        else Assert.InRange(metrics.Advance, 4f, 28f);
    }

    [Fact]
    public void A_descender_reaches_below_the_baseline_and_a_cap_does_not()
    {
        Assert.True(Latin.TryGetGlyphMetrics('g', 40, out var g));
        Assert.True(Latin.TryGetGlyphMetrics('H', 40, out var h));
        // Heights are measured from the baseline with y upwards, so a descender has a negative
        // MinY. The line's Descent is negative as well, which is why the line height is compared
        // with Ascent minus Descent.
        Assert.True(g.MinY < -4, $"g {g}");
        Assert.InRange(h.MinY, -1, 1);
        var line = Latin.GetLineMetrics(40);
        Assert.True(line.Ascent >= h.MaxY && line.Descent <= g.MinY && line.LineHeight >= line.Ascent - line.Descent, $"{line} vs {h}, {g}");
    }

    [Fact]
    public void The_space_has_an_advance_and_no_ink()
    {
        Assert.True(Latin.TryGetGlyphMetrics(' ', 20, out var space));
        Assert.True(space.Advance > 0f);
        // A product of zero accepts a glyph box that is empty in either direction.
        Assert.Equal(0, space.Width * space.Height);
    }

    [Fact]
    public void Every_non_Latin_character_in_the_content_is_covered_by_the_default_font_chain()
    {
        var characters = new HashSet<int>();
        foreach (var file in Directory.EnumerateFiles(ContentFolder, "*", SearchOption.AllDirectories))
        {
            if (Path.GetExtension(file) is not (".json" or ".lua" or ".txt")) continue;
            // Runes are read instead of chars so that a character stored as a surrogate pair
            // counts as one code point. Everything from 0x80 up is collected, accented Latin
            // letters included.
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (rune.Value >= 0x80) characters.Add(rune.Value);
        }
        // The loading screen's text at least, whether or not the content holds it yet.
        foreach (var rune in "资源加载中...".EnumerateRunes()) characters.Add(rune.Value);
        // The code points become strings so that a failure lists the missing characters
        // themselves.
        var missing = characters.Where(c => !Latin.HasCharacter(c) && !Chinese.HasCharacter(c)).Select(char.ConvertFromUtf32);
        Assert.Empty(missing);
    }

    public static TheoryData<string, byte[]> NotFonts => new()
    {
        { "empty", [] },
        { "not a font", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16] },
        // A TrueType header claiming 1,000 tables in 16 bytes.
        { "table directory past the end", [0, 1, 0, 0, 0x03, 0xE8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "font cut short", File.ReadAllBytes(Path.Combine(ContentFolder, Font.DefaultFontPath))[..4096] },
    };

    /// <summary>
    /// Bad bytes must give null and an error naming the font, not an exception. The last case keeps
    /// the first 4,096 bytes of a real font, so its start is genuine and only the later data is
    /// missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_font_are_a_logged_error(string what, byte[] bytes)
    {
        Assert.Null(Font.FromBytes(bytes, "Broken"));
        Assert.True(Log.Contains("Font \"Broken\"", LogType.Error), what);
    }

    [Fact]
    public void The_default_font_is_read_from_the_data_folder_with_its_chinese_fallback()
    {
        var data = Folder("data");
        Directory.CreateDirectory(Path.Combine(data, "fonts"));
        foreach (var file in new[] { Font.DefaultFontPath, Font.DefaultFallbackPath })
            File.Copy(Path.Combine(ContentFolder, file), Path.Combine(data, file));
        Application.Configure(["--data", data]);
        // Clearing the default makes the next read load it again. This has to follow Configure, so
        // that the load looks in the new data folder.
        Font.Default = null;

        var font = Font.Default;

        Assert.NotNull(font);
        Assert.True(font.HasCharacter('A'));
        Assert.Contains(font.Fallbacks, f => f.HasCharacter('资'));
    }

    [Fact]
    public void Scene_files_name_fonts_in_the_content_folder_and_share_them()
    {
        var fonts = new ContentFonts(new Engine.Rendering.ContentAssets(ContentFolder));

        var font = fonts.Resolve(Font.DefaultFontPath, typeof(Font));

        Assert.IsType<Font>(font);
        // The same path returns the same Font object, so texts that name it share one atlas.
        Assert.Same(font, fonts.Resolve(Font.DefaultFontPath, typeof(Font)));
        Assert.Null(fonts.Resolve("textures/ui-panel.png", typeof(Font)));
        Assert.Null(fonts.Resolve("fonts/../fonts/OpenSans-Regular.ttf", typeof(Font)));
        Assert.Null(fonts.Resolve("fonts/Missing.ttf", typeof(Font)));
        // Three lookups return null but only two errors are logged between them.
        Assert.Equal(2, Log.Entries.Count(e => e.Type == LogType.Error));
    }

    [Fact]
    public void Growing_the_atlas_keeps_the_glyphs_packed_so_far_and_tells_its_texts()
    {
        // A font loaded here has an atlas of its own, so the number of growths depends only on the
        // glyphs packed in this test.
        var font = Font.FromFile(Path.Combine(ContentFolder, Font.DefaultFallbackPath))!;
        var atlas = font.Atlas;
        var first = font.GetAtlasGlyph('资', 40, bold: false);
        var before = atlas.Texture;
        // The pixels are copied before the growth because the old texture is gone by the time they
        // are compared.
        var firstPixels = Alphas(before, first.AtlasRect);
        int changes = 0;
        atlas.Changed += () => changes++;

        // 40-pixel glyphs fill a 256 x 256 atlas after about 30.
        foreach (var c in "源加载中文字体测试一二三四五六七八九十天地人和日月山水火木金土风云雨雪春夏秋冬东南西北")
            font.GetAtlasGlyph(c, 40, bold: false);

        Assert.Equal(1, changes);
        Assert.Equal(1, atlas.Generation);
        Assert.Equal(2 * FontAtlas.InitialSize, atlas.Texture.Width);
        // The replaced texture counts as destroyed only once a frame has run.
        Runtime.RunFrame(0.016);
        Assert.True(before.IsDestroyed);
        Assert.Equal(first.AtlasRect, font.GetAtlasGlyph('资', 40, bold: false).AtlasRect);
        Assert.Equal(firstPixels, Alphas(atlas.Texture, first.AtlasRect));
        // Two blank areas would also compare equal, so some strong ink is required.
        Assert.Contains(firstPixels, a => a > 200);
    }

    [Fact]
    public void A_full_atlas_at_its_largest_size_is_flushed_and_packs_again()
    {
        var font = Font.FromFile(Path.Combine(ContentFolder, Font.DefaultFallbackPath))!;
        var atlas = font.Atlas;
        // Glyphs up to 400 pixels square: about 25 fill the largest atlas.
        var characters = "资源加载中文字体测试一二三四五六七八九十天地人和日月山水火木金土风云雨雪";
        int flushes = 0;
        // Changed is raised for growth as well as for a flush. Only a flush leaves the atlas with
        // no glyphs at that moment, which tells the two apart.
        atlas.Changed += () => { if (atlas.GlyphCount == 0) flushes++; };
        foreach (var c in characters) font.GetAtlasGlyph(c, 400, bold: false);

        Assert.Equal(FontAtlas.MaxSize, atlas.Texture.Width);
        Assert.True(flushes >= 1, "never flushed");
        // A count below the number of characters shows that the flush dropped earlier glyphs and
        // packing then went on.
        Assert.InRange(atlas.GlyphCount, 1, characters.Length - 1);
        var last = font.GetAtlasGlyph(characters[^1], 400, bold: false);
        Assert.Contains(Alphas(atlas.Texture, last.AtlasRect), a => a > 200);
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Error);
    }

    /// <summary>
    /// Reads the alpha values row by row from Y up to but not including YMax, so two calls on equal
    /// rectangles give lists that can be compared element by element.
    /// </summary>
    private static byte[] Alphas(Engine.Rendering.Texture2D texture, Engine.Maths.Rect rect)
    {
        var alphas = new List<byte>();
        for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (int x = (int)rect.X; x < (int)rect.XMax; x++)
                alphas.Add(texture.GetPixelBytes(x, y).A);
        return alphas.ToArray();
    }
}
