/*
 * Draws short Persian and Latin labels and checks the pixels, the caching and the glyph atlas
 * behind them. TextRasterizer turns a TextLayout into a TextBitmap, whose pixels are judged by
 * colour thresholds, not stored pictures. TextCache is judged by its counters and by reference
 * equality, so the order of lookups in those tests is part of what they check. The atlas test
 * fills a small page until it grows and then starts over, comparing copied pixels in between.
 */
using Platform.UI.Text;
using SkiaSharp;

namespace Platform.UI.Tests.Text;

[Collection("text")]
public sealed class RasterAndCacheTests(TextFixture fx)
{
    /// <summary>
    /// Pure red at full alpha, so a channel test can tell fill from outline and straight from
    /// premultiplied alpha. The records derived with "with" leave this shared one unchanged.
    /// </summary>
    static readonly TextStyle Red = new() { FontSize = 32, Color = new SKColor(255, 0, 0), Direction = TextBaseDirection.Rtl };

    static IEnumerable<SKColor> PixelsOf(TextBitmap b)
    {
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
                yield return b.GetPixel(x, y);
    }

    /// <summary>
    /// Premultiplied storage would scale red down with alpha: an edge pixel of alpha 100 would hold
    /// red 100 and fail the test for red above 240.
    /// </summary>
    [Fact]
    public void Rasterised_text_is_straight_alpha_in_the_text_colour()
    {
        var b = TextRasterizer.Rasterize(new TextLayout(fx.Fonts, "سلام دنیا", Red), padding: 2);
        Assert.True(b.Width > 40 && b.Height > 20);
        // Four bytes per pixel with no row padding, so a bitmap of 60 by 30 must hold exactly 7200
        // bytes.
        Assert.Equal(b.Width * b.Height * 4, b.Pixels.Length);
        var px = PixelsOf(b).ToList();
        Assert.Contains(px, p => p.Alpha > 240 && p.Red > 240 && p.Green < 20 && p.Blue < 20);
        // straight alpha: anti-aliased edge pixels keep the full colour
        Assert.Contains(px, p => p.Alpha is > 30 and < 200 && p.Red > 240);
        Assert.Equal(0, b.GetPixel(0, 0).Alpha); // padding stays clear

        var scaled = TextRasterizer.Rasterize(new TextLayout(fx.Fonts, "سلام دنیا", Red), padding: 2, scale: 2);
        // Bitmap sides are whole pixels, so doubling the scale need not double the width exactly:
        // a width of 60 accepts 118 to 122.
        Assert.InRange(scaled.Width, b.Width * 2 - 2, b.Width * 2 + 2);
    }

    [Fact]
    public void Outline_draws_in_its_colour_around_the_fill()
    {
        var style = Red with { OutlineColor = SKColors.Black, OutlineWidth = 2 };
        var b = TextRasterizer.Rasterize(new TextLayout(fx.Fonts, "سلام", style));
        var px = PixelsOf(b).ToList();
        // Black and red both lack green, so it is the red channel that tells outline from fill.
        // Both must appear at nearly full alpha, or one has covered the other.
        Assert.Contains(px, p => p.Alpha > 240 && p.Red < 30 && p.Green < 30);
        Assert.Contains(px, p => p.Alpha > 240 && p.Red > 240 && p.Green < 20);
    }

