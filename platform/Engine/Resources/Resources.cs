using System.Text.Json;

namespace Glimmora.Engine;

/// <summary>
/// Loads resources by path from the resource folder: "Images/NAME" is Images/NAME.png with its slicing
/// borders and density from Images/sprites.json, "Fonts/NAME" is Fonts/NAME.ttf (with NAME + "Italic"
/// beside it as the italic face), and "Audio/NAME" is Audio/NAME.wav or .ogg. Each resource is loaded
/// once and shared; a path that names nothing gives null.
/// </summary>
public sealed class Resources
{
    readonly IResourceBackend _backend;
    readonly DebugLog _log;
    readonly Dictionary<string, Sprite?> _sprites = new();
    readonly Dictionary<string, Font?> _fonts = new();
    readonly Dictionary<string, AudioClip?> _clips = new();
    Dictionary<string, SpriteMeta>? _meta;
    float _defaultDensity = 1;

    public Resources(string root, IResourceBackend backend, DebugLog log)
    {
        Root = root;
        _backend = backend;
        _log = log;
    }

    /// <summary>The resource folder (holding Images, Fonts and Audio).</summary>
    public string Root { get; }
    public IResourceBackend Backend => _backend;

    sealed record SpriteMeta(SpriteBorder Border, float? PixelsPerUnit);

