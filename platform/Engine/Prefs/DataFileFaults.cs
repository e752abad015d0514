using System.Collections.Concurrent;

namespace Glimmora.Engine;

public static partial class DataFile
{
    // ---- failures a test makes, by file or by folder ----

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

    /// <summary>The fault of the file at <paramref name="path"/>, else that of its folder.</summary>
    static DataFileFault FaultAt(string path)
    {
        if (_faults.IsEmpty) return DataFileFault.None;
        var full = Path.GetFullPath(path);
        return _faults.TryGetValue(full, out var f) ? f : FolderFaultAt(full);
    }

    /// <summary>The fault of the folder that holds <paramref name="path"/>: a rename in it needs the folder alone.</summary>
    static DataFileFault FolderFaultAt(string path)
    {
        if (_faults.IsEmpty) return DataFileFault.None;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return dir != null && _faults.TryGetValue(dir.TrimEnd('/'), out var f) ? f : DataFileFault.None;
    }

    static string FaultMessage(DataFileFault f) => f == DataFileFault.FullDisk ? "No space left on device" : "Read-only file system";

    static void ThrowIfFaulted(string path)
    {
        var f = FaultAt(path);
        if (f is DataFileFault.FullDisk or DataFileFault.ReadOnly) throw new IOException(FaultMessage(f));
    }
}
