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

/// <summary>A failure a test makes the file layer report for one file, or for every file of one folder.</summary>
public enum DataFileFault { None, FullDisk, ReadOnly, NotReadable }
