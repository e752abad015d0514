using BenchmarkDotNet.Attributes;
using Glimmora.Engine;

namespace Glimmora.Bench;

/// <summary>
/// The data folder's file layer against plain .NET file calls doing the same work: a store-sized file
/// replaced atomically (a fresh temporary file, flushed to disk, renamed over the old one) and read back.
/// The difference is the price of the rules: the checks of what stands at the name, the open that follows
/// no link and waits on no FIFO, and the folder's flush.
/// </summary>
public class DataFileBenchmarks
{
    string _dir = "", _file = "";
    readonly byte[] _bytes = new byte[1300];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("glimmora-bench-files-").FullName;
        _file = Path.Combine(_dir, "prefs.json");
        new Random(1).NextBytes(_bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int DataFileWriteAndRead()
    {
        DataFile.WriteAtomically(_file, _bytes);
        return DataFile.Read(_file, out _)!.Length;
    }

    [Benchmark]
    public int PlainFileWriteAndRead()
    {
        var tmp = _file + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            fs.Write(_bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _file, overwrite: true);
        return File.ReadAllBytes(_file).Length;
    }
}
