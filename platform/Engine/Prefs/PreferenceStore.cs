using System.Text.Json;

namespace Glimmora.Engine;

/// <summary>
/// The persistent text-to-text preference store, kept in one JSON object in a file. Changes are
/// written at most once a frame (<see cref="FlushIfDirty"/>), and at pause and quit. Every write goes
/// to a temporary file that is flushed to disk and then renamed over the old one, so the file is
/// always either the old or the new content. A file that cannot be read is moved aside, never deleted.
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
        DataFile.RemoveLeftovers(file);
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
    public void Save()
    {
        if (IsDirty) Write();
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
            if (_writeFailing) _errors.WriteLine($"glimmora: {_file} is written again");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true; // try again at the next frame
            // Said once, not at every frame it goes on failing; said again once it works.
            if (!_writeFailing) _errors.WriteLine($"glimmora: cannot write {_file}: {DataFile.OneLine(e.Message)}; playing on, and trying again");
            _writeFailing = true;
        }
    }

    bool _writeFailing;

    /// <summary>True while the last attempt to write the file failed.</summary>
    public bool WriteFailing => _writeFailing;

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

    void Load(string file, Func<DateTime> utcNow)
    {
        var bytes = DataFile.Read(file, out var error);
        if (error != null)
        {
            _errors.WriteLine($"glimmora: cannot read {file}: {error}; starting with an empty store");
            return;
        }
        if (bytes == null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"the value of \"{p.Name}\" is not text");
                loaded[p.Name] = p.Value.GetString()!;
            }
            foreach (var (k, v) in loaded) _map[k] = v;
        }
        // Text that is not UTF-8, or a lone surrogate escape, is found only when a string is decoded.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            MoveAside(file, e.Message, utcNow);
        }
    }

    void MoveAside(string file, string reason, Func<DateTime> utcNow)
    {
        var aside = $"{file}.damaged-{utcNow():yyyyMMdd'T'HHmmss'Z'}";
        for (int n = 1; Path.Exists(aside); n++) aside = $"{file}.damaged-{utcNow():yyyyMMdd'T'HHmmss'Z'}-{n}";
        try
        {
            File.Move(file, aside);
            DamagedFileMovedTo = aside;
            _errors.WriteLine($"glimmora: {file} is damaged ({Oneline(reason)}); moved it to {Path.GetFileName(aside)} and started with an empty store");
        }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could not keep: this run's changes stay in memory.
            _file = null;
            DamagedFileKeptInPlace = true;
            _errors.WriteLine($"glimmora: {file} is damaged and cannot be moved aside ({Oneline(m.Message)}); starting with an empty store that is not saved");
        }
    }

    /// <summary>True when a damaged file could not be moved aside, so this run's store is not saved.</summary>
    public bool DamagedFileKeptInPlace { get; private set; }

    static string Oneline(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}
