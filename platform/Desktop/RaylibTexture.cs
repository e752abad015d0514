using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// A picture on the graphics side, at the level of detail the window needs: the full picture halved
/// <see cref="Level"/> times, with its mipmaps. Sprites measure in the full picture's pixels; the
/// renderer scales those to the texture's. A window that grows past what the level shows gets the
/// picture again at a finer level (<see cref="RaylibResources.Fit"/>).
/// </summary>
sealed class RaylibTexture(Texture2D gpu, int level, int fullWidth, int fullHeight, string? file)
{
    public Texture2D Gpu { get; set; } = gpu;
    public int Level { get; set; } = level;
    public int FullWidth { get; } = fullWidth;
    public int FullHeight { get; } = fullHeight;
    /// <summary>The file it came from, to be read again at another level; null for a picture from memory.</summary>
    public string? File { get; } = file;

    /// <summary>Texture texels per pixel of the full picture, across and down.</summary>
    public float ScaleX => (float)Gpu.Width / FullWidth;
    public float ScaleY => (float)Gpu.Height / FullHeight;
}
