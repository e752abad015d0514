using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Glimmora.Engine;

/// <summary>What stands at a path of the data folder.</summary>
public enum DataFileKind { Missing, Regular, Directory, Special }

/// <summary>What a load of a data file found.</summary>
public enum DataFileLoad
{
    /// <summary>Nothing was there: the file's defaults apply, and it may be written.</summary>
    Missing,
    /// <summary>The file was read and understood.</summary>
    Loaded,
    /// <summary>It could not be read or understood and was moved aside: defaults apply, and it may be written.</summary>
    MovedAside,
    /// <summary>It could not be read nor moved aside: defaults apply, and it must not be written this run.</summary>
    KeptInPlace,
}

/// <summary>The outcome of <see cref="DataFile.Load{T}"/>: what was found, why it was not used, and where it went.</summary>
public readonly record struct DataFileResult<T>(DataFileLoad Outcome, T? Value, string? Problem, string? MovedTo)
{
    /// <summary>True when the file may be written this run.</summary>
    public bool Writable => Outcome != DataFileLoad.KeptInPlace;
}

/// <summary>A failure a test makes the file layer report for every file of one folder.</summary>
public enum DataFileFault { None, FullDisk, ReadOnly, NotReadable }

/// <summary>
/// Every read and write of the data folder's files, and of the paths given on the command line, under
/// one set of rules:
/// - a file is read only when it is a regular file standing at its own name: a link is not followed
///   (it might lead out of the data folder), a FIFO or a device is never opened for a blocking read;
/// - a read is bounded in size;
/// - a write goes to a fresh temporary file of a name no other writer uses, created exclusively (so never
///   through a link left in its place), flushed to disk and renamed over the old file; a folder, a FIFO or
///   a device at the name is never replaced;
/// - a file that cannot be read or understood is moved aside to a name of its own, never overwritten; where
///   it cannot be moved, it is left alone and not written;
/// - a write that fails is said once, and again when it works (<see cref="WriteReport"/>).
/// </summary>
public static class DataFile
{
    /// <summary>The largest file any of the game's readers takes unless it says otherwise.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    /// <summary>What <paramref name="path"/> is, following links to their target.</summary>
    public static DataFileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return DataFileKind.Directory;
        if (!File.Exists(path)) return DataFileKind.Missing;
        return FileType(path, follow: true) switch
        {
            null or S_IFREG => DataFileKind.Regular,
            S_IFDIR => DataFileKind.Directory,
            _ => DataFileKind.Special,
        };
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (whether or not its target exists).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>; null when there is nothing there, with
    /// <paramref name="error"/> set when something is there that cannot be read.
    /// </summary>
    public static byte[]? Read(string path, out string? error) => Read(path, DefaultMaxBytes, out error);

    /// <inheritdoc cref="Read(string, out string?)"/>
    /// <param name="maxBytes">A larger file counts as unreadable.</param>
    public static byte[]? Read(string path, long maxBytes, out string? error)
    {
        error = null;
        if (IsLink(path))
        {
            error = "it is a link, not a regular file, and links are not followed";
            return null;
        }
        switch (KindOf(path))
        {
            case DataFileKind.Missing: return null;
            case DataFileKind.Directory: error = "it is a folder, not a file"; return null;
            case DataFileKind.Special: error = "it is not a regular file"; return null;
        }
        if (FaultAt(path) == DataFileFault.NotReadable)
        {
            error = "Permission denied";
            return null;
        }
        try
        {
            using var handle = OpenNoFollow(path, O_RDONLY, out error);
            if (handle == null) return null;
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
            {
                error = $"it is larger than {maxBytes:N0} bytes";
                return null;
            }
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0) break;
                read += n;
            }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = OneLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads and parses the data file at <paramref name="path"/>. A file that cannot be read, or that
    /// <paramref name="parse"/> rejects by throwing, is moved aside to "NAME.damaged-&lt;UTC time&gt;" (a
    /// further number where that name is taken), and the result says so; where it cannot be moved the
    /// result is <see cref="DataFileLoad.KeptInPlace"/> and the caller must not write the file this run.
    /// Temporary files left by a write cut short are removed first.
    /// </summary>
    public static DataFileResult<T> Load<T>(string path, DateTime utcNow, Func<byte[], T> parse, long maxBytes = DefaultMaxBytes)
    {
        RemoveLeftovers(path);
        var bytes = Read(path, maxBytes, out var error);
        if (error == null && bytes == null) return new(DataFileLoad.Missing, default, null, null);
        if (error == null)
        {
            try { return new(DataFileLoad.Loaded, parse(bytes!), null, null); }
            catch (Exception e) when (IsParseFailure(e)) { error = OneLine(e.Message); }
        }
        var aside = MoveAside(path, utcNow, out var moveError);
        return aside != null
            ? new(DataFileLoad.MovedAside, default, error, aside)
            : new(DataFileLoad.KeptInPlace, default, $"{error}; it cannot be moved aside either: {moveError}", null);
    }

