/*
 * Encodes one gradient by two routes, straight from its pixels and through a PNG that the window
 * code decodes, with no window open and audio disabled.
 */
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests.CrossPromotion;

/// <summary>The window's own picture code for the cross-promotion cache, checked against the engine's encoders.</summary>
public class WindowPictureTests
{
    [Theory]
    [InlineData(37, 21)]
    [InlineData(200, 100)]
    public void The_window_encodes_a_PNG_as_a_JPEG_from_its_own_decoding_as_from_the_pixels(int w, int h)
    {
        using var audio = new RaylibAudio(enable: false);
        var window = new RaylibResources(audio, null, 1, windowOpen: false);
        var pixels = Pictures.Gradient(w, h);
        // Both routes use quality 75, so differing bytes point to the picture code.
        Assert.Equal(JpegEncoder.Encode(pixels, 75), window.EncodeJpeg(PngEncoder.Encode(pixels), 75));
        Assert.Null(window.EncodeJpeg("not a picture"u8.ToArray(), 75));
    }
}
