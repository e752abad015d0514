using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Loads pictures as textures at the level of detail the window shows (mipmaps built on the CPU, for clean
/// down-scaling), fonts as glyph atlases and sounds. Nothing decoded stays on the CPU side once uploaded.
/// The game starts while the window opens: until then (<see cref="WindowOpened"/>) pictures and atlases
/// are decoded and measured but wait to be uploaded, as only the window's thread can.
/// </summary>
sealed class RaylibResources(RaylibAudio audio, PicturePreload? preload, float pixelsPerUnit, bool windowOpen) : IResourceBackend
{
    readonly List<RaylibTexture> _textures = new();
    readonly List<GlyphAtlas> _atlases = new();
    bool _open = windowOpen;

    /// <summary>Window pixels a layout unit shows now; the host keeps it current (see <see cref="Fit"/>).</summary>
    public float PixelsPerUnit { get; private set; } = pixelsPerUnit > 0 ? pixelsPerUnit : 1;

    public Engine.Texture? LoadTexture(string file)
    {
        int level = preload?.LevelFor(file, PixelsPerUnit) ?? 0;
        if (!_open && preload != null && preload.Holds(file) && PngSize(file) is var (width, height))
        {
            // Until the window is open only the picture's size is read; it is taken, decoded, when it is uploaded.
            var early = new RaylibTexture(level, width, height, file) { Pending = () => DecodedAt(file, level) };
            _textures.Add(early);
            return new Engine.Texture(width, height, early);
        }
        var decoded = DecodedAt(file, level);
        if (decoded == null) return null;
        var t = new RaylibTexture(level, decoded.FullWidth, decoded.FullHeight, file);
        Place(t, decoded);
        return new Engine.Texture(decoded.FullWidth, decoded.FullHeight, t);
    }

    /// <summary><paramref name="file"/> decoded at <paramref name="level"/> or finer: taken from the preload, or decoded now.</summary>
    PicturePreload.Decoded? DecodedAt(string file, int level)
    {
        var decoded = preload?.TakePicture(file);
        if (decoded != null && decoded.Level > level)
        {
            // Decoded for a smaller window than this one: decode it again, finer.
            Raylib.UnloadImage(decoded.Image);
            decoded = null;
        }
        return decoded ?? PicturePreload.Decode(file, level);
    }

    /// <summary>The size in a PNG file's header; null when the file is not a PNG that can be read.</summary>
    static (int Width, int Height)? PngSize(string file)
    {
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var f = File.OpenHandle(file);
            return RandomAccess.Read(f, header, 0) == header.Length && header[0] == 0x89
                && ImageHeader.TryReadSize(header, out int w, out int h) ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Decodes a picture held in memory and keeps it at the level of detail the window shows it at when
    /// drawn at <paramref name="drawnScale"/> (a 4096 x 4096 picture drawn 580 pixels wide is kept at
    /// 1024 x 1024: 5.6 MB with its mipmaps instead of 85). The full decode lasts only until it is halved.
    /// </summary>
    public Engine.Texture? DecodeTexture(byte[] data, float drawnScale = 1) =>
        Decode(data, LevelFor(drawnScale)) is { } decoded ? Placed(decoded) : null;

    /// <summary>Decodes on a worker (the decoder and the mip chain need no window); the texture is made and uploaded on the window's thread.</summary>
    public Task<Func<Engine.Texture?>> DecodeTextureAsync(byte[] data, float drawnScale = 1)
    {
        int level = LevelFor(drawnScale);
        return Task.Run<Func<Engine.Texture?>>(() => Decode(data, level) is { } decoded ? () => Placed(decoded) : () => null);
    }

    static PicturePreload.Decoded? Decode(byte[] data, int level)
    {
        string type = data.Length > 3 && data[0] == 0x89 ? ".png" : ".jpg";
        if (!ImageHeader.TryReadSize(data, out _, out _)) return null;
        var image = Raylib.LoadImageFromMemory(type, data);
        if (!IsLoaded(image)) return null;
        int fw = image.Width, fh = image.Height;
        MipChain.Build(ref image, level);
        return new PicturePreload.Decoded(image, level, fw, fh);
    }

    Engine.Texture Placed(PicturePreload.Decoded decoded)
    {
        var t = new RaylibTexture(decoded.Level, decoded.FullWidth, decoded.FullHeight, null);
        Place(t, decoded);
        return new Engine.Texture(decoded.FullWidth, decoded.FullHeight, t);
    }

    /// <summary>The mip level whose texels are no smaller than the window's pixels for a picture drawn at <paramref name="drawnScale"/>.</summary>
    internal int LevelFor(float drawnScale)
    {
        if (drawnScale <= 0 || float.IsNaN(drawnScale)) return 0;
        double texelsPerPixel = 1 / (drawnScale * (double)PixelsPerUnit);
        return texelsPerPixel < 2 ? 0 : (int)Math.Floor(Math.Log2(texelsPerPixel) + 1e-4);
    }

    public void ReleaseTexture(Engine.Texture texture)
    {
        if (texture.Native is not RaylibTexture t || !_textures.Remove(t)) return;
        if (t.Pending is { } pending)
        {
            t.Pending = null;
            if (pending() is { } decoded) Raylib.UnloadImage(decoded.Image);
        }
        else if (t.Gpu.Id != 0) Raylib.UnloadTexture(t.Gpu);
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

    /// <summary>Encodes the picture as a JPEG from Raylib's decoding itself: a 4096 x 4096 picture needs its 64 MB once, not twice.</summary>
    public unsafe byte[]? EncodeJpeg(byte[] data, int quality)
    {
        if (Pixels.FormatOf(data) is not { } format) return null;
        var image = Raylib.LoadImageFromMemory(format == PictureFormat.Png ? ".png" : ".jpg", data);
        if (!IsLoaded(image)) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return JpegEncoder.Encode(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), quality);
        }
        finally { Raylib.UnloadImage(image); }
    }

    static unsafe bool IsLoaded(Raylib_cs.Image image) => image.Data != null && image.Width > 0 && image.Height > 0;

    /// <summary>Uploads <paramref name="d"/> at <paramref name="t"/>'s level now, or once the window is open.</summary>
    void Place(RaylibTexture t, PicturePreload.Decoded d)
    {
        if (_open) Upload(t, d);
        else t.Pending = () => d;
        _textures.Add(t);
    }

    /// <summary>Hands what was loaded while the window opened to the graphics side; call on the window's thread once it is open.</summary>
    public void WindowOpened()
    {
        _open = true;
        foreach (var t in _textures)
            if (t.Pending is { } pending)
            {
                t.Pending = null;
                // A picture whose pixels turn out unreadable after its header was read stays undrawn.
                if (pending() is { } decoded) Upload(t, decoded);
            }
        foreach (var a in _atlases) a.Upload();
    }

    static void Upload(RaylibTexture t, PicturePreload.Decoded d)
    {
        t.Opaque = d.Opaque;
        // The parts are known at the decoded level; a coarser one uploaded is taken as not opaque anywhere.
        t.OpaqueCells = t.Level == d.Level ? d.Cells : null;
        t.Uploaded(Upload(d, t.Level));
    }

    /// <summary>Where level <paramref name="level"/> (its own or a coarser one) starts in <paramref name="d"/>'s mip chain, its size and the levels from it on.</summary>
    static unsafe (IntPtr Data, int Width, int Height, int Mipmaps) LevelOf(PicturePreload.Decoded d, int level)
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
        return ((IntPtr)data, w, h, mips);
    }

    /// <summary>Uploads <paramref name="d"/>'s mip chain from <paramref name="level"/> on (its own level or a coarser one), then frees it.</summary>
    static unsafe Texture2D Upload(PicturePreload.Decoded d, int level)
    {
        var image = d.Image;
        var (data, w, h, mips) = LevelOf(d, level);
        var tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = (void*)data, Width = w, Height = h, Mipmaps = mips, Format = image.Format });
        Raylib.UnloadImage(image);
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
            if (t.File == null || t.Pending != null) continue;
            int level = preload.LevelFor(t.File, pixelsPerUnit);
            if (level >= t.Level) continue;
            var decoded = PicturePreload.Decode(t.File, level);
            if (decoded == null) continue;
            Raylib.UnloadTexture(t.Gpu);
            t.Level = level;
            Upload(t, decoded);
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
        var atlas = new GlyphAtlas(preload?.TakeFont(file) ?? GlyphAtlas.Render(file));
        if (_open) atlas.Upload();
        _atlases.Add(atlas);
        return atlas;
    }

    public object? LoadSound(string file) => audio.Load(file);

    public void UnloadAll()
    {
        foreach (var t in _textures)
        {
            if (t.Pending is { } pending)
            {
                if (pending() is { } decoded) Raylib.UnloadImage(decoded.Image);
            }
            else if (t.Gpu.Id != 0) Raylib.UnloadTexture(t.Gpu);
            t.Pending = null;
        }
        foreach (var a in _atlases) a.Unload();
        _textures.Clear();
        _atlases.Clear();
        preload?.Release();
    }
}
