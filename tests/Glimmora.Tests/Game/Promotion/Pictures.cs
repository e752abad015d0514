using Glimmora.Engine;

namespace Glimmora.Tests.Promotion;

/// <summary>Small pictures for the tests, encoded by the engine's own PNG encoder.</summary>
static class Pictures
{
    /// <summary>A PNG of <paramref name="w"/> x <paramref name="h"/>: a gradient, so that every pixel differs a little.</summary>
    public static byte[] Png(int w, int h) => PngEncoder.Encode(Gradient(w, h));

    public static Pixels Gradient(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 255 / Math.Max(1, w - 1));
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                rgba[i + 2] = 128;
                rgba[i + 3] = 255;
            }
        return new Pixels(w, h, rgba);
    }

    /// <summary>The first bytes of a PNG that claims <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public static byte[] PngHeader(int w, int h)
    {
        var png = Png(1, 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }
}
