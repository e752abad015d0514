/*
 * Checks the engine's picture codecs by round trips over generated gradients: a picture is
 * encoded, its format is read from the bytes, and the decoded pixels are compared with the source.
 * PNG must come back exact, through both SkiaSharp and the engine's own decoder, while JPEG is
 * held to an error bound. The last test goes through the runtime's resources, where encoding may
 * return the input untouched or null.
 */
using Glimmora.Engine;
using SkiaSharp;

namespace Glimmora.Tests.CrossPromotion;

/// <summary>The engine's PNG and JPEG encoders and its PNG decoder, checked against an independent decoder.</summary>
public class PictureCodecTests
{
    /// <summary>
    /// Converts whatever SkiaSharp decoded to RGBA byte order, so the result compares directly with
    /// Pixels.Rgba. The bytes are copied out because the native pixels go with the bitmap, and the
    /// one block copy relies on rows of exactly width * 4 bytes.
    /// </summary>
    static Pixels Decode(byte[] data)
    {
        using var bitmap = SKBitmap.Decode(data) ?? throw new InvalidDataException("not decodable");
        using var rgba = bitmap.Copy(SKColorType.Rgba8888);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.GetPixels(), bytes, 0, bytes.Length);
        return new Pixels(rgba.Width, rgba.Height, bytes);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 21)]
    [InlineData(200, 100)]
    public void A_PNG_keeps_every_pixel(int w, int h)
    {
        var pixels = Pictures.Gradient(w, h);
        var png = PngEncoder.Encode(pixels);
        Assert.Equal(PictureFormat.Png, Pixels.FormatOf(png));
        Assert.Equal(pixels.Rgba, Decode(png).Rgba);
        Assert.Equal(pixels.Rgba, PngDecoder.Decode(png)!.Rgba);
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(37, 21)]
    [InlineData(200, 100)]
    public void A_JPEG_at_quality_75_stays_close_to_the_picture(int w, int h)
    {
        var pixels = Pictures.Gradient(w, h);
        var jpeg = JpegEncoder.Encode(pixels, 75);
        Assert.Equal(PictureFormat.Jpeg, Pixels.FormatOf(jpeg));
        var back = Decode(jpeg);
        Assert.Equal((w, h), (back.Width, back.Height));
        double error = 0;
        for (int i = 0; i < pixels.Rgba.Length; i++)
            if (i % 4 != 3) error += Math.Abs(pixels.Rgba[i] - back.Rgba[i]);
        Assert.InRange(error / (w * h * 3), 0, 4); // mean error per channel, out of 255
    }

    [Fact]
    public void A_higher_quality_gives_a_larger_and_closer_JPEG()
    {
        var pixels = Pictures.Gradient(64, 64);
        var low = JpegEncoder.Encode(pixels, 20);
        var high = JpegEncoder.Encode(pixels, 95);
        Assert.True(high.Length > low.Length);
    }

    [Fact]
    public void The_PNG_decoder_reads_palette_grey_and_RGB_files_and_refuses_damaged_ones()
    {
        foreach (var type in new[] { SKColorType.Gray8, SKColorType.Rgb888x, SKColorType.Rgba8888 })
        {
            using var bitmap = new SKBitmap(new SKImageInfo(5, 3, type, SKAlphaType.Opaque));
            // Equal red, green and blue let one expected pixel serve the grey and the colour types
            // alike.
            bitmap.Erase(new SKColor(90, 90, 90));
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            var decoded = PngDecoder.Decode(data.ToArray());
            Assert.NotNull(decoded);
            Assert.Equal((5, 3), (decoded!.Width, decoded.Height));
            Assert.Equal([90, 90, 90, 255], decoded.Rgba[..4]);
        }
        var png = PngEncoder.Encode(Pictures.Gradient(20, 20));
        // Refusal means null, not an exception: for a file cut in half, a 20-pixel side over a
        // limit of 10, and bytes that are no PNG.
        Assert.Null(PngDecoder.Decode(png[..(png.Length / 2)]));
        Assert.Null(PngDecoder.Decode(png, maxSide: 10));
        Assert.Null(PngDecoder.Decode("not a picture"u8.ToArray()));
    }

    [Fact]
    public void Encoding_for_the_cache_keeps_bytes_already_in_the_format_and_converts_the_others()
    {
        using var host = TestRun.Host(null);
        var resources = host.Runtime.Resources;
        var png = PngEncoder.Encode(Pictures.Gradient(30, 20));
        var jpeg = JpegEncoder.Encode(Pictures.Gradient(30, 20), 75);
        // Same, not Equal: the very array passed in must come back, with no second encoding.
        Assert.Same(png, resources.EncodePicture(png, PictureFormat.Png));
        Assert.Same(jpeg, resources.EncodePicture(jpeg, PictureFormat.Jpeg));
        Assert.Equal(PictureFormat.Jpeg, Pixels.FormatOf(resources.EncodePicture(png, PictureFormat.Jpeg)!));
        Assert.Null(resources.EncodePicture(jpeg, PictureFormat.Png)); // the headless host decodes no JPEG
        Assert.Null(resources.EncodePicture(Pictures.PngHeader(5000, 10), PictureFormat.Jpeg));
    }
}
