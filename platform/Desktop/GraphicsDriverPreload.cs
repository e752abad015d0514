using System.Runtime.InteropServices;

namespace Glimmora.Desktop;

/// <summary>
/// Loads the system's OpenGL driver on a worker as the process starts. Opening the window loads it
/// itself, deep in its start: Mesa's driver with its shader compiler is some 120 MB of library whose
/// loading (mapping, relocating) takes 20 to 35 ms. Begun at once, beside the reading of the command line,
/// it is loaded or nearly so by the time the window asks for it, and the window's start then finds it
/// there. The driver is Mesa's, found beside Mesa's GLX library: every hardware driver of a Mesa build is
/// the same file as its software one, so whichever the window picks is the one loaded. Where there is no
/// Mesa, or another vendor's GLX is there beside it (NVIDIA's, which the window would likely use), nothing
/// is loaded: the window's thread would only wait for a load it does not need. A run that will open no
/// window by its command line does not start it.
/// </summary>
static unsafe class GraphicsDriverPreload
{
    static int _started;

    /// <summary>Starts the loading for a run with <paramref name="args"/>; once a process.</summary>
    public static void Start(IReadOnlyList<string> args)
    {
        if (!OperatingSystem.IsLinux() || !MayOpenWindow(args, Environment.GetEnvironmentVariable)) return;
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _ = Task.Factory.StartNew(Load, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// Whether a run may open a window: a display is named, and the command line asks for none of the runs
    /// without one. A wrong guess costs only time, spent loading for nothing or by the window itself.
    /// </summary>
    internal static bool MayOpenWindow(IReadOnlyList<string> args, Func<string, string?> env)
    {
        if (string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return false;
        foreach (var arg in args)
        {
            // "--simulate=5" names the option as "--simulate 5" does.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if ((eq > 0 ? arg[..eq] : arg) is CommandLine.Name.Headless or CommandLine.Name.Simulate or CommandLine.Name.Help or "-h"
                or CommandLine.Name.Completion or CommandLine.Name.DeliverNotifications)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The driver file for Mesa's GLX library at <paramref name="glxLibrary"/>: in the folder Mesa is told
    /// to take its drivers from (LIBGL_DRIVERS_PATH, its first entry), else in "dri" beside the library;
    /// null where GLX is told to use another vendor's library, or where NVIDIA's is installed beside it.
    /// </summary>
    internal static string? DriverFile(string glxLibrary, Func<string, string?> env, Func<string, bool> exists)
    {
        var vendor = env("__GLX_VENDOR_LIBRARY_NAME");
        if (vendor is { Length: > 0 } && vendor != "mesa") return null;
        if (vendor != "mesa" && exists(Path.Combine(Path.GetDirectoryName(glxLibrary) ?? "", "libGLX_nvidia.so.0"))) return null;
        var folder = env("LIBGL_DRIVERS_PATH") is { Length: > 0 } path ? path.Split(':')[0]
            : Path.Combine(Path.GetDirectoryName(glxLibrary) ?? "", "dri");
        return folder.Length == 0 ? null : Path.Combine(folder, "swrast_dri.so");
    }

    static void Load()
    {
        // Only ever a head start: whatever fails here, the window's start loads what it needs itself.
        try
        {
            if (FindDriver() is { } driver) NativeLibrary.TryLoad(driver, out _);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException) { }
    }

    /// <summary>The driver file Mesa's GLX library would load, found through that library (which this loads); null where there is none.</summary>
    internal static string? FindDriver()
    {
        if (!NativeLibrary.TryLoad("libGLX_mesa.so.0", out var glx) || !NativeLibrary.TryGetExport(glx, "__glx_Main", out var symbol)) return null;
        DlInfo info;
        if (dladdr((void*)symbol, &info) == 0 || info.FileName == null) return null;
        var library = Marshal.PtrToStringUTF8((IntPtr)info.FileName);
        return library != null && DriverFile(library, Environment.GetEnvironmentVariable, File.Exists) is { } driver && File.Exists(driver) ? driver : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public byte* FileName;
        public void* FileBase;
        public byte* SymbolName;
        public void* SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(void* address, DlInfo* info);
}
