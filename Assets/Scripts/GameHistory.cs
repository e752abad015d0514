using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The record of settled spins: one JSON line per spin appended to <c>history.jsonl</c> in the data
/// folder. The file is only ever appended to. Each line goes to disk in one write and is flushed, so a
/// kill can at worst leave the last line unfinished; such a torn tail is cut off before the next line
/// is appended, so that every line before the end is whole.
/// </summary>
public sealed class GameHistory
{
    public const string FILE_NAME = "history.jsonl";

    readonly string _path;
    readonly DebugLog _log;
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    bool _checkedTail;
    bool _failed;

    public GameHistory(string path, DebugLog log)
    {
        _path = path;
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>The history beside the store's file, or null when the store lives only in memory.</summary>
    public static GameHistory? ForStore(PreferenceStore prefs, DebugLog log)
    {
        var folder = prefs.FilePath is { } file ? Path.GetDirectoryName(Path.GetFullPath(file)) : null;
        return folder == null ? null : new GameHistory(Path.Combine(folder, FILE_NAME), log);
    }

    /// <summary>
    /// Appends the spin settled at <paramref name="utc"/>: its bet, the pay-line strip positions, the
    /// codes there, the win, its type and the credits after it. A failure to write is reported once and
    /// never stops the game.
    /// </summary>
    public void Append(DateTime utc, int bet, ReadOnlySpan<int> positions, int[][] strips, int win, int winType, long credit)
    {
        _buffer.Clear();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteNumber("bet", bet);
            json.WriteStartArray("positions");
            foreach (int p in positions) json.WriteNumberValue(p);
            json.WriteEndArray();
            json.WriteStartArray("symbols");
            for (int i = 0; i < positions.Length; i++) json.WriteNumberValue(strips[i][positions[i]]);
            json.WriteEndArray();
            json.WriteNumber("win", win);
            json.WriteNumber("winType", winType);
            json.WriteNumber("credit", credit);
            json.WriteEndObject();
        }
        _buffer.Write("\n"u8);

        try
        {
            using var file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
            if (!_checkedTail)
            {
                CutTornTail(file);
                _checkedTail = true;
            }
            file.Seek(0, SeekOrigin.End);
            file.Write(_buffer.WrittenSpan);
            file.Flush(true);
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) _log.LogError($"glimmora: cannot append to {FILE_NAME}: {e.Message}");
            _failed = true;
        }
    }

    /// <summary>Cuts an unfinished last line (one without its newline) off the end of the file.</summary>
    static void CutTornTail(FileStream file)
    {
        long length = file.Length;
        if (length == 0) return;
        Span<byte> one = stackalloc byte[1];
        file.Seek(length - 1, SeekOrigin.Begin);
        if (file.Read(one) == 1 && one[0] == (byte)'\n') return;

        // Walk back in blocks to the last newline; everything after it is the torn line.
        var block = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int size = (int)Math.Min(block.Length, end);
            file.Seek(end - size, SeekOrigin.Begin);
            file.ReadExactly(block, 0, size);
            int nl = Array.LastIndexOf(block, (byte)'\n', size - 1, size);
            if (nl >= 0)
            {
                file.SetLength(end - size + nl + 1);
                return;
            }
            end -= size;
        }
        file.SetLength(0);
    }
}

public partial class Game
{
    /// <summary>Where settled spins are recorded; null when the game keeps no files.</summary>
    internal GameHistory? History;
}
