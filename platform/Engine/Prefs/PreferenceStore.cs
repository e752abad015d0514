using System.Text.Json;

namespace Glimmora.Engine;

/// <summary>
/// The persistent text-to-text preference store, kept in one JSON object in a file. Changes are
/// written at most once a frame (<see cref="FlushIfDirty"/>), and at pause and quit. Every write goes
/// to a temporary file that is flushed to disk and then renamed over the old one, so the file is
/// always either the old or the new content. A file that cannot be read is moved aside, never deleted
/// nor written over (see <see cref="DataFile"/>).
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);
    string? _file;
    readonly TextWriter _errors;

    /// <param name="file">The store's file, or null for a store kept in memory only.</param>
    /// <param name="utcNow">Names a damaged file moved aside.</param>
    public PreferenceStore(string? file, TextWriter? errors = null, Func<DateTime>? utcNow = null)
    {
        _file = file;
        _errors = errors ?? TextWriter.Null;
        if (file == null) return;
        Load(file, utcNow ?? (() => DateTime.UnixEpoch));
    }

    public string? FilePath => _file;
    public bool IsDirty { get; private set; }
    public int Count => _map.Count;
    public IEnumerable<KeyValuePair<string, string>> Entries => _map;
    /// <summary>Writes made to disk so far.</summary>
    public int WriteCount { get; private set; }
    /// <summary>Where a damaged file was moved at load, if it was.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_map.TryGetValue(key, out var old) && old == value) return;
        _map[key] = value;
        IsDirty = true;
    }

    /// <summary>The value under <paramref name="key"/>, or empty text when there is none.</summary>
    public string GetString(string key) => _map.TryGetValue(key, out var v) ? v : "";

    public bool HasKey(string key) => _map.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_map.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_map.Count == 0) return;
        _map.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the contents now if anything changed since the last write.</summary>
    /// <summary>Returns true when the file now holds the store's contents (or there is no file).</summary>
    public bool Save()
    {
        if (IsDirty) Write();
        return IsSaved;
    }

    /// <summary>Called at the end of every frame.</summary>
    public void FlushIfDirty() => Save();

    void Write()
    {
        IsDirty = false;
        if (_file == null) return;
        try
        {
            DataFile.WriteAtomically(_file, Serialize());
            WriteCount++;
            _writes.Worked(_errors.WriteLine, $"glimmora: {_file} is written again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true; // try again at the next frame
            _writes.Failed(_errors.WriteLine, $"glimmora: cannot write {_file}: {DataFile.OneLine(e.Message)}; playing on, and trying again");
        }
    }

    readonly WriteReport _writes = new();

    /// <summary>True while the last attempt to write the file failed.</summary>
    public bool WriteFailing => _writes.Failing;

    /// <summary>True when the file holds what the store holds: nothing is waiting to be written, or there is no file.</summary>
    public bool IsSaved => _file == null || !IsDirty;

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
        {
            Indented = true,
            // The file is never embedded in a page: keep Base64's '+' and '/' readable instead of escaped.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _map) w.WriteString(k, v);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>The largest store file that is read: far beyond what the game writes.</summary>
    public const long MaxFileBytes = 256L << 20;
    /// <summary>The longest value an entry may have; the game's own are a few hundred characters.</summary>
    public const int MaxValueChars = 64 * 1024;

    void Load(string file, Func<DateTime> utcNow)
    {
        var result = DataFile.Load(file, utcNow(), Parse, MaxFileBytes);
        switch (result.Outcome)
        {
            case DataFileLoad.Loaded:
                var (entries, dropped) = result.Value;
                foreach (var (k, v) in entries) _map[k] = v;
                if (dropped > 0)
                {
                    IsDirty = true; // written without them at the next save
                    _errors.WriteLine($"glimmora: {file} held {dropped} entr{(dropped == 1 ? "y" : "ies")} of more than {MaxValueChars:N0} characters, which the game never writes; dropped {(dropped == 1 ? "it" : "them")}");
                }
                break;
            case DataFileLoad.MovedAside:
                DamagedFileMovedTo = result.MovedTo;
                _errors.WriteLine($"glimmora: {file} cannot be read ({result.Problem}); moved it to {Path.GetFileName(result.MovedTo)} and started with an empty store");
                break;
            case DataFileLoad.KeptInPlace:
                // Never overwrite a file we could not keep: this run's changes stay in memory.
                _file = null;
                DamagedFileKeptInPlace = true;
                _errors.WriteLine($"glimmora: {file} cannot be read ({result.Problem}); starting with an empty store that is not saved");
                break;
        }
    }

    static (Dictionary<string, string> entries, int dropped) Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        int dropped = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"the value of \"{p.Name}\" is not text");
            // Text that is not UTF-8, or a lone surrogate escape, is found only when a string is decoded.
            var value = p.Value.GetString()!;
            if (value.Length > MaxValueChars || p.Name.Length > MaxValueChars) dropped++;
            else loaded[p.Name] = value;
        }
        return (loaded, dropped);
    }

    /// <summary>
    /// Puts the file aside as a damaged one, as at a load that could not read it, and empties the store:
    /// for a file that reads but does not open with the keys it is meant to be opened with. Returns false
    /// when it could not be moved, and then nothing is written this run.
    /// </summary>
    public bool SetAsideAsDamaged(string reason, DateTime utcNow)
    {
        if (_file == null) return false;
        var file = _file;
        _map.Clear();
        IsDirty = false;
        var aside = DataFile.MoveAside(file, utcNow, out var error);
        if (aside != null)
        {
            DamagedFileMovedTo = aside;
            _errors.WriteLine($"glimmora: {file} cannot be read ({reason}); moved it to {Path.GetFileName(aside)} and started with an empty store");
            return true;
        }
        _file = null;
        DamagedFileKeptInPlace = true;
        _errors.WriteLine($"glimmora: {file} cannot be read ({reason}) nor moved aside ({error}); starting with an empty store that is not saved");
        return false;
    }

    /// <summary>True when a damaged file could not be moved aside, so this run's store is not saved.</summary>
    public bool DamagedFileKeptInPlace { get; private set; }
}
