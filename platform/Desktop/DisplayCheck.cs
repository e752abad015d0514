using System.Net.Sockets;
using System.Runtime.CompilerServices;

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

    /// <summary>True when the X server's socket answers, at its path or at the same name in the abstract namespace.</summary>
    static bool ReachesSocket(string path)
    {
        string[] names = [path, "\0" + path];
        // Listed as listening is enough, and nothing connects to the server before the window does.
        if (OperatingSystem.IsLinux() && UnixSocket.Listening(names) == true) return true;
        // Only a socket not in the list (another network namespace's, say) is tried.
        foreach (var name in names)
        {
            if (name[0] != '\0' && !File.Exists(path)) continue;
            if ((OperatingSystem.IsLinux() ? UnixSocket.Connects(name) : null) ?? ConnectsThroughRuntime(name)) return true;
        }
        return false;
    }

    // Apart, so that the runtime's socket library is loaded only where the C library cannot be asked.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool ConnectsThroughRuntime(string name)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(name));
            return true;
        }
        catch (SocketException) { return false; }
    }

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
