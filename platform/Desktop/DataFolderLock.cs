using System.Globalization;
using System.Runtime.InteropServices;
using Glimmora.Engine;

namespace Glimmora.Desktop;

/// <summary>Who holds, or wants, the lock of a data folder.</summary>
public enum LockRole { Game, Delivery }

/// <summary>
/// The lock of a data folder, held while a game (or a delivery of notifications) runs on it, so that two
/// processes never write the same files. The lock is held on the folder itself, which the system drops
/// when the process ends however it ends, and which no one deletes by mistake while a game runs.
/// "glimmora.lock" in the folder is only its visible sign: it names the process and what it does there,
/// and it goes when the lock is let go. A sign that cannot be written costs nothing but the sign.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "glimmora.lock";
    readonly int _fd;
    readonly string? _sign;
    // A delivery keeps its sign open: a game that waits for the folder holds a lock on the sign.
    readonly int _signFd = -1;
    bool _disposed;

    DataFolderLock(int fd, string? sign, int signFd)
    {
        _fd = fd;
        _sign = sign;
        _signFd = signFd;
    }

    /// <summary>
    /// True when a game waits for this lock (a delivery's): it holds a lock on the sign meanwhile, so that
    /// the delivery can stop and let the game have the folder.
    /// </summary>
    public bool GameWaiting
    {
        get
        {
            if (_signFd < 0) return false;
            if (flock(_signFd, LOCK_SH | LOCK_NB) != 0) return true;
            flock(_signFd, LOCK_UN);
            return false;
        }
    }

    /// <summary>
    /// Says to the delivery that holds the folder's lock that a game waits for it, until the result is
    /// disposed; null when there is no sign to say it on (the game then only waits).
    /// </summary>
    public static IDisposable? AskForTheFolder(string folder)
    {
        int fd = open(Path.Combine(Path.GetFullPath(folder), FileName), O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) return null;
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            close(fd);
            return null;
        }
        return new Ask(fd);
    }

    sealed class Ask(int fd) : IDisposable
    {
        public void Dispose() => close(fd);
    }

    /// <summary>Takes the lock for a game, or returns null when another process holds it or it cannot be had.</summary>
    public static DataFolderLock? TryAcquire(string folder) => TryAcquire(folder, LockRole.Game, TextWriter.Null, out _, out _);

    /// <summary>
    /// Takes the lock for <paramref name="role"/>. Null when it cannot: then <paramref name="heldBy"/> says who
    /// holds it when another process does, and <paramref name="problem"/> is set when the folder cannot be
    /// locked at all. A sign that cannot be written is said on <paramref name="errors"/> in one line.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, LockRole role, TextWriter errors, out LockRole? heldBy, out string? problem)
    {
        heldBy = null;
        problem = null;
        var full = Path.GetFullPath(folder);
        int fd = open(full, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
        if (fd < 0)
        {
            problem = $"the data folder cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
            return null;
        }
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            if (errno == EWOULDBLOCK) heldBy = HolderOf(full);
            else problem = $"the data folder cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }
        var sign = Path.Combine(full, FileName);
        var text = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId} {(role == LockRole.Delivery ? "delivery" : "game")}\n");
        try
        {
            // Whatever else stands at the name (a link, a folder, a FIFO) is someone's, and is left alone.
            if (DataFile.IsLink(sign) || DataFile.KindOf(sign) is DataFileKind.Directory or DataFileKind.Special)
                throw new IOException($"{FileName} is not a file of its own");
            // Written in place: a kill leaves at worst a torn sign, never a temporary file beside it.
            DataFile.WriteInPlace(sign, System.Text.Encoding.ASCII.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"glimmora: the sign {FileName} of the data folder's lock cannot be written ({DataFile.OneLine(e.Message)}); the folder is locked all the same");
            sign = null;
        }
        int signFd = sign != null && role == LockRole.Delivery ? open(sign, O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC) : -1;
        return new DataFolderLock(fd, sign, signFd);
    }

    /// <summary>What the sign of a held lock says of its holder: a game unless it says a delivery.</summary>
    static LockRole HolderOf(string folder)
    {
        var bytes = DataFile.Read(Path.Combine(folder, FileName), 4096, out _);
        var text = bytes == null ? "" : System.Text.Encoding.ASCII.GetString(bytes);
        return text.Split(' ', '\n') is [_, "delivery", ..] ? LockRole.Delivery : LockRole.Game;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The sign goes first, while the lock still keeps anyone else from writing their own.
        if (_sign != null && !DataFile.IsLink(_sign) && DataFile.KindOf(_sign) == DataFileKind.Regular)
        {
            try { File.Delete(_sign); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (_signFd >= 0) close(_signFd);
        close(_fd);
    }

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8, EWOULDBLOCK = 11;

    // Generated at compile time, as their marshalling (a path, errno) would otherwise be compiled on the first call.
    [LibraryImport("libc", SetLastError = true, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "flock")]
    private static partial int flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);
}
