using System.Globalization;

namespace Glimmora.Engine;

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
public static partial class DataFile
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
        if (FolderFaultAt(full) == DataFileFault.ReadOnly || FaultAt(full) == DataFileFault.ReadOnly)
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

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> in one step, or throws an
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>. With <paramref name="ownerOnly"/>
    /// the new file can be read and written by its owner alone (it holds a secret).
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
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
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
                if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                fs = new FileStream(tmp, options);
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
    /// Writes <paramref name="bytes"/> over the regular file at <paramref name="path"/> in place, making it
    /// when missing; never through a link, never a FIFO, a device or a folder. For a small file that only
    /// its one writer, under a lock, keeps, where a kill may leave it torn but must leave nothing beside it.
    /// </summary>
    public static void WriteInPlace(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        ThrowIfFaulted(full);
        if (IsLink(full)) throw new IOException($"{Path.GetFileName(full)} is a link, and links are not followed");
        if (KindOf(full) is DataFileKind.Directory or DataFileKind.Special) throw new IOException($"{Path.GetFileName(full)} is not a regular file");
        if (!OperatingSystem.IsLinux())
        {
            File.WriteAllBytes(full, bytes.ToArray());
            return;
        }
        using var handle = OpenNoFollow(full, O_WRONLY | O_CREAT, out var error) ?? throw new IOException($"{Path.GetFileName(full)}: {error}");
        if (FdType((int)handle.DangerousGetHandle()) != S_IFREG) throw new IOException($"{Path.GetFileName(full)} is not a regular file");
        RandomAccess.SetLength(handle, 0);
        RandomAccess.Write(handle, bytes, 0);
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
        // A link to a file, or to where one is to be, is written through, as a shell's redirection would.
        if (!stream && IsLink(full) && KindOf(full) is DataFileKind.Regular or DataFileKind.Missing)
        {
            try
            {
                if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) full = target.FullName;
            }
            catch (IOException) { } // a loop of links: the link itself is replaced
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

}