    /// <summary>
    /// The steps build on each other: the counters run on from the first lookups until
    /// ResetCounters, and the numbers after it count from zero.
    /// </summary>
    [Fact]
    public void Cache_shapes_and_rasterises_each_run_once()
    {
        var cache = new TextCache(fx.Fonts);
        string[] labels = ["سلام", "12:05", "قیمت 120 سکه", "می\u200Cخوای", "66.7 %"];
        var first = labels.Select(s => cache.GetBitmap(s, Red)).ToArray();
        for (int frame = 0; frame < 100; frame++)
            for (int i = 0; i < labels.Length; i++)
                Assert.Same(first[i], cache.GetBitmap(labels[i], Red));
        // The five first lookups are the misses; the 100 rounds of five labels that follow give
        // the 500 hits.
        Assert.Equal(5, cache.Shapings);
        Assert.Equal(5, cache.Rasterizations);
        Assert.Equal(500, cache.Hits);

        // A widget keeps its key; looking it up each frame allocates nothing.
        var keys = labels.Select(s => TextKey.PlainText(s, Red)).ToArray();
        // One round before measuring keeps first-call costs out of the byte count. The keys are
        // built earlier for the same reason, since building them may allocate.
        foreach (var k in keys) cache.GetBitmap(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
            for (int i = 0; i < keys.Length; i++)
                cache.GetBitmap(keys[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, cache.Shapings);
        cache.ResetCounters();

        cache.GetBitmap("12:06", Red);
        Assert.Equal(1, cache.Shapings); // one label changed: exactly one new shaping
        cache.GetBitmap("12:06", Red with { Bold = true });
        cache.GetBitmap("12:06", Red, scale: 2);
        // Three bitmaps since the reset: the plain label, the bold one and the one at scale 2.
        // Style and scale therefore both take part in the bitmap's identity.
        Assert.Equal(3, cache.Rasterizations);
        // The two keys are built separately, so the same layout comes back only if keys are
        // compared by value.
        Assert.Same(cache.GetLayout(TextKey.PlainText("سلام", Red)), cache.GetLayout(TextKey.PlainText("سلام", Red)));
    }

    /// <summary>
    /// The cap is the exact size of A, C and D together. Adding D exceeds it by the size of B, and
    /// dropping B lands on the cap itself, which must still count as fitting. One eviction in all
    /// also needs B to be no bigger than D, or adding C would already push A out.
    /// </summary>
    [Fact]
    public void Byte_cap_evicts_the_least_recently_used_run()
    {
        string A = "الف", B = "الف ب", C = "الف پ", D = "الف ت";
        // Sizes are measured in a cache of their own, so that measuring does not disturb the
        // counters or the order of use in the one under test.
        var sizes = new TextCache(fx.Fonts);
        long Size(string s) => sizes.GetBitmap(s, Red).ByteSize;
        var cache = new TextCache(fx.Fonts, byteCap: Size(A) + Size(C) + Size(D));
        var a = cache.GetBitmap(A, Red);
        cache.GetBitmap(B, Red);
        cache.GetBitmap(C, Red);
        cache.GetBitmap(A, Red); // touched: B is now the least recently used
        cache.GetBitmap(D, Red);
        Assert.Equal(1, cache.Evictions);
        Assert.Equal(3, cache.Count);
        Assert.True(cache.Bytes <= cache.ByteCap);
        long shapings = cache.Shapings;
        Assert.Same(a, cache.GetBitmap(A, Red));
        Assert.Equal(shapings, cache.Shapings);
        cache.GetBitmap(B, Red);
        Assert.Equal(shapings + 1, cache.Shapings); // evicted, so shaped again
    }

    /// <summary>
    /// Writes a picture to the temp folder for a person to look at; the assertions only cover that
    /// a file came out, the missing glyphs and the truncation.
    /// </summary>
    [Fact]
    public void Sample_paragraph_png_for_checking_by_eye()
    {
        var content = new RichTextBuilder()
            .Markup("<b>سلام دنیا ۱۲۳ خوش آمدید</b>\n")
            .Markup("قیمت 120 سکه، ساعت 12:05 و پیشرفت 66.7 %\n")
            .Markup("امتیاز: 450 و Ali آنلاین است\n")
            .Markup("می\u200Cخوای پیاده\u200Cها را ببینی؟ <color=#2060FF><link=\"shop\">فروشگاه</link></color> 😎 ✨\n")
            .Markup("شکلک\u200Cها: 😎 😉 ✨ 📱 👊 🎉 📦 ☹️ 👌\n")
            .Markup("<size=20>این یک پاراگراف بلند است که باید در عرض محدود شکسته شود و در آخر سه نقطه بگیرد چون جا ندارد و ادامه دارد و باز هم ادامه دارد تا از خط\u200Cهای مجاز بیشتر شود و باز ادامه دارد و این بخش دیگر دیده نمی\u200Cشود چون جا تمام شده است</size>")
            .Build();
        // The five line breaks use up at least five of the eight lines, leaving at most three for
        // the long last paragraph, which is what makes Truncated true.
        var style = new TextStyle
        {
            FontSize = 30, Color = new SKColor(30, 30, 30), Direction = TextBaseDirection.Rtl, MaxWidth = 620,
            MaxLines = 8, Ellipsis = true, RichText = true, OutlineColor = new SKColor(255, 220, 120), OutlineWidth = 1.5f,
        };
        var layout = new TextLayout(fx.Fonts, content, style);
        var b = TextRasterizer.Rasterize(layout, padding: 8);
        Directory.CreateDirectory(Path.GetTempPath());
        var path = Path.Combine(Path.GetTempPath(), "text-sample.png");
        b.SavePng(path);
        Assert.True(new FileInfo(path).Length > 1000);
        if (fx.Fonts.Emoji != null) Assert.Equal(0, layout.MissingGlyphs); // emoji need the colour font
        Assert.True(layout.Truncated);
    }

    [Fact]
    public void A_full_atlas_page_grows_keeping_its_glyphs_until_its_largest_size_then_starts_over()
    {
        // Starting at 64 with a limit of 128 leaves room for one doubling, so both outcomes of a
        // full page are reached with few glyphs.
        using var atlas = new GlyphAtlas(64, 64, maxSize: 128);
        var face = fx.Fonts.Regular;
        var first = atlas.GetCell(face, 24, 36, 0, 0, SKColors.White);
        var firstPixels = Copy(atlas, first);
        int generation = atlas.Generation;
        // Glyph 36 is already in the atlas; going on from 37 asks for a new glyph at each step, so
        // the page must fill.
        ushort glyph = 37;
        while (atlas.Width == 64) atlas.GetCell(face, 24, glyph++, 0, 0, SKColors.White);

        // Grown once to twice the side: the first glyph kept its place and pixels, and is not drawn again.
        Assert.Equal((128, 128, generation + 1), (atlas.Width, atlas.Height, atlas.Generation));
        var rasterized = atlas.Rasterizations;
        Assert.Equal(first, atlas.GetCell(face, 24, 36, 0, 0, SKColors.White));
        Assert.Equal(rasterized, atlas.Rasterizations);
        Assert.Equal(firstPixels, Copy(atlas, first));

        // At its largest side a full page starts over.
        while (atlas.Generation == generation + 1) atlas.GetCell(face, 24, glyph++, 0, 0, SKColors.White);
        Assert.Equal((128, 128), (atlas.Width, atlas.Height));
        // The glyphs asked for run from 36 to glyph - 1, so glyph - 36 counts them: at 40 they are
        // 36 to 39, four. Fewer cells than that shows the older ones were dropped.
        Assert.True(atlas.CellCount < glyph - 36);
    }

    /// <summary>
    /// Takes the cell's pixels out row by row, with the atlas's present width as the stride. A cell
    /// at X 3, Y 5 starts at index 323 in a page 64 wide and at 643 once it is 128 wide, so copies
    /// from before and after growth can be compared.
    /// </summary>
    static Platform.Engine.Rendering.Rgba32[] Copy(GlyphAtlas atlas, GlyphAtlas.Cell cell)
    {
        var pixels = new Platform.Engine.Rendering.Rgba32[cell.Width * cell.Height];
        for (int y = 0; y < cell.Height; y++)
            Array.Copy(atlas.Pixels, (cell.Y + y) * atlas.Width + cell.X, pixels, y * cell.Width, cell.Width);
        return pixels;
    }
}
