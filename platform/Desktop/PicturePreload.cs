using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Decodes the art's pictures on worker threads while the window opens, each already reduced to the
/// level of detail the window will show and with its mipmaps built on the CPU, and renders the fonts'
/// glyph atlases, so that the window's thread only hands them to the graphics side. What the game does
/// not ask for by the end of the first frame is let go (<see cref="Release"/>): no decoded copy outlives
/// its upload.
/// </summary>
sealed class PicturePreload : IDisposable
{
    /// <summary>Workers at most: each holds one whole decoded picture while it reduces it.</summary>
    const int Workers = 4;

    /// <summary>The bytes of PNG that decode in about the time a face's glyphs render.</summary>
    const long FaceCost = 200_000;

    /// <summary>
    /// Files of what is never on the first frame, by the start of their names: the ad and game-services
    /// screens (opened by the player or after an ad has loaded), the big win captions (after a spin) and
    /// the game-services screens' face. Decoding them in advance would only raise the peak of memory, as
    /// they are let go after the first frame; they are read when they are first shown. So are the italic
    /// faces, whose atlases are made when a text first draws with them (<see cref="DeferredAtlas"/>).
    /// </summary>
    static readonly string[] ShownLater = ["ad_", "gs_", "txt_", "Inter-"];

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _density = new(StringComparer.Ordinal);
    float _defaultDensity = 1;

    /// <summary>
    /// A decoded picture: its mip chain from <see cref="Level"/> down, its size at full detail, and whether
    /// every pixel of it is opaque (then what it covers need not be drawn), or else which parts of it are.
    /// </summary>
    public sealed record Decoded(Raylib_cs.Image Image, int Level, int FullWidth, int FullHeight)
    {
        readonly (bool Opaque, OpaqueCells? Cells) _alpha = IsOpaque(Image) ? (true, null) : (false, OpaqueCells.Of(Image));
        public bool Opaque => _alpha.Opaque;
        /// <summary>Its opaque parts at <see cref="Level"/>, for a picture not opaque as a whole.</summary>
        public OpaqueCells? Cells => _alpha.Cells;
    }

