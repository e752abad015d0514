using Glimmora.Desktop;
using Raylib_cs;

namespace Glimmora.Tests.Engine;

/// <summary>The window's pictures: mipmaps built on the CPU, and the level of detail a window size needs.</summary>
public class MipChainTests
{
    static unsafe Raylib_cs.Image Rgba(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(w * h * 4));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                byte* p = data + (y * w + x) * 4;
                p[0] = r; p[1] = g; p[2] = b; p[3] = a;
            }
        return new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    static unsafe byte[] Bytes(Raylib_cs.Image image)
    {
        long total = 0;
        for (int i = 0, w = image.Width, h = image.Height; i < image.Mipmaps; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return new ReadOnlySpan<byte>(image.Data, (int)total).ToArray();
    }

    [Fact]
    public unsafe void Each_level_is_the_mean_of_the_blocks_of_the_one_before_down_to_one_texel()
    {
        // 4 x 2: a left half of 0 and 100, a right half of 200 and 40, by rows.
        var image = Rgba(4, 2, (x, y) => x < 2 ? ((byte)(y == 0 ? 0 : 100), (byte)10, (byte)0, (byte)255) : ((byte)(y == 0 ? 200 : 40), (byte)30, (byte)0, (byte)255));
        MipChain.Build(ref image, 0);
        try
        {
            Assert.Equal((4, 2, 3), (image.Width, image.Height, image.Mipmaps));
            var b = Bytes(image);
            // Level 1 (2 x 1) follows the 8 bytes of level 0... of 32: at 32 and 36.
            Assert.Equal(new byte[] { 50, 10, 0, 255, 120, 30, 0, 255 }, b[32..40]);
            // Level 2 (1 x 1): the mean of level 1 sampled at its centre.
            Assert.Equal(new byte[] { 85, 20, 0, 255 }, b[40..44]);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_chain_from_a_coarser_level_is_that_part_of_the_whole_chain()
    {
        var random = new Random(3);
        var pixels = Enumerable.Range(0, 37 * 22).Select(_ => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray();
        var whole = Rgba(37, 22, (x, y) => pixels[y * 37 + x]);
        var coarse = Rgba(37, 22, (x, y) => pixels[y * 37 + x]);
        MipChain.Build(ref whole, 0);
        MipChain.Build(ref coarse, 2);
        try
        {
            Assert.Equal((9, 5), (coarse.Width, coarse.Height));
            Assert.Equal(whole.Mipmaps - 2, coarse.Mipmaps);
            var w = Bytes(whole);
            int skip = (37 * 22 + 18 * 11) * 4;
            Assert.Equal(w[skip..], Bytes(coarse));
        }
        finally
        {
            Raylib.UnloadImage(whole);
            Raylib.UnloadImage(coarse);
        }
    }

    // Art of 2 pixels a layout unit in windows of several sizes (window pixels a layout unit).
    [Theory]
    [InlineData(1.0f, 1)]    // the design size: every other texel would be averaged away
    [InlineData(0.5f, 2)]
    [InlineData(0.99f, 1)]
    [InlineData(1.01f, 0)]   // a little larger: the full picture is needed for sharpness
    [InlineData(2.0f, 0)]
    [InlineData(0.25f, 3)]
    public void The_level_of_detail_is_the_finest_the_window_can_show(float pixelsPerUnit, int level)
    {
        var root = Directory.CreateTempSubdirectory("glimmora-lod-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Images"));
            File.WriteAllText(Path.Combine(root, "Images", "sprites.json"), """{"pixelsPerUnit": 2, "sprites": {"fine": {"pixelsPerUnit": 4}}}""");
            using var preload = PicturePreload.Start(root, pixelsPerUnit);
            Assert.Equal(level, preload.LevelFor(Path.Combine(root, "Images", "any.png"), pixelsPerUnit));
            Assert.Equal(level + 1, preload.LevelFor(Path.Combine(root, "Images", "fine.png"), pixelsPerUnit));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>A picture held in memory (a fetched promotion) is kept at the detail the window shows it at, and its size stays the full one.</summary>
    [Theory]
    [InlineData(1.0f, 1000, 0, false)]  // drawn whole, at one pixel a layout unit
    [InlineData(1.0f, 400, 1, false)]   // 2.56 picture pixels a window pixel
    [InlineData(1.0f, 100, 3, false)]   // 10.24
    [InlineData(2.0f, 100, 2, false)]   // the window twice as large shows twice the detail
    [InlineData(1.0f, 100, 3, true)]    // decoded on a worker, made a texture after
    public async Task A_picture_from_memory_is_decoded_at_the_size_it_is_drawn_and_given_back(float pixelsPerUnit, int drawnWithin, int level, bool onWorker)
    {
        using var audio = new RaylibAudio(enable: false);
        var resources = new RaylibResources(audio, null, pixelsPerUnit, windowOpen: false);
        var png = Glimmora.Tests.CrossPromotion.Pictures.Png(1024, 1024);
        float scale = Math.Min(1, drawnWithin / 1024f);
        var texture = (onWorker ? (await resources.DecodeTextureAsync(png, scale))() : resources.DecodeTexture(png, scale))!;
        Assert.Equal((1024, 1024), (texture.PixelWidth, texture.PixelHeight));
        var kept = (RaylibTexture)texture.Native!;
        Assert.Equal(level, kept.Level);
        // Until the window is open the decoded picture waits to be uploaded: it holds only that level and below.
        var decoded = kept.Pending!()!;
        Assert.Equal((1024 >> level, 1024 >> level), (decoded.Image.Width, decoded.Image.Height));
        kept.Pending = () => decoded;

        resources.ReleaseTexture(texture);
        Assert.Null(kept.Pending);
        resources.UnloadAll(); // nothing left to free twice
    }
}
