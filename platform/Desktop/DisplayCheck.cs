using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Glimmora.Desktop;

/// <summary>
/// Finds out, before the window is opened, whether there is a display to open it on: without one the
/// drawing library does not fail cleanly but crashes the process.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, in a few words; null when a display is there (or cannot be checked here).</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : null;

    /// <summary>The check for an X display named <paramref name="display"/> ("host:N.S"), or a Wayland one.</summary>
    public static string? Problem(string? display, string? wayland)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "there is no display (DISPLAY is not set)" : null;
        int colon = display.LastIndexOf(':');
        var number = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > 59535)
            return $"the display \"{display}\" is not a display name such as :0";
        var host = display[..colon];
        bool reached = host is "" or "unix" || host.StartsWith('/')
            ? ReachesSocket(host.StartsWith('/') ? host : $"/tmp/.X11-unix/X{n}")
            : ReachesHost(host, 6000 + n);
        return reached || !string.IsNullOrEmpty(wayland) ? null : $"the display {display} cannot be reached";
    }

    /// <summary>
    /// True when the X server's socket answers, at its path or at the same name in the abstract namespace.
    /// The C library's own calls: the runtime's socket classes would cost the start some 15 ms to load.
    /// </summary>
    static unsafe bool ReachesSocket(string path)
    {
        const int AF_UNIX = 1, SOCK_STREAM = 1, SOCK_CLOEXEC = 0x80000, PathSize = 108;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        byte* address = stackalloc byte[2 + PathSize];
        foreach (bool inAbstract in new[] { false, true })
        {
            if (!inAbstract && !File.Exists(path)) continue;
            int prefix = inAbstract ? 1 : 0; // an abstract name starts with a zero byte and has no end mark
            if (prefix + name.Length + 1 > PathSize) continue;
            new Span<byte>(address, 2 + PathSize).Clear();
            *(ushort*)address = AF_UNIX;
            name.CopyTo(new Span<byte>(address + 2 + prefix, name.Length));
            int length = 2 + prefix + name.Length + (inAbstract ? 0 : 1);
            try
            {
                int fd = socket(AF_UNIX, SOCK_STREAM | SOCK_CLOEXEC, 0);
                if (fd < 0) return true; // cannot tell: let the window try
                int connected = connect(fd, address, length);
                _ = close(fd);
                if (connected == 0) return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        }
        return false;
    }

    [DllImport("libc", EntryPoint = "socket")]
    static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "connect")]
    static extern unsafe int connect(int fd, byte* address, int length);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);

    static bool ReachesHost(string host, int port)
    {
        try
        {
            using var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            return s.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && s.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }
}
