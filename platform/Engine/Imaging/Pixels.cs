namespace Glimmora.Engine;

/// <summary>The two formats pictures are stored in.</summary>
public enum PictureFormat { Png, Jpeg }

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, 4 bytes a pixel.</summary>
public sealed record Pixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>The format whose signature <paramref name="data"/> starts with, or null.</summary>
    public static PictureFormat? FormatOf(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G' ? PictureFormat.Png
        : data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? PictureFormat.Jpeg
        : null;
}
