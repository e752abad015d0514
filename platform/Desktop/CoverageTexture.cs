using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// A glyph atlas as one channel of coverage. Raylib renders an atlas as white with the coverage in alpha,
/// two bytes a texel; the white carries nothing, so the atlas keeps the coverage alone and the texture is
/// told to read it as white with that alpha (a swizzle), which draws the same texels at half the memory.
/// Where the graphics side cannot swizzle, the texture is uploaded as white and alpha as before.
/// </summary>
static unsafe class CoverageTexture
{
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46, GL_RED = 0x1903, GL_ONE = 1;

    /// <summary>Replaces a white-and-alpha picture (one level) by its alpha channel alone.</summary>
    public static void FromGrayAlpha(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1) return;
        long n = (long)image.Width * image.Height;
        var src = (byte*)image.Data;
        var dst = (byte*)Raylib.MemAlloc((uint)n);
        for (long i = 0; i < n; i++) dst[i] = src[2 * i + 1];
        Raylib.MemFree(image.Data);
        image.Data = dst;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Uploads a coverage picture (with its mipmaps) as a texture that samples as white with the coverage as alpha.</summary>
    public static Texture2D Load(Raylib_cs.Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(coverage);
        if (Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var tex = Raylib.LoadTextureFromImage(coverage);
            if (tex.Id == 0 || SwizzleToAlpha(tex.Id)) return tex;
            Raylib.UnloadTexture(tex);
        }
        return LoadAsGrayAlpha(coverage);
    }

    /// <summary>Makes the texture read its one channel as alpha under white; false when that cannot be asked.</summary>
    static bool SwizzleToAlpha(uint id)
    {
        int* mask = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
        try
        {
            Rlgl.EnableTexture(id);
            glTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, mask);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        finally { Rlgl.DisableTexture(); }
    }

    // Raylib sets a texture's swizzle only for its own formats' layouts; this one is set through the system's OpenGL library.
    [DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    static extern void glTexParameteriv(int target, int pname, int* parameters);

    /// <summary>The coverage widened back to white and alpha, every mip level, for a graphics side without swizzles.</summary>
    static Texture2D LoadAsGrayAlpha(Raylib_cs.Image coverage)
    {
        long n = 0;
        for (int l = 0, w = coverage.Width, h = coverage.Height; l < Math.Max(1, coverage.Mipmaps); l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            n += (long)w * h;
        var src = (byte*)coverage.Data;
        var dst = (byte*)Raylib.MemAlloc((uint)(2 * n));
        for (long i = 0; i < n; i++)
        {
            dst[2 * i] = 255;
            dst[2 * i + 1] = src[i];
        }
        var wide = coverage;
        wide.Data = dst;
        wide.Format = PixelFormat.UncompressedGrayAlpha;
        var tex = Raylib.LoadTextureFromImage(wide);
        Raylib.MemFree(dst);
        return tex;
    }
}
