using System.Runtime.InteropServices;

namespace Glimmora.Engine;

/// <summary>What stands at a path of the data folder.</summary>
public enum DataFileKind { Missing, Regular, Directory, Special }

/// <summary>
/// Safe reads and writes of the data folder's files. Only a regular file is ever opened for reading: a
/// FIFO would block the start and a device would never end, so both count as unreadable. A write goes
/// to a fresh temporary file of a name no other writer uses, created exclusively (so never through a
/// link left in its place), flushed to disk and renamed over the old file.
/// </summary>
public static class DataFile
{
    /// <summary>What <paramref name="path"/> is, following links to their target.</summary>
    public static DataFileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return DataFileKind.Directory;
        if (!File.Exists(path)) return DataFileKind.Missing;
        return FileType(path) switch
        {
            null or S_IFREG => DataFileKind.Regular,
            S_IFDIR => DataFileKind.Directory,
            _ => DataFileKind.Special,
        };
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>; null when there is nothing there, with
    /// <paramref name="error"/> set when something is there that cannot be read.
    /// </summary>
    public static byte[]? Read(string path, out string? error)
    {
        error = null;
        switch (KindOf(path))
        {
            case DataFileKind.Missing: return null;
            case DataFileKind.Directory: error = "it is a folder, not a file"; return null;
            case DataFileKind.Special: error = "it is not a regular file"; return null;
        }
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = OneLine(e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> in one step, or throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (Directory.Exists(full)) throw new IOException($"{Path.GetFileName(full)} is a folder");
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
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(dir);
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

    // ---- the file type and the folder's flush, from the C library on Linux ----

    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
    const int AT_FDCWD = -100, STATX_TYPE = 1;
    const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;

    // struct statx has the same layout on every Linux architecture; stx_mode is a 16-bit field at byte 28.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);

    /// <summary>The S_IFMT bits of the file at <paramref name="path"/>, or null where they cannot be had (then it counts as regular).</summary>
    static int? FileType(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[256];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, 28) & S_IFMT;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Flushes the folder itself, so that a rename into it survives a power cut.</summary>
    static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(dir, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
