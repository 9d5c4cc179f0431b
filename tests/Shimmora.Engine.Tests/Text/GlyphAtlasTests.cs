/*
 * Checks how Font rasterizes glyphs into its GlyphAtlas and how the atlas packs them into texture
 * pages. Asking a font for a character at a raster size draws it on first use and returns its page
 * and its rectangle there; asking again returns the same entry. A page's version tells whether its
 * pixels were written again. Pages store the bottom row first, and the tests that read pixels
 * depend on that.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Tests.Text;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_are_rasterized_once_on_demand_as_white_coverage()
    {
        using var font = new Font(TestFonts.KoreanPath);
        Assert.Equal(0, font.GlyphCount);

        var glyph = font.GetGlyph('한', 32);
        var page = Assert.IsType<Shimmora.Engine.Assets.Texture2D>(glyph.Texture);
        var version = page.Version;
        Assert.Equal(1, font.GlyphCount);
        Assert.Equal(glyph, font.GetGlyph('한', 32));
        Assert.Equal(1, font.GlyphCount);
        // An unchanged version shows that the repeated request did not write to the page.
        Assert.Equal(version, page.Version);

        // the syllable is about an em wide and sits mostly above the baseline
        Assert.InRange(glyph.Source.Width, 24, 40);
        Assert.InRange(glyph.Top, 20, 34);
        var pixels = page.GetPixels32();
        var covered = 0;
        for (var y = (int)glyph.Source.Y; y < glyph.Source.YMax; y++)
        {
            for (var x = (int)glyph.Source.X; x < glyph.Source.XMax; x++)
            {
                // The pixel array runs row by row from the bottom, so y times the page width gives
                // the start of a row.
                var p = pixels[(y * page.Width) + x];
                Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
                if (p.A > 128)
                    covered++;
            }
        }
        // The limits rule out an empty bitmap and a solid block: a cell of 30 by 30 has 900
        // pixels, of which 60 to 630 may be well covered.
        Assert.InRange(covered, 60, (int)(glyph.Source.Width * glyph.Source.Height * 0.7f));

        // another raster size is another bitmap; a space has none
        Assert.NotEqual(glyph.Source, font.GetGlyph('한', 64).Source);
        Assert.Null(font.GetGlyph(' ', 32).Texture);
        Assert.True(page.Version > version);
    }

    [Fact]
    public void Bitmaps_are_stored_upright_bottom_row_first()
    {
        using var font = new Font(TestFonts.KoreanPath);
        var t = font.GetGlyph('T', 64);
        var page = t.Texture!;

        int Row(int fromTop)
        {
            // The rectangle's end is exclusive and y grows upwards, so row 0 from the top is YMax
            // - 1. With Y = 1 and a height of 40, YMax is 41 and the top row is y = 40.
            var y = (int)t.Source.YMax - 1 - fromTop;
            var count = 0;
            for (var x = (int)t.Source.X; x < t.Source.XMax; x++)
                count += page.GetPixel(x, y).A > 0.5f ? 1 : 0;
            return count;
        }

        // the bar of a T is at its top (high y in the texture), the stem alone at its bottom
        var bar = Row(3);
        // Height - 1 would be the lowest row, so this one lies three rows above it, just as the
        // bar is read three rows below the top.
        var stem = Row((int)t.Source.Height - 4);
        Assert.True(bar > stem * 3, $"bar {bar} pixels, stem {stem}");
        // The outermost row is empty, so the rectangle includes a transparent edge around the
        // shape.
        Assert.Equal(0, Row(0));
    }

    [Fact]
    public void A_full_page_opens_a_new_one_and_places_never_overlap()
    {
        using var font = new Font(TestFonts.KoreanPath, atlasPageSize: 128);
        var glyphs = "가각간갇갈감갑값강개객갠갤갬갭갯갰갱".Select(c => font.GetGlyph(c, 48)).ToList();

        Assert.Equal(glyphs.Count, font.GlyphCount);
        Assert.True(font.Atlas.Pages.Count > 1, "nineteen 48-pixel syllables fit one 128-pixel page");
        foreach (var g in glyphs)
        {
            Assert.Contains(g.Texture!, font.Atlas.Pages);
            Assert.True(g.Source.X >= 0 && g.Source.Y >= 0 && g.Source.XMax <= 128 && g.Source.YMax <= 128);
        }
        for (var i = 0; i < glyphs.Count; i++)
        {
            for (var j = i + 1; j < glyphs.Count; j++)
            {
                // Rectangles on different pages may have the same coordinates, so only glyphs that
                // share a texture are compared.
                if (ReferenceEquals(glyphs[i].Texture, glyphs[j].Texture))
                    Assert.False(glyphs[i].Source.Overlaps(glyphs[j].Source), $"glyphs {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// Sizes are rounded up to the next step, as 12.5 to 16 and 33 to 48. The ends are limits: 5 is
    /// raised to 12, and 500 is held at 128, where the text appears larger than its bitmap.
    /// </summary>
    [Theory]
    [InlineData(5f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 16)]
    [InlineData(30f, 32)]
    [InlineData(33f, 48)]
    [InlineData(500f, 128)]
    public void Raster_sizes_come_in_steps_at_least_as_large_as_the_text_appears(float screenEm, int pixelSize) =>
        Assert.Equal(pixelSize, Font.PixelSizeFor(screenEm));

    [Fact]
    public void The_atlas_rejects_a_bitmap_larger_than_a_page()
    {
        var atlas = new GlyphAtlas("test", 16);
        // A bitmap of exactly the page's size is refused as well. The small one below lands at (1,
        // 1), so a margin of one pixel is kept and 16 pixels do not fit a 16-pixel page.
        Assert.Throws<ArgumentException>(() => atlas.Add(new byte[16 * 16], 16, 16, 16));
        var (page, source) = atlas.Add(new byte[] { 0, 255, 128, 7 }, 2, 2, 2);
        // top row first in, bottom row first stored
        Assert.Equal(new Rect(1, 1, 2, 2), source);
        // The input's top row is 0, 255 and its bottom row 128, 7. Once stored, (1, 1) is the
        // lower left pixel with 128, and (2, 2) the upper right with 255.
        Assert.Equal(128f / 255f, page.GetPixel(1, 1).A, 3);
        Assert.Equal(1f, page.GetPixel(2, 2).A, 3);
    }
}
