using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// A picture on the graphics side, at the level of detail the window needs: the full picture halved
/// <see cref="Level"/> times, with its mipmaps. Sprites measure in the full picture's pixels; the
/// renderer scales those to the texture's. A window that grows past what the level shows gets the
/// picture again at a finer level (<see cref="RaylibResources.Fit"/>). A picture loaded while the window
/// is still opening waits until it can be uploaded (<see cref="Pending"/>), and its decoding may still be
/// under way: only its size is read before then.
/// </summary>
sealed class RaylibTexture(int level, int fullWidth, int fullHeight, string? file)
{
    Texture2D _gpu;

    public Texture2D Gpu
    {
        get => _gpu;
        set
        {
            _gpu = value;
            Width = value.Width;
            Height = value.Height;
        }
    }

    /// <summary>Until it is uploaded, gives the decoded picture (waiting for its decoding if need be); null once uploaded.</summary>
    public Func<PicturePreload.Decoded?>? Pending { get; set; }

    public int Level { get; set; } = level;
    /// <summary>Whether every pixel is opaque; known once uploaded.</summary>
    public bool Opaque { get; set; }
    public int FullWidth { get; } = fullWidth;
    public int FullHeight { get; } = fullHeight;
    /// <summary>The texture's size in texels, once uploaded.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>The file it came from, to be read again at another level; null for a picture from memory.</summary>
    public string? File { get; } = file;

    /// <summary>Texture texels per pixel of the full picture, across and down.</summary>
    public float ScaleX => (float)Width / FullWidth;
    public float ScaleY => (float)Height / FullHeight;
}
