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
        // Read with the C library alone: this runs before the window opens, where the runtime's file and
        // text readers would cost more to start than the list (a few lines) costs to read.
        return ReadAll("/proc/net/unix"u8) is { } list ? Listening(list, names) : null;
    }

    /// <summary><see cref="Listening(IReadOnlyCollection{string})"/> over the bytes of such a list.</summary>
    public static bool Listening(ReadOnlySpan<byte> list, IReadOnlyCollection<string> names)
    {
        foreach (var name in names)
            if (ShowsListening(list, Shown(name))) return true;
        return false;
    }

    /// <summary>A name as the list shows it: an abstract name's zero byte as '@'.</summary>
    static byte[] Shown(string name) => Encoding.UTF8.GetBytes(name.Length > 0 && name[0] == '\0' ? "@" + name[1..] : name);

    /// <summary>Whether a line of <paramref name="list"/> shows a stream socket listening at <paramref name="shown"/>.</summary>
    static bool ShowsListening(ReadOnlySpan<byte> list, ReadOnlySpan<byte> shown)
    {
        const int Listen = 0x10000, Stream = 1; // __SO_ACCEPTCON, SOCK_STREAM
        Span<Range> fields = stackalloc Range[8];
        while (!list.IsEmpty)
        {
            int end = list.IndexOf((byte)'\n');
            var line = end < 0 ? list : list[..end];
            list = end < 0 ? default : list[(end + 1)..];
            // Num: RefCount Protocol Flags Type St Inode Path; the path may hold spaces and comes last.
            if (Split(line, fields) < 8 || !line[fields[7]].SequenceEqual(shown)) continue;
            if (Hex(line[fields[3]]) is int flags && (flags & Listen) != 0 && Hex(line[fields[4]]) == Stream) return true;
        }
        return false;
    }

    /// <summary>Splits <paramref name="line"/> at runs of spaces into at most <paramref name="fields"/>' length fields, the last one holding the rest.</summary>
    static int Split(ReadOnlySpan<byte> line, Span<Range> fields)
    {
        int n = 0, i = 0;
        while (n < fields.Length)
        {
            while (i < line.Length && line[i] == (byte)' ') i++;
            if (i == line.Length) break;
            int start = i;
            if (n == fields.Length - 1) i = line.Length;
            else while (i < line.Length && line[i] != (byte)' ') i++;
            fields[n++] = new Range(start, i);
        }
        return n;
    }

    static int? Hex(ReadOnlySpan<byte> digits)
    {
        if (digits.IsEmpty || digits.Length > 8) return null;
        int v = 0;
        foreach (byte c in digits)
        {
            int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0) return null;
            v = v << 4 | d;
        }
        return v;
    }

    /// <summary>The whole of a file that reports no size (a /proc file), read to its end; null when it cannot be read.</summary>
    static byte[]? ReadAll(ReadOnlySpan<byte> path)
    {
        const int O_RDONLY = 0, O_CLOEXEC = 0x80000;
        Span<byte> zpath = stackalloc byte[path.Length + 1];
        path.CopyTo(zpath);
        zpath[^1] = 0;
        try
        {
            int fd;
            fixed (byte* p = zpath) fd = open(p, O_RDONLY | O_CLOEXEC);
            if (fd < 0) return null;
            try
            {
                var buffer = new byte[16 * 1024];
                int length = 0;
                while (true)
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    nint got;
                    fixed (byte* b = buffer) got = read(fd, b + length, buffer.Length - length);
                    if (got < 0) return null;
                    if (got == 0) return buffer[..length];
                    length += (int)got;
                }
            }
            finally { _ = close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libc", EntryPoint = "open")]
    static extern int open(byte* path, int flags);

    [DllImport("libc", EntryPoint = "read")]
    static extern nint read(int fd, byte* buffer, nint count);

    [DllImport("libc", EntryPoint = "socket")]
    static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "connect")]
    static extern int connect(int fd, byte* address, int length);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);
}
