using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// The last picture drawn, kept in a texture of the window's size, so that a frame draws only what changed
/// onto it and the window can be shown it again. Showing it copies it to the window's back buffer. With
/// a software renderer, whose swap copies the back buffer to the window and leaves it as it was, only the
/// regions drawn since are copied; that the back buffer kept its pixels is checked again on every whole
/// copy, by comparing a few pixels of it with the picture's, and any doubt (a new size, a mismatch, no
/// way to read pixels) falls back to copying all of it. A graphics card's swap may hand back an older
/// buffer, which a few pixels cannot tell apart; there the whole copy is cheap, and it is always made.
/// </summary>
sealed class KeptFrame : IDisposable
{
    const uint GL_FRAMEBUFFER = 0x8D40, GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;
    RenderTexture2D _target;
    bool _loaded;
    // Whether the window's back buffer still holds the last picture shown, and whether that is yet to be checked.
    bool _kept, _check, _cannotRead;
    bool? _software;
    readonly List<PixelRect> _pending = new();

    public RenderTexture2D Target => _target;

    /// <summary>Pixels copied to the window so far.</summary>
    public long PixelsShown { get; private set; }

    public bool Fits(int width, int height) => _loaded && _target.Texture.Width == width && _target.Texture.Height == height;

    /// <summary>Gives the picture the window's size; a new picture holds nothing until it is drawn whole.</summary>
    public void Resize(int width, int height)
    {
        if (Fits(width, height)) return;
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _target = ColorTarget.Load(width, height);
        _loaded = true;
        _kept = false;
    }

    /// <summary>Notes a region of the picture drawn anew, to be copied at the next <see cref="Show"/>.</summary>
    public void Changed(PixelRect region) => _pending.Add(region);

    /// <summary>Copies the picture to the window's back buffer; call between BeginDrawing and EndDrawing.</summary>
    public void Show()
    {
        if (!_loaded) return;
        Rlgl.DrawRenderBatchActive();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        if (_check)
        {
            _check = false;
            _software ??= IsSoftwareRenderer();
            _kept = _software == true && BackBufferMatches(w, h);
        }
        // Copied as textured quads, one texel a pixel and without blending: llvmpipe's framebuffer blit
        // compiles a shader of its own on first use (some 40 ms of the first frame), a quad's shader comes
        // from its cache.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (_kept && Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h)
        {
            foreach (var r in _pending)
            {
                Copy(r, h);
                PixelsShown += r.Area;
            }
        }
        else
        {
            Copy(new PixelRect(0, 0, w, h), h);
            PixelsShown += (long)w * h;
            _check = !_cannotRead;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _pending.Clear();
    }

    /// <summary>Copies <paramref name="r"/> of the picture to the same place of the window.</summary>
    void Copy(PixelRect r, int h) =>
        // The picture's rows run from the bottom: a negative height reads them upwards.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(r.X, h - r.Bottom, r.Width, -r.Height),
            new Rectangle(r.X, r.Y, r.Width, r.Height), System.Numerics.Vector2.Zero, 0, Color.White);

    /// <summary>True when a grid of pixels of the back buffer equals the picture's.</summary>
    unsafe bool BackBufferMatches(int w, int h)
    {
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) return false;
        const int N = 5;
        uint* back = stackalloc uint[N * N];
        uint* kept = stackalloc uint[N * N];
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                Rlgl.BindFramebuffer(GL_FRAMEBUFFER, pass == 0 ? 0 : _target.Id);
                var into = pass == 0 ? back : kept;
                for (int i = 0; i < N; i++)
                    for (int j = 0; j < N; j++)
                        glReadPixels((2 * i + 1) * w / (2 * N), (2 * j + 1) * h / (2 * N), 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, into + i * N + j);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _cannotRead = true;
            return false;
        }
        finally { Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0); }
        for (int i = 0; i < N * N; i++)
            if ((back[i] & 0xFFFFFF) != (kept[i] & 0xFFFFFF)) return false;
        return true;
    }

    // Raylib-cs binds rlBlitFramebuffer without its arguments; this is its native signature (corners, not sizes).
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    internal static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>True for Mesa's software renderers, whose swap copies the back buffer and keeps it.</summary>
    bool IsSoftwareRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        try
        {
            var name = Marshal.PtrToStringAnsi(glGetString(GL_RENDERER)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _cannotRead = true;
            return false;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr glGetString(uint name);

    // Raylib reads only whole screens; a few pixels are read through the system's OpenGL library.
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }
}
