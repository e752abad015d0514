using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Mipmaps built on the CPU the way the graphics side builds them: each level half the one before
/// (rounded down, at least 1), each texel the bilinear sample of the level before at its centre, which at
/// an even size is the mean of a 2 x 2 block. Doing it here spares the software renderer compiling and
/// running its mipmap shaders at start-up, and can run on any thread.
/// </summary>
static unsafe class MipChain
{
    /// <summary>
    /// Replaces <paramref name="image"/> (8 bits a channel, one level) by its chain from level
    /// <paramref name="baseLevel"/> on, in one block as Raylib lays out mipmaps.
    /// </summary>
    public static void Build(ref Raylib_cs.Image image, int baseLevel)
    {
        int bpp = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bpp == 0)
        {
            Raylib.ImageMipmaps(ref image); // not a format of 8-bit channels: Raylib's own filter
            return;
        }
        int w = image.Width, h = image.Height;
        byte* level = (byte*)image.Data;
        bool owned = false;
        for (int i = 0; i < baseLevel && (w > 1 || h > 1); i++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = (byte*)Raylib.MemAlloc((uint)(nw * nh * bpp));
            Halve(level, w, h, next, nw, nh, bpp);
            if (owned) Raylib.MemFree(level);
            level = next;
            owned = true;
            (w, h) = (nw, nh);
        }

        int count = 1;
        long total = (long)w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; count++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * bpp;
        }
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(level, chain, total, (long)w * h * bpp);
        if (owned) Raylib.MemFree(level);
        byte* src = chain;
        int sw = w, sh = h;
        for (int i = 1; i < count; i++)
        {
            int nw = Math.Max(1, sw / 2), nh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bpp;
            Halve(src, sw, sh, dst, nw, nh, bpp);
            src = dst;
            (sw, sh) = (nw, nh);
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Width = w;
        image.Height = h;
        image.Mipmaps = count;
    }

    static void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh, int bpp)
    {
        if (sw == 2 * dw && sh == 2 * dh)
        {
            for (int y = 0; y < dh; y++)
            {
                byte* r0 = src + (long)2 * y * sw * bpp, r1 = r0 + (long)sw * bpp, o = dst + (long)y * dw * bpp;
                for (int x = 0; x < dw; x++, r0 += 2 * bpp, r1 += 2 * bpp, o += bpp)
                    for (int c = 0; c < bpp; c++)
                        o[c] = (byte)((r0[c] + r0[c + bpp] + r1[c] + r1[c + bpp] + 2) >> 2);
            }
            return;
        }
        float kx = (float)sw / dw, ky = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * ky - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * kx - 0.5f, 0, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                byte* a = src + ((long)y0 * sw + x0) * bpp, b = src + ((long)y0 * sw + x1) * bpp;
                byte* c0 = src + ((long)y1 * sw + x0) * bpp, d = src + ((long)y1 * sw + x1) * bpp;
                byte* o = dst + ((long)y * dw + x) * bpp;
                for (int c = 0; c < bpp; c++)
                {
                    float top = a[c] + (b[c] - a[c]) * tx, bottom = c0[c] + (d[c] - c0[c]) * tx;
                    o[c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
    }
}
