using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;

namespace Glimmora.WindowTests;

/// <summary>
/// A window's pixels as the X server holds them, dumped by xwd: what the window shows, read without the
/// game's help. Reads the true-colour Z-pixmap dumps an X server of 24-bit depth writes, whether it packs
/// a pixel in 3 bytes (as a root window may be) or in 4.
/// </summary>
sealed class XwdCapture
{
    readonly uint[] _rgb;

    public int Width { get; }
    public int Height { get; }

    XwdCapture(int width, int height, uint[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) from the top left, as 0xRRGGBB.</summary>
    public uint this[int x, int y] => _rgb[y * Width + x];

    /// <summary>The pixels that are the same in <paramref name="other"/>, a dump of the same size.</summary>
    public int Steady(XwdCapture other)
    {
        if (other.Width != Width || other.Height != Height) return 0;
        int same = 0;
        for (int i = 0; i < _rgb.Length; i++)
            if (_rgb[i] == other._rgb[i]) same++;
        return same;
    }

    /// <summary>Dumps the X window <paramref name="window"/> (an id as xdotool prints it); null once it is gone.</summary>
    public static XwdCapture? TryOf(string window)
    {
        var psi = new ProcessStartInfo("xwd", ["-id", window, "-silent"]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var bytes = new MemoryStream();
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        _ = error.Result;
        return p.ExitCode == 0 ? Parse(bytes.ToArray()) : null;
    }

    public static XwdCapture Parse(byte[] d)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4 * i));
        int headerSize = (int)Field(0), format = (int)Field(2), width = (int)Field(4), height = (int)Field(5);
        bool lsbFirst = Field(7) == 0;
        int bytesPerPixel = (int)Field(11) / 8, bytesPerLine = (int)Field(12);
        uint red = Field(14), green = Field(15), blue = Field(16);
        int colours = (int)Field(19);
        Assert.True(format == 2 && bytesPerPixel is 3 or 4, $"an xwd dump of format {format}, {8 * bytesPerPixel} bits a pixel");
        var pixels = d.AsSpan(headerSize + 12 * colours);
        var rgb = new uint[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = pixels.Slice(y * bytesPerLine + x * bytesPerPixel, bytesPerPixel);
                uint v = 0;
                for (int k = 0; k < bytesPerPixel; k++)
                    v |= (uint)p[lsbFirst ? k : bytesPerPixel - 1 - k] << (8 * k);
                rgb[y * width + x] = Channel(v, red) << 16 | Channel(v, green) << 8 | Channel(v, blue);
            }
        return new XwdCapture(width, height, rgb);
    }

    static uint Channel(uint v, uint mask) => (v & mask) >> BitOperations.TrailingZeroCount(mask);
}
