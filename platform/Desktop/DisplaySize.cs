using System.Runtime.InteropServices;

namespace Glimmora.Desktop;

/// <summary>The size in pixels of the X display the window opens on, asked of the X server before the window exists.</summary>
static class DisplaySize
{
    /// <summary>
    /// How many times the display's size in each direction the device's screen may be. The screen is shown
    /// scaled down to fit the window; beyond four times (each pixel of the window standing for sixteen of the
    /// screen) nothing of the game could be read, and the window's buffers and art only grow for nothing.
    /// </summary>
    public const int MostTimesLarger = 4;

    // Asked once, by whichever thread needs it first.
    static readonly Lazy<(int W, int H)?> _current = new(Ask);

    /// <summary>The default screen's size of the X display in DISPLAY; null without X (Wayland alone) or when it cannot be asked.</summary>
    public static (int W, int H)? Current => _current.Value;

    static (int W, int H)? Ask()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int screen = XDefaultScreen(display);
            int w = XDisplayWidth(display, screen), h = XDisplayHeight(display, screen);
            XCloseDisplay(display);
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// The largest screen that needs no asking: four times a display of 800 x 600, the least a desktop has.
    /// Asking costs a connection to the X server before the window's own, which a loaded machine makes slow.
    /// </summary>
    public const int SureWidth = 4 * 800, SureHeight = 4 * 600;

    /// <summary>The display's size where the screen needs it to be bounded or fitted; null for a screen any display shows.</summary>
    public static (int W, int H)? For(int screenWidth, int screenHeight) =>
        screenWidth <= SureWidth && screenHeight <= SureHeight ? null : Current;

    /// <summary>Why the device's screen is too large for the display, in one line; null when it is not.</summary>
    public static string? Problem(int screenWidth, int screenHeight, (int W, int H)? display)
    {
        if (display is not var (w, h)) return null;
        long mostW = (long)w * MostTimesLarger, mostH = (long)h * MostTimesLarger;
        if (screenWidth <= mostW && screenHeight <= mostH) return null;
        return $"option --screen: {screenWidth}x{screenHeight} is larger than this display can show (at most {mostW}x{mostH}, {MostTimesLarger} times its {w}x{h})";
    }

    /// <summary>
    /// The window's size for a device screen at its start: the screen shrunk to fit the display (the monitor
    /// once the window is open) with a margin, or the screen itself where the display is not known.
    /// </summary>
    public static (int W, int H) WindowFor(int screenWidth, int screenHeight, (int W, int H)? display)
    {
        if (display is not var (mw, mh)) return (screenWidth, screenHeight);
        float k = Math.Min(1f, Math.Min(mw * 0.95f / screenWidth, mh * 0.92f / screenHeight));
        return (Math.Max(64, (int)(screenWidth * k)), Math.Max(64, (int)(screenHeight * k)));
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