    public Sprite? LoadSprite(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        string? name = Strip(path, "Images/");
        if (name != null && SafeName(name))
        {
            var file = System.IO.Path.Combine(Root, "Images", name + ".png");
            var texture = File.Exists(file) ? _backend.LoadTexture(file) : null;
            if (texture != null)
            {
                var meta = Meta();
                meta.TryGetValue(name, out var m);
                sprite = new Sprite(name, texture, m?.PixelsPerUnit ?? _defaultDensity, m?.Border ?? default);
            }
        }
        if (sprite == null) _log.Log($"No sprite at \"{path}\"");
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>The largest width or height of a picture made from bytes; a larger one is refused before it is decoded.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>
    /// Makes a sprite of a PNG or JPEG picture held in memory (such as one fetched from the web), one pixel
    /// per layout unit; null when it is neither or larger than <see cref="MaxPictureSide"/> on a side. Given
    /// the largest size it is drawn at (<paramref name="drawnWithin"/>, layout units; it is scaled down to
    /// fit there, never up), the host keeps only the detail that shows. The sprite is not shared: give it
    /// back with <see cref="Release"/> when it is no longer shown.
    /// </summary>
    public Sprite? SpriteFromBytes(string name, byte[] data, System.Numerics.Vector2? drawnWithin = null)
    {
        if (DrawnScale(data, drawnWithin) is not { } scale) return null;
        var t = _backend.DecodeTexture(data, scale);
        return t == null ? null : new Sprite(name, t);
    }

    /// <summary>
    /// <see cref="SpriteFromBytes"/> with the decoding on a worker, for a picture that may be large: once
    /// the task is done, its function, called on the main thread, makes the sprite (or gives null).
    /// </summary>
    public Task<Func<Sprite?>> SpriteFromBytesAsync(string name, byte[] data, System.Numerics.Vector2? drawnWithin = null)
    {
        if (DrawnScale(data, drawnWithin) is not { } scale) return Task.FromResult<Func<Sprite?>>(() => null);
        return _backend.DecodeTextureAsync(data, scale).ContinueWith<Func<Sprite?>>(decoding => () =>
            decoding.Result() is { } t ? new Sprite(name, t) : null, TaskScheduler.Default);
    }

    /// <summary>The scale a picture is drawn at to fit <paramref name="drawnWithin"/> (never above 1); null when it is no picture or too large.</summary>
    static float? DrawnScale(byte[] data, System.Numerics.Vector2? drawnWithin)
    {
        if (!ImageHeader.TryReadSize(data, out int w, out int h) || w > MaxPictureSide || h > MaxPictureSide) return null;
        return drawnWithin is { X: > 0, Y: > 0 } fit ? MathF.Min(1, MathF.Min(fit.X / w, fit.Y / h)) : 1;
    }

    /// <summary>
    /// Frees the memory of a sprite made by <see cref="SpriteFromBytes"/>. Call it once nothing draws the
    /// sprite any more (after the frame in which its element was destroyed); it is not drawn after this.
    /// </summary>
    public void Release(Sprite sprite)
    {
        if (sprite.Texture.IsReleased) return;
        sprite.Texture.IsReleased = true;
        _backend.ReleaseTexture(sprite.Texture);
    }

    /// <summary>
    /// The picture in <paramref name="data"/> as a file of <paramref name="format"/>: the bytes themselves
    /// when they already are one (so a cached picture loses nothing), else the decoded pixels encoded anew,
    /// a JPEG at <paramref name="quality"/>. Null when the host cannot decode the picture.
    /// </summary>
    public byte[]? EncodePicture(byte[] data, PictureFormat format, int quality = 75)
    {
        if (Pixels.FormatOf(data) == format) return data;
        if (!ImageHeader.TryReadSize(data, out int w, out int h) || w > MaxPictureSide || h > MaxPictureSide) return null;
        if (format == PictureFormat.Jpeg && _backend.EncodeJpeg(data, quality) is { } jpeg) return jpeg;
        var pixels = _backend.DecodePixels(data);
        if (pixels == null) return null;
        var encoded = format == PictureFormat.Png ? PngEncoder.Encode(pixels) : JpegEncoder.Encode(pixels, quality);
        if ((long)w * h * 4 >= LargePixels)
        {
            // A large picture's pixels (64 MB at 4096 x 4096) would otherwise stay in the process's memory
            // until a collection that a game allocating little may not make for a long time.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        return encoded;
    }

    /// <summary>Decoded pixels from this many bytes on are given back to the system once encoded.</summary>
    const long LargePixels = 16L << 20;

    public Font? LoadFont(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_fonts.TryGetValue(path, out var cached)) return cached;
        Font? font = null;
        string? name = Strip(path, "Fonts/");
        if (name != null && SafeName(name))
        {
            var file = System.IO.Path.Combine(Root, "Fonts", name + ".ttf");
            var italicFile = System.IO.Path.Combine(Root, "Fonts", name + "Italic.ttf");
            try
            {
                var regular = FontFace.Load(file);
                FontFace? italic = File.Exists(italicFile) ? FontFace.Load(italicFile) : null;
                font = new Font(name, regular, italic, file, italic != null ? italicFile : null);
                _backend.PrepareFont(font);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _log.LogError($"Font \"{path}\" cannot be loaded: {e.Message}");
                font = null;
            }
        }
        _fonts[path] = font;
        return font;
    }

    public AudioClip? LoadClip(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        string? name = Strip(path, "Audio/");
        if (name != null && SafeName(name))
        {
            foreach (var ext in new[] { ".wav", ".ogg" })
            {
                var file = System.IO.Path.Combine(Root, "Audio", name + ext);
                if (!File.Exists(file)) continue;
                float length = 0;
                try { length = ext == ".wav" ? AudioClip.WavLength(File.ReadAllBytes(file)) : 0; }
                catch (IOException) { }
                clip = new AudioClip(name, length, _backend.LoadSound(file));
                break;
            }
        }
        if (clip == null) _log.LogError($"No audio clip at \"{path}\"");
        _clips[path] = clip;
        return clip;
    }

    static string? Strip(string path, string prefix) =>
        path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : null;

    // Resource names are plain file names: no folder steps, so a path cannot reach outside the resource folder.
    static bool SafeName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    Dictionary<string, SpriteMeta> Meta()
    {
        if (_meta != null) return _meta;
        _meta = new Dictionary<string, SpriteMeta>();
        var file = System.IO.Path.Combine(Root, "Images", "sprites.json");
        if (!File.Exists(file)) return _meta;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var rootEl = doc.RootElement;
            if (rootEl.TryGetProperty("pixelsPerUnit", out var d) && d.TryGetSingle(out var density) && density > 0)
                _defaultDensity = density;
            if (rootEl.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Object)
            {
                foreach (var s in sprites.EnumerateObject())
                {
                    SpriteBorder border = default;
                    float? ppu = null;
                    if (s.Value.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                        border = new SpriteBorder(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    if (s.Value.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var pv) && pv > 0) ppu = pv;
                    _meta[s.Name] = new SpriteMeta(border, ppu);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            _log.LogError($"Sprite metadata \"{file}\" cannot be read: {e.Message}");
        }
        return _meta;
    }
}
