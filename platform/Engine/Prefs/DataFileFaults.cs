using System.Collections.Concurrent;

namespace Glimmora.Engine;

public static partial class DataFile
{
    // ---- failures a test makes, by file or by folder ----

    // Made at the first fault a test makes: a run that makes none (every real one) is spared loading the
    // concurrent collections at its first file (some milliseconds before the window opens).
    static ConcurrentDictionary<string, DataFileFault>? _faults;

    static ConcurrentDictionary<string, DataFileFault> Faults =>
        LazyInitializer.EnsureInitialized(ref _faults, () => new ConcurrentDictionary<string, DataFileFault>(StringComparer.Ordinal));

    /// <summary>True while no test has made a fault: then nothing is looked up.</summary>
    static bool NoFaults => Volatile.Read(ref _faults) is not { } faults || faults.IsEmpty;

    /// <summary>
    /// Makes every write (or read) of the file <paramref name="path"/>, or of every file directly in the
    /// folder <paramref name="path"/>, fail as a full disk, a read-only file or folder or an unreadable
    /// file would, until the result is disposed. For tests, which run as a user whom permission bits do
    /// not stop.
    /// </summary>
    public static IDisposable InjectFault(string path, DataFileFault fault)
    {
        var key = Path.GetFullPath(path).TrimEnd('/');
        Faults[key] = fault;
        return new FaultScope(key);
    }

    sealed class FaultScope(string key) : IDisposable
    {
        public void Dispose() => Faults.TryRemove(key, out _);
    }

    /// <summary>The fault of the file at <paramref name="path"/>, else that of its folder.</summary>
    static DataFileFault FaultAt(string path)
    {
        if (NoFaults) return DataFileFault.None;
        var full = Path.GetFullPath(path);
        return Faults.TryGetValue(full, out var f) ? f : FolderFaultAt(full);
    }

    /// <summary>The fault of the folder that holds <paramref name="path"/>: a rename in it needs the folder alone.</summary>
    static DataFileFault FolderFaultAt(string path)
    {
        if (NoFaults) return DataFileFault.None;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return dir != null && Faults.TryGetValue(dir.TrimEnd('/'), out var f) ? f : DataFileFault.None;
    }

    static string FaultMessage(DataFileFault f) => f == DataFileFault.FullDisk ? "No space left on device" : "Read-only file system";

    static void ThrowIfFaulted(string path)
    {
        var f = FaultAt(path);
        if (f is DataFileFault.FullDisk or DataFileFault.ReadOnly) throw new IOException(FaultMessage(f));
    }
}
