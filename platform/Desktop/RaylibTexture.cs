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
    /// <summary>Which parts of it are opaque, in its texels, for a picture not opaque as a whole; null when not known.</summary>
    public OpaqueCells? OpaqueCells { get; set; }

    /// <summary>Whether drawing <paramref name="texels"/> of it paints opaque (given an opaque tint).</summary>
    public bool OpaqueWithin(Raylib_cs.Rectangle texels) => Opaque || OpaqueCells?.Covers(texels) == true;
    public int FullWidth { get; } = fullWidth;
    public int FullHeight { get; } = fullHeight;
    /// <summary>The texture's size in texels, once uploaded.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>The file it came from, to be read again at another level; null for a picture from memory.</summary>
    public string? File { get; } = file;

    /// <summary>
    /// Whether draws sample its mipmaps. Until a draw shows it at least <see cref="MipsFrom"/> times smaller
    /// than its texels, only its finest level is sampled: the nearest level would be the finest anyway, so the
    /// pixels are the same, and the software renderer skips choosing a level for every pixel.
    /// </summary>
    public bool SamplesMips { get; private set; }
    public bool HasMips { get; private set; }

    /// <summary>
    /// Texels per pixel from which a draw may sample a coarser level: with the nearest level sampled at a
    /// bias of -0.4 levels, the finest one is taken below 2^0.9 = 1.87; a little less keeps clear of rounding.
    /// </summary>
    public const float MipsFrom = 1.75f;

    /// <summary>Starts sampling the mipmaps, for a draw that shows the picture small; once and for all.</summary>
    public void SampleMips()
    {
        if (SamplesMips || !HasMips || _gpu.Id == 0) return;
        Rlgl.TextureParameters(_gpu.Id, GL_TEXTURE_MIN_FILTER, GL_LINEAR_MIPMAP_NEAREST);
        SamplesMips = true;
    }

    /// <summary>
    /// Takes <paramref name="gpu"/>, just uploaded, and sets how it is sampled: bilinearly, clamped at its
    /// edges, its finest level alone for now. Once its mipmaps are sampled, the nearest level is: at the
    /// window's own level that is each texel as it is, and the bias picks the finer of two levels unless the
    /// coarser is nearly exact, so that no size of the window shows the art softer than blending the two
    /// levels (trilinear) would, at half its cost.
    /// </summary>
    public void Uploaded(Texture2D gpu)
    {
        Gpu = gpu;
        HasMips = gpu.Mipmaps > 1;
        SamplesMips = false;
        Rlgl.TextureParameters(gpu.Id, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
        Rlgl.TextureParameters(gpu.Id, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        Rlgl.TextureParameters(gpu.Id, RL_TEXTURE_MIPMAP_BIAS_RATIO, MipBias);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_LINEAR = 0x2601, GL_LINEAR_MIPMAP_NEAREST = 0x2701;
    const int RL_TEXTURE_MIPMAP_BIAS_RATIO = 0x4000; // a level-of-detail bias, in hundredths of a level
    const int MipBias = -40;

    /// <summary>Texture texels per pixel of the full picture, across and down.</summary>
    public float ScaleX => (float)Width / FullWidth;
    public float ScaleY => (float)Height / FullHeight;
}
