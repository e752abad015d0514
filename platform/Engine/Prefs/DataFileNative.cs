using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Glimmora.Engine;

public static partial class DataFile
{
    // ---- the C library on Linux ----

    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1, STATX_INO = 0x100;
    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000,
        O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int EEXIST = 17, EINVAL = 22, ENOSYS = 38, ELOOP = 40, ENXIO = 6;
    const uint RENAME_NOREPLACE = 1;

    // The calls that take paths or report errno are generated at compile time (LibraryImport): their
    // marshalling is then ordinary code, compiled ahead of time with the rest, where a runtime-made stub
    // would be compiled on the first call, on the game's start.
    // struct statx has the same layout on every Linux architecture: stx_mode is a 16-bit field at byte 28,
    // stx_ino a 64-bit one at byte 32, stx_dev_major and stx_dev_minor 32-bit ones at bytes 136 and 140.
    [LibraryImport("libc", SetLastError = true, EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "renameat2", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);

    [DllImport("libc", EntryPoint = "fcntl")]
    static extern int fcntl(int fd, int cmd, int arg);

    const int F_GETFL = 3, F_SETFL = 4, O_APPEND = 0x400;

    [DllImport("libc", EntryPoint = "fsync")]
    static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);

    /// <summary>The S_IFMT bits of the file at <paramref name="path"/>, or null where they cannot be had (then it counts as regular).</summary>
    static int? FileType(string path, bool follow)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[256];
            if (statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, 28) & S_IFMT;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The device and inode of the file at <paramref name="path"/> (links followed), or null.</summary>
    static (uint, uint, ulong)? Identity(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[256];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_INO, buffer) != 0) return null;
            return (BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Opens <paramref name="path"/> without following a link at its last step and without waiting on a
    /// FIFO; null with <paramref name="error"/> set when it cannot, or when what is open is not what
    /// <paramref name="flags"/> may use (only a regular file, or with O_WRONLY also a device or a FIFO).
    /// </summary>
    static SafeFileHandle? OpenNoFollow(string path, int flags, out string? error, bool follow = false)
    {
        error = null;
        if (!OperatingSystem.IsLinux())
        {
            var mode = (flags & 3) == O_RDONLY ? FileMode.Open : FileMode.OpenOrCreate;
            var access = (flags & 3) switch { O_RDONLY => FileAccess.Read, O_WRONLY => FileAccess.Write, _ => FileAccess.ReadWrite };
            return File.OpenHandle(path, mode, access, FileShare.ReadWrite);
        }
        int fd = open(path, flags | (follow ? 0 : O_NOFOLLOW) | O_NONBLOCK | O_CLOEXEC, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            error = errno switch
            {
                ELOOP => "it is a link, not a regular file, and links are not followed",
                ENXIO => "it is a FIFO that nothing reads",
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var type = FdType(fd);
        bool fits = type == S_IFREG || (type != S_IFDIR && (flags & 3) == O_WRONLY);
        if (!fits)
        {
            handle.Dispose();
            error = type == S_IFDIR ? "it is a folder, not a file" : "it is not a regular file";
            return null;
        }
        // Opened without waiting; what follows waits as a write to a pipe should.
        fcntl(fd, F_SETFL, fcntl(fd, F_GETFL, 0) & ~O_NONBLOCK);
        return handle;
    }

    /// <summary>The S_IFMT bits of an open file.</summary>
    static int FdType(int fd)
    {
        var buffer = new byte[256];
        const int AT_EMPTY_PATH = 0x1000;
        return statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) == 0 ? BitConverter.ToUInt16(buffer, 28) & S_IFMT : 0;
    }

    const string Taken = "the name is taken";

    /// <summary>Renames without replacing anything at <paramref name="to"/>: null, <see cref="Taken"/>, or what went wrong.</summary>
    static string? RenameNoReplace(string from, string to)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0) return null;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EEXIST) return Taken;
                if (errno is not (EINVAL or ENOSYS)) return Marshal.GetPInvokeErrorMessage(errno);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // A file system without the flag: check, then rename (a race here only costs the check).
        if (Path.Exists(to) || IsLink(to)) return Taken;
        try
        {
            if (Directory.Exists(from) && !IsLink(from)) Directory.Move(from, to);
            else File.Move(from, to);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return OneLine(e.Message); }
    }

    /// <summary>Flushes the folder itself, so that a rename into it survives a power cut.</summary>
    static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(dir, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