    /// <summary>True when <paramref name="image"/>'s first level has no pixel less than opaque (8-bit channels; other formats count as not).</summary>
    public static unsafe bool IsOpaque(Raylib_cs.Image image)
    {
        if (image.Data == null) return false;
        long pixels = (long)image.Width * image.Height;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR8G8B8:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
            {
                var rgba = new ReadOnlySpan<uint>(image.Data, checked((int)pixels));
                // Alpha is the high byte of each little-endian word: no word below 0xFF000000 is all opaque.
                foreach (uint p in rgba)
                    if (p < 0xFF000000u) return false;
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>One file's decoding: started by a worker or by the first to ask for it, and taken once.</summary>
    sealed class Entry(Func<object?> make, Action<object> free)
    {
        public readonly Func<object?> Make = make;
        public readonly Action<object> Free = free;
        public bool Started, Done, Taken;
        public object? Result;
    }

    PicturePreload() { }

    /// <summary>Finding the files and queueing them, done on a worker; everything else waits for it.</summary>
    Task _setup = Task.CompletedTask;

    /// <summary>
    /// Starts decoding every picture of the resource folder for a window showing about
    /// <paramref name="pixelsPerUnit"/> window pixels a layout unit. Even listing the files is done on a
    /// worker, so that the caller goes on at once.
    /// </summary>
    public static PicturePreload Start(string resourceRoot, float pixelsPerUnit)
    {
        var p = new PicturePreload();
        p._setup = Task.Run(() => p.Queue(resourceRoot, pixelsPerUnit));
        return p;
    }

    void Queue(string resourceRoot, float pixelsPerUnit)
    {
        KeepLargeBlocksApart();
        var images = Path.Combine(resourceRoot, "Images");
        ReadDensities(Path.Combine(images, "sprites.json"));
        // The longest decodes first, so that none starts last: a face renders in about the time a picture
        // of FaceCost bytes decodes.
        var work = new List<(long Cost, Entry Entry)>();
        foreach (var file in Files(Path.Combine(resourceRoot, "Fonts"), "*.ttf").Where(IsOnFirstFrame))
            work.Add((FaceCost, _entries[file] = new Entry(() => GlyphAtlas.Render(file), a => ((GlyphAtlas.Rendered)a).Free())));
        foreach (var file in Files(images, "*.png").Where(IsOnFirstFrame))
        {
            int level = LevelAt(file, pixelsPerUnit);
            work.Add((Length(file), _entries[file] = new Entry(() => Decode(file, level), d => Raylib.UnloadImage(((Decoded)d).Image))));
        }
        var queue = new ConcurrentQueue<Entry>(work.OrderByDescending(w => w.Cost).Select(w => w.Entry));
        for (int w = 0; w < Math.Min(Workers, Math.Max(1, Environment.ProcessorCount - 1)); w++)
            _ = Task.Run(() =>
            {
                while (queue.TryDequeue(out var e))
                {
                    lock (e)
                    {
                        if (e.Started || e.Taken) continue;
                        e.Started = true;
                    }
                    object? result = null;
                    try { result = e.Make(); }
                    catch (Exception x) when (x is IOException or InvalidDataException) { } // the taker meets it again
                    lock (e)
                    {
                        // Let go already: nobody will take it.
                        if (e.Taken && result != null) e.Free(result);
                        else e.Result = result;
                        e.Done = true;
                        Monitor.PulseAll(e);
                    }
                }
            });
    }

    /// <summary>
    /// Large pictures are decoded and freed while the window opens. By default the C library raises its
    /// threshold for giving large blocks their own mapping after each such free, and the next ones then
    /// stay in its heap once freed; a fixed threshold gives each back to the system when it is freed.
    /// </summary>
    static void KeepLargeBlocksApart()
    {
        const int M_MMAP_THRESHOLD = -3;
        try { _ = mallopt(M_MMAP_THRESHOLD, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not the GNU C library
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    static bool IsOnFirstFrame(string file)
    {
        var name = Path.GetFileName(file);
        return !ShownLater.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal))
            && !name.EndsWith("Italic.ttf", StringComparison.Ordinal);
    }

    static string[] Files(string folder, string pattern)
    {
        try { return Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    static long Length(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (IOException) { return 0; }
    }

    /// <summary>Layout units of a sprite's file per pixel of it (its density), from the sprites' metadata.</summary>
    public float DensityOf(string file)
    {
        Ready();
        return DensityAt(file);
    }

    float DensityAt(string file) =>
        _density.TryGetValue(Path.GetFileNameWithoutExtension(file), out var d) ? d : _defaultDensity;

    /// <summary>The mip level whose texels are the window's pixels or finer: every level above it would only be averaged away.</summary>
    public int LevelFor(string file, float pixelsPerUnit)
    {
        Ready();
        return LevelAt(file, pixelsPerUnit);
    }

    int LevelAt(string file, float pixelsPerUnit)
    {
        if (pixelsPerUnit <= 0) return 0;
        double texelsPerPixel = DensityAt(file) / pixelsPerUnit;
        return texelsPerPixel < 2 ? 0 : (int)Math.Floor(Math.Log2(texelsPerPixel) + 1e-4);
    }

    /// <summary>True when <paramref name="file"/> is decoded in advance (or was, and has been taken).</summary>
    public bool Holds(string file)
    {
        Ready();
        return _entries.ContainsKey(file);
    }

    /// <summary>The picture decoded in advance, now owned by the caller; null when it was not (or could not be).</summary>
    public Decoded? TakePicture(string file) => Take(file) as Decoded;

    /// <summary>The font's glyph atlas rendered in advance, now owned by the caller; null when it was not.</summary>
    public GlyphAtlas.Rendered? TakeFont(string file) => Take(file) as GlyphAtlas.Rendered;

    object? Take(string file)
    {
        Ready();
        if (!_entries.TryGetValue(file, out var e)) return null;
        lock (e)
        {
            if (e.Taken) return null;
            e.Taken = true;
            if (e.Started)
            {
                while (!e.Done) Monitor.Wait(e);
                var result = e.Result;
                e.Result = null;
                return result;
            }
            e.Started = true;
        }
        return e.Make(); // no worker got to it yet
    }

    /// <summary>Decodes <paramref name="file"/> at <paramref name="level"/> (halved that many times) with its mipmaps; null when it cannot be read.</summary>
    public static Decoded? Decode(string file, int level)
    {
        var image = Raylib.LoadImage(file);
        if (!IsLoaded(image)) return null;
        int fw = image.Width, fh = image.Height;
        MipChain.Build(ref image, level);
        return new Decoded(image, level, fw, fh);
    }

    static unsafe bool IsLoaded(Raylib_cs.Image image) => image.Data != null && image.Width > 0 && image.Height > 0;

    void ReadDensities(string file)
    {
        try
        {
            if (!File.Exists(file)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            if (root.TryGetProperty("pixelsPerUnit", out var d) && d.TryGetSingle(out var density) && density > 0) _defaultDensity = density;
            if (root.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Object)
                foreach (var s in sprites.EnumerateObject())
                    if (s.Value.ValueKind == JsonValueKind.Object && s.Value.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var pv) && pv > 0)
                        _density[s.Name] = pv;
        }
        // The engine reports a damaged file; here it only costs the guess of the level of detail.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Lets go of every picture not taken yet, and gives the C library's freed pages back.</summary>
    public void Release()
    {
        Ready();
        foreach (var e in _entries.Values)
            lock (e)
            {
                e.Taken = true;
                if (e.Result is { } r) e.Free(r);
                e.Result = null;
            }
        GiveBackFreedPages();
    }

    /// <summary>
    /// The decoders' small blocks were taken from the C library's heaps of the worker threads; once freed
    /// they stay resident there (about a megabyte) until the library is asked to give back what is free.
    /// </summary>
    static void GiveBackFreedPages()
    {
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not the GNU C library
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    public void Dispose() => Release();

    /// <summary>Waits until the files are found and queued.</summary>
    void Ready() => _setup.GetAwaiter().GetResult();
}
