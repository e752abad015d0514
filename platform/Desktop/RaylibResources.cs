using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>Loads pictures as GPU textures (with mipmaps, for clean down-scaling), fonts as glyph atlases and sounds.</summary>
sealed class RaylibResources(RaylibAudio audio) : IResourceBackend
{
    /// <summary>Pixel height (ascent to descent) of the glyph atlases; larger texts are scaled up from it.</summary>
    public const int AtlasSize = 96;

    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2022, 0x2026, 0x2019, 0x201C, 0x201D]).ToArray();

    readonly List<Texture2D> _textures = new();
    readonly List<Raylib_cs.Font> _fonts = new();

    public Engine.Texture? LoadTexture(string file)
    {
        var image = Raylib.LoadImage(file);
        return FromImage(image);
    }

    public Engine.Texture? DecodeTexture(byte[] data)
    {
        string type = data.Length > 3 && data[0] == 0x89 ? ".png" : ".jpg";
        if (!ImageHeader.TryReadSize(data, out _, out _)) return null;
        return FromImage(Raylib.LoadImageFromMemory(type, data));
    }

    unsafe Engine.Texture? FromImage(Raylib_cs.Image image)
    {
        if (image.Data == null || image.Width <= 0) return null;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(tex);
        return new Engine.Texture(tex.Width, tex.Height, tex);
    }

    public void PrepareFont(Engine.Font font)
    {
        font.Native = LoadAtlas(font.RegularFile);
        if (font.ItalicFile != null) font.NativeItalic = LoadAtlas(font.ItalicFile);
    }

    GlyphAtlas LoadAtlas(string file)
    {
        var f = Raylib.LoadFontEx(file, AtlasSize, Codepoints, Codepoints.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        _fonts.Add(f);
        return new GlyphAtlas(f);
    }

    public object? LoadSound(string file) => audio.Load(file);

    public void UnloadAll()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var f in _fonts) Raylib.UnloadFont(f);
        _textures.Clear();
        _fonts.Clear();
    }
}
