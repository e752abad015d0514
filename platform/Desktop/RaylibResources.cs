using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Loads pictures as textures at the level of detail the window shows (mipmaps built on the CPU, for clean
/// down-scaling), fonts as glyph atlases and sounds. Nothing decoded stays on the CPU side once uploaded.
/// </summary>
sealed class RaylibResources(RaylibAudio audio, PicturePreload? preload = null) : IResourceBackend
{
    const int RL_TEXTURE_MIPMAP_BIAS_RATIO = 0x4000; // a level-of-detail bias, in hundredths of a level

    readonly List<RaylibTexture> _textures = new();
    readonly List<Raylib_cs.Font> _fonts = new();

    /// <summary>Window pixels a layout unit shows now; the host keeps it current (see <see cref="Fit"/>).</summary>
    public float PixelsPerUnit { get; private set; } = 1;

    public Engine.Texture? LoadTexture(string file)
    {
        int level = preload?.LevelFor(file, PixelsPerUnit) ?? 0;
        var decoded = preload?.TakePicture(file);
        if (decoded != null && decoded.Level > level)
        {
            // Decoded for a smaller window than this one: decode it again, finer.
            Raylib.UnloadImage(decoded.Image);
            decoded = null;
        }
        decoded ??= PicturePreload.Decode(file, level);
        if (decoded == null) return null;
        var t = new RaylibTexture(Upload(decoded, level), level, decoded.FullWidth, decoded.FullHeight, file);
        _textures.Add(t);
        return new Engine.Texture(decoded.FullWidth, decoded.FullHeight, t);
    }

    public Engine.Texture? DecodeTexture(byte[] data)
    {
        string type = data.Length > 3 && data[0] == 0x89 ? ".png" : ".jpg";
        if (!ImageHeader.TryReadSize(data, out _, out _)) return null;
        var image = Raylib.LoadImageFromMemory(type, data);
        if (!IsLoaded(image)) return null;
        MipChain.Build(ref image, 0);
        var decoded = new PicturePreload.Decoded(image, 0, image.Width, image.Height);
        var t = new RaylibTexture(Upload(decoded, 0), 0, image.Width, image.Height, null);
        _textures.Add(t);
        return new Engine.Texture(image.Width, image.Height, t);
    }

    public unsafe Pixels? DecodePixels(byte[] data)
    {
        if (Pixels.FormatOf(data) is not { } format) return null;
        var image = Raylib.LoadImageFromMemory(format == PictureFormat.Png ? ".png" : ".jpg", data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Pixels(image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    static unsafe bool IsLoaded(Raylib_cs.Image image) => image.Data != null && image.Width > 0 && image.Height > 0;

    /// <summary>Uploads <paramref name="d"/>'s mip chain from <paramref name="level"/> on (its own level or a coarser one), then frees it.</summary>
    static unsafe Texture2D Upload(PicturePreload.Decoded d, int level)
    {
        var image = d.Image;
        byte* data = (byte*)image.Data;
        int w = image.Width, h = image.Height, mips = image.Mipmaps;
        for (int l = d.Level; l < level && mips > 1; l++)
        {
            data += Raylib.GetPixelDataSize(w, h, image.Format);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            mips--;
        }
        var tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = mips, Format = image.Format });
        Raylib.UnloadImage(image);
        // With mipmaps, the nearest level is sampled bilinearly: at the window's own level that is each texel
        // as it is. The bias picks the finer of two levels unless the coarser is nearly exact, so that no size
        // of the window shows the art softer than blending the two levels (trilinear) would, at half its cost.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Rlgl.TextureParameters(tex.Id, RL_TEXTURE_MIPMAP_BIAS_RATIO, -40);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Tells the pictures how many window pixels a layout unit now shows; those that the window shows
    /// finer than their level holds are read again at the finer level.
    /// </summary>
    public void Fit(float pixelsPerUnit)
    {
        if (pixelsPerUnit == PixelsPerUnit || pixelsPerUnit <= 0) return;
        PixelsPerUnit = pixelsPerUnit;
        if (preload == null) return;
        foreach (var t in _textures)
        {
            if (t.File == null) continue;
            int level = preload.LevelFor(t.File, pixelsPerUnit);
            if (level >= t.Level) continue;
            var decoded = PicturePreload.Decode(t.File, level);
            if (decoded == null) continue;
            Raylib.UnloadTexture(t.Gpu);
            t.Gpu = Upload(decoded, level);
            t.Level = level;
        }
    }

    /// <summary>Lets go of the pictures decoded in advance that nothing asked for.</summary>
    public void EndPreload() => preload?.Release();

    public void PrepareFont(Engine.Font font)
    {
        font.Native = LoadAtlas(font.RegularFile);
        if (font.ItalicFile is { } italic) font.NativeItalic = new DeferredAtlas(() => LoadAtlas(italic), (GlyphAtlas)font.Native, italic);
    }

    GlyphAtlas LoadAtlas(string file)
    {
        var rendered = preload?.TakeFont(file) ?? GlyphAtlas.Render(file);
        var f = GlyphAtlas.Upload(rendered);
        _fonts.Add(f);
        return new GlyphAtlas(f);
    }

    public object? LoadSound(string file) => audio.Load(file);

    public void UnloadAll()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t.Gpu);
        foreach (var f in _fonts) Raylib.UnloadFont(f);
        _textures.Clear();
        _fonts.Clear();
        preload?.Release();
    }
}
