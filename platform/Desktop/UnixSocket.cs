using System.Runtime.InteropServices;
using System.Text;

namespace Glimmora.Desktop;

/// <summary>
/// Whether a Unix socket is listening, read from the system's list of sockets, or accepts a connection,
/// asked of the C library directly. The runtime's sockets would do the same but bring their event thread,
/// telemetry and libraries into every start, for one connect before the window opens.
/// </summary>
static unsafe class UnixSocket
{
    const int AF_UNIX = 1, SOCK_STREAM = 1, SOCK_CLOEXEC = 0x80000;
    /// <summary>Bytes of a Linux sockaddr_un's path, its terminating zero included.</summary>
    const int PathBytes = 108;

    /// <summary>
    /// True when <paramref name="name"/> (a path, or a name in the abstract namespace when it starts with a
    /// zero character) accepts a connection, false when it does not, null when this cannot be asked here.
    /// </summary>
    public static bool? Connects(string name)
    {
        var path = Encoding.UTF8.GetBytes(name);
        bool isAbstract = path.Length > 0 && path[0] == 0;
        // A path needs its terminating zero; an abstract name is exactly its bytes.
        if (path.Length + (isAbstract ? 0 : 1) > PathBytes) return false;
        byte* address = stackalloc byte[2 + PathBytes];
        new Span<byte>(address, 2 + PathBytes).Clear();
        *(ushort*)address = AF_UNIX;
        path.CopyTo(new Span<byte>(address + 2, PathBytes));
        int length = 2 + path.Length + (isAbstract ? 0 : 1);
        try
        {
            int fd = socket(AF_UNIX, SOCK_STREAM | SOCK_CLOEXEC, 0);
            if (fd < 0) return false;
            try { return connect(fd, address, length) == 0; }
            finally { _ = close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// True when the system's list of Unix sockets (Linux: /proc/net/unix) shows a stream socket listening
    /// at one of <paramref name="names"/> (a name in the abstract namespace starts with a zero character);
    /// null when the list cannot be read. Nothing connects: an X server sent a connection that closes at once only
    /// answers the window's own connection some 30 ms later.
    /// </summary>
    public static bool? Listening(IReadOnlyCollection<string> names)
    {
        try { return Listening(File.ReadLines("/proc/net/unix"), names); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary><see cref="Listening(IReadOnlyCollection{string})"/> over the lines of such a list.</summary>
    public static bool Listening(IEnumerable<string> lines, IReadOnlyCollection<string> names)
    {
        const int Listen = 0x10000, Stream = 1; // __SO_ACCEPTCON, SOCK_STREAM
        // The list shows an abstract name's zero bytes as '@'.
        var shown = names.Select(n => n.Length > 0 && n[0] == '\0' ? "@" + n[1..] : n).ToHashSet(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            // Num: RefCount Protocol Flags Type St Inode Path; the path may hold spaces and comes last.
            var f = line.Split(' ', 8, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8 || !shown.Contains(f[7])) continue;
            if (int.TryParse(f[3], System.Globalization.NumberStyles.HexNumber, null, out int flags) && (flags & Listen) != 0
                && int.TryParse(f[4], System.Globalization.NumberStyles.HexNumber, null, out int type) && type == Stream)
                return true;
        }
        return false;
    }

    [DllImport("libc", EntryPoint = "socket")]
    static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "connect")]
    static extern int connect(int fd, byte* address, int length);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);
}
