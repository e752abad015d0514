namespace Glimmora.Engine;

/// <summary>What the host does when a resource is loaded: make its own form of pictures, fonts and sounds.</summary>
public interface IResourceBackend
{
    /// <summary>Loads a PNG or JPEG file; null when it cannot be read.</summary>
    Texture? LoadTexture(string file);
    /// <summary>
    /// Decodes a PNG or JPEG picture held in memory; null when it is not one. <paramref name="drawnScale"/>
    /// is the largest scale the picture is drawn at, layout units a pixel: a host may keep it coarser,
    /// at the detail it shows, while the texture reports the picture's full size.
    /// </summary>
    Texture? DecodeTexture(byte[] data, float drawnScale = 1);
    /// <summary>
    /// <see cref="DecodeTexture"/> with the decoding on a worker: the task's function, called on the main
    /// thread, makes the texture of what was decoded (a large picture takes a good part of a second).
    /// </summary>
    Task<Func<Texture?>> DecodeTextureAsync(byte[] data, float drawnScale = 1) =>
        Task.FromResult<Func<Texture?>>(() => DecodeTexture(data, drawnScale));
    /// <summary>Frees the memory of a texture made by <see cref="DecodeTexture"/> that nothing draws any more.</summary>
    void ReleaseTexture(Texture texture) { }
    /// <summary>Decodes a PNG or JPEG picture held in memory into its pixels; null when it is not one or the host cannot.</summary>
    Pixels? DecodePixels(byte[] data) => null;
    /// <summary>
    /// Encodes a PNG or JPEG picture held in memory as a JPEG straight from the host's own decoding, without
    /// a copy of its pixels; null when the host does not (then the picture goes through <see cref="DecodePixels"/>).
    /// </summary>
    byte[]? EncodeJpeg(byte[] data, int quality) => null;
    /// <summary>Prepares a font for drawing (sets its native handles); a host that does not draw does nothing.</summary>
    void PrepareFont(Font font);
    /// <summary>Loads a sound file for playing; null when the host plays nothing or the file cannot be read.</summary>
    object? LoadSound(string file);
}

/// <summary>Reads only the sizes of pictures: enough for layout and hit testing without a window.</summary>
public sealed class HeadlessResourceBackend : IResourceBackend
{
    public Texture? LoadTexture(string file)
    {
        try { return DecodeTexture(File.ReadAllBytes(file)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public Texture? DecodeTexture(byte[] data, float drawnScale = 1) =>
        ImageHeader.TryReadSize(data, out int w, out int h) ? new Texture(w, h, null) : null;

    /// <summary>PNGs only (without a drawing library); a JPEG gives null.</summary>
    public Pixels? DecodePixels(byte[] data) => PngDecoder.Decode(data, Resources.MaxPictureSide);

    public void PrepareFont(Font font) { }

    public object? LoadSound(string file) => null;
}

/// <summary>Reads the pixel size from a PNG or JPEG header.</summary>
public static class ImageHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d[16..]);
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d[20..]);
            return width > 0 && height > 0;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) return false;
                byte marker = d[i + 1];
                int len = (d[i + 2] << 8) | d[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (d[i + 5] << 8) | d[i + 6];
                    width = (d[i + 7] << 8) | d[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}