    /// <summary>The exceptions by which a parser says that the bytes are not the file it reads.</summary>
    public static bool IsParseFailure(Exception e) =>
        e is System.Text.Json.JsonException or FormatException or InvalidOperationException or KeyNotFoundException
            or ArgumentException or OverflowException or InvalidCastException or IndexOutOfRangeException
            or System.Text.DecoderFallbackException or NotSupportedException;

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a folder, a FIFO, a link as a link) to
    /// "NAME.damaged-&lt;UTC time&gt;", or that name with "-1", "-2", ... when it is taken; nothing already
    /// moved aside is ever replaced. Returns the new path, or null with <paramref name="error"/> set.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow, out string? error)
    {
        error = null;
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var full = Path.GetFullPath(path);
        // A rename needs no room, so a full disk still moves a file aside; a read-only folder does not.
        if (FaultAt(full) == DataFileFault.ReadOnly)
        {
            error = FaultMessage(DataFileFault.ReadOnly);
            return null;
        }
        for (int n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? $"{full}.damaged-{stamp}" : $"{full}.damaged-{stamp}-{n}";
            var result = RenameNoReplace(full, aside);
            if (result == null) return aside;
            if (result != Taken)
            {
                error = result;
                return null;
            }
        }
        error = "too many damaged copies";
        return null;
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> in one step, or throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (!IsLink(full))
        {
            switch (KindOf(full))
            {
                case DataFileKind.Directory: throw new IOException($"{Path.GetFileName(full)} is a folder");
                case DataFileKind.Special: throw new IOException($"{Path.GetFileName(full)} is not a regular file, so it is not replaced");
            }
        }
        ThrowIfFaulted(full);
        string tmp;
        FileStream fs;
        for (int attempt = 0; ; attempt++)
        {
            tmp = $"{full}.{Guid.NewGuid():N}.tmp";
            try
            {
                // CreateNew fails on anything already there, a link included, so nothing is followed.
                fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
                break;
            }
            catch (IOException) when (attempt < 3 && Path.Exists(tmp)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw OfTheFile(e, tmp, full); }
        }
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw OfTheFile(e, tmp, full);
        }
        SyncFolder(dir);
    }

    /// <summary><paramref name="e"/> said of the file, not of the temporary name no one knows.</summary>
    static Exception OfTheFile(Exception e, string tmp, string full)
    {
        var message = e.Message.Replace($" : '{tmp}'", "", StringComparison.Ordinal).Replace(tmp, Path.GetFileName(full), StringComparison.Ordinal);
        return e is IOException ? new IOException(message, e) : new UnauthorizedAccessException(message, e);
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> for reading and appending, creating it when it is
    /// missing; never through a link, and never a FIFO, a device or a folder. Throws an <see cref="IOException"/>
    /// or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        var full = Path.GetFullPath(path);
        ThrowIfFaulted(full);
        if (FaultAt(full) == DataFileFault.NotReadable) throw new UnauthorizedAccessException($"{Path.GetFileName(full)}: Permission denied");
        if (IsLink(full)) throw new IOException($"{Path.GetFileName(full)} is a link, and links are not followed");
        switch (KindOf(full))
        {
            case DataFileKind.Directory: throw new IOException($"{Path.GetFileName(full)} is a folder");
            case DataFileKind.Special: throw new IOException($"{Path.GetFileName(full)} is not a regular file");
        }
        if (!OperatingSystem.IsLinux())
            return new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
        var handle = OpenNoFollow(full, O_RDWR | O_CREAT, out var error)
            ?? throw new IOException($"{Path.GetFileName(full)}: {error}");
        return new FileStream(handle, FileAccess.ReadWrite, 1);
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> for reading, by the same rules as <see cref="Read(string, long, out string?)"/>;
    /// null when there is nothing there or it cannot be read (with <paramref name="error"/> set for the latter).
    /// </summary>
    public static FileStream? OpenRead(string path, out string? error)
    {
        error = null;
        if (IsLink(path)) { error = "it is a link, not a regular file, and links are not followed"; return null; }
        switch (KindOf(path))
        {
            case DataFileKind.Missing: return null;
            case DataFileKind.Directory: error = "it is a folder, not a file"; return null;
            case DataFileKind.Special: error = "it is not a regular file"; return null;
        }
        if (FaultAt(path) == DataFileFault.NotReadable) { error = "Permission denied"; return null; }
        try
        {
            var handle = OpenNoFollow(path, O_RDONLY, out error);
            return handle == null ? null : new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = OneLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a path given on the command line. A regular file (or nothing)
    /// there is replaced atomically, through a link to its target as a shell's redirection would; a
    /// device or a FIFO is written in place, never replaced, and a FIFO without a reader is refused rather
    /// than waited on; a folder is refused. Throws an <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the bytes are not all written.
    /// </summary>
    public static void WriteOutput(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        // A name of the process's own streams (/dev/stdout, /proc/self/fd/1, ...) is written where it leads.
        bool stream = IsProcessStream(full);
        if (!stream && IsLink(full) && KindOf(full) == DataFileKind.Regular)
        {
            var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            if (target != null) full = target.FullName;
        }
        var kind = KindOf(full);
        if (kind == DataFileKind.Directory) throw new IOException("it is a folder");
        if (kind == DataFileKind.Special || (stream && kind == DataFileKind.Regular))
        {
            if (!OperatingSystem.IsLinux()) throw new IOException("it is not a regular file");
            int flags = O_WRONLY | (kind == DataFileKind.Regular ? O_APPEND : 0);
            using var handle = OpenNoFollow(full, flags, out var error, follow: true) ?? throw new IOException(error ?? "it cannot be opened");
            using var fs = new FileStream(handle, FileAccess.Write, 1);
            fs.Write(bytes);
            fs.Flush();
            return;
        }
        WriteAtomically(full, bytes);
    }

    static bool IsProcessStream(string full) =>
        full.StartsWith("/proc/", StringComparison.Ordinal) || full.StartsWith("/dev/", StringComparison.Ordinal);

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> name the same file: the same path, or the same file through a link.</summary>
    public static bool SameFile(string a, string b)
    {
        var fa = Path.GetFullPath(a);
        var fb = Path.GetFullPath(b);
        if (fa == fb) return true;
        var ia = Identity(fa);
        return ia != null && ia == Identity(fb);
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left when the process was killed
    /// in the middle of one. Only names of the form this class makes are touched, and a link is removed
    /// as a link, never followed.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                var middle = Path.GetFileName(tmp)[(name.Length + 1)..^4];
                if (middle.Length != 32 || !middle.All(char.IsAsciiHexDigitLower)) continue;
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A message on one line.</summary>
    public static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    // ---- failures a test makes, by folder ----

    static readonly ConcurrentDictionary<string, DataFileFault> _faults = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes every write (or read) of the file <paramref name="path"/>, or of every file directly in the
    /// folder <paramref name="path"/>, fail as a full disk, a read-only file or folder or an unreadable
    /// file would, until the result is disposed. For tests, which run as a user whom permission bits do
    /// not stop.
    /// </summary>
    public static IDisposable InjectFault(string path, DataFileFault fault)
    {
        var key = Path.GetFullPath(path).TrimEnd('/');
        _faults[key] = fault;
        return new FaultScope(key);
    }

    sealed class FaultScope(string key) : IDisposable
    {
        public void Dispose() => _faults.TryRemove(key, out _);
    }

    static DataFileFault FaultAt(string path)
    {
        if (_faults.IsEmpty) return DataFileFault.None;
        var full = Path.GetFullPath(path);
        if (_faults.TryGetValue(full, out var f)) return f;
        var dir = Path.GetDirectoryName(full);
        return dir != null && _faults.TryGetValue(dir.TrimEnd('/'), out f) ? f : DataFileFault.None;
    }

    static string FaultMessage(DataFileFault f) => f == DataFileFault.FullDisk ? "No space left on device" : "Read-only file system";

    static void ThrowIfFaulted(string path)
    {
        var f = FaultAt(path);
        if (f is DataFileFault.FullDisk or DataFileFault.ReadOnly) throw new IOException(FaultMessage(f));
    }

    // ---- the C library on Linux ----

    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1, STATX_INO = 0x100;
    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000,
        O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int EEXIST = 17, EINVAL = 22, ENOSYS = 38, ELOOP = 40, ENXIO = 6;
    const uint RENAME_NOREPLACE = 1;

    // struct statx has the same layout on every Linux architecture: stx_mode is a 16-bit field at byte 28,
    // stx_ino a 64-bit one at byte 32, stx_dev_major and stx_dev_minor 32-bit ones at bytes 136 and 140.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "renameat2")]
    static extern int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);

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

/// <summary>
/// Tells of a file's writes failing without telling it at every frame: the first failure is said, the
/// ones after it are not, and the first write that works again is said too.
/// </summary>
public sealed class WriteReport
{
    /// <summary>True while the last write failed.</summary>
    public bool Failing { get; private set; }

    /// <summary>A write failed: <paramref name="say"/> gets <paramref name="line"/> when it is the first of a run of failures.</summary>
    public void Failed(Action<string> say, string line)
    {
        if (!Failing) say(line);
        Failing = true;
    }

    /// <summary>A write worked: <paramref name="say"/> gets <paramref name="line"/> when the writes had been failing.</summary>
    public void Worked(Action<string> say, string line)
    {
        if (Failing) say(line);
        Failing = false;
    }
}
