using Glimmora.Desktop;
using Raylib_cs;

namespace Glimmora.Tests.Engine;

/// <summary>The window's glyph atlases: every glyph's coverage inside the picture, and no empty rows kept below them.</summary>
public class GlyphAtlasTests
{
    [Theory]
    [InlineData("Roboto-Regular")]   // too large for a square power-of-two atlas: Raylib's is twice as tall as needed
    [InlineData("Rambla-BoldItalic")]
    [InlineData("Digital-7MonoA")]
    [InlineData("Rambla-Bold")]
    public unsafe void An_atlas_holds_every_glyph_and_ends_below_the_last(string face)
    {
        var r = GlyphAtlas.Render(Path.Combine(DataFolder.Resources, "Fonts", face + ".ttf"));
        try
        {
            int w = r.Atlas.Width, h = r.Atlas.Height;
            Assert.True(r.Atlas.Mipmaps > 1);
            Assert.Equal(PixelFormat.UncompressedGrayscale, r.Atlas.Format); // coverage alone, a byte a texel
            float bottom = 0;
            for (int i = 0; i < r.Count; i++)
            {
                var rec = r.Recs[i];
                Assert.InRange(rec.X + rec.Width, 0, w);
                Assert.InRange(rec.Y + rec.Height, 0, h);
                bottom = Math.Max(bottom, rec.Y + rec.Height);
            }
            // At most one step of rows beyond the last glyph, and a height that halves evenly for the first levels.
            Assert.True(h - bottom <= 128 + 8, $"{face}: {h - bottom} empty rows below the glyphs");
            Assert.Equal(0, h % 128);
            // The glyphs' pixels are there: the atlas is not blank where the letter A sits.
            int a = Enumerable.Range(0, r.Count).First(i => r.Glyphs[i].Value == 'A');
            var ra = r.Recs[a];
            var pixels = (byte*)r.Atlas.Data;
            int covered = 0;
            for (int y = (int)ra.Y; y < (int)(ra.Y + ra.Height); y++)
                for (int x = (int)ra.X; x < (int)(ra.X + ra.Width); x++)
                    if (pixels[y * w + x] > 128) covered++;
            Assert.True(covered > ra.Width * ra.Height / 10, $"{face}: the A covers {covered} pixels");
        }
        finally { r.Free(); }
    }
}
