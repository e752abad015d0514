using System.Buffers;
using System.Text;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The record of settled spins: one JSON line per spin appended to <c>history.jsonl</c> in the data
/// folder. The file is only ever appended to. Each line goes to disk in one write and is flushed, so a
/// kill or a full disk can at worst leave the last line unfinished; such a torn tail is cut off before
/// the next line is appended (and a whole last record that only lacks its newline gets it), so that every
/// line before the end is whole.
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

    /// <summary>Where the first line this run appended begins in the file; null until one is appended.</summary>
    public long? SessionStart { get; private set; }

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
    public void Append(DateTime utc, int bet, ReadOnlySpan<int> positions, int[][] strips, int win, int winType, long credit) =>
        AppendLine(FormatLine(utc, bet, positions, strips, win, winType, credit));

    /// <summary>The record of one settled spin, as its line reads without the newline.</summary>
    public static string FormatLine(DateTime utc, int bet, ReadOnlySpan<int> positions, int[][] strips, int win, int winType, long credit) =>
        HistoryLine.Format(utc, bet, positions, strips, win, winType, credit);

    /// <summary>
    /// Appends <paramref name="line"/> and its newline in one write, flushed to disk. Returns false when
    /// it could not be written; that is said once, and said again when writing works once more.
    /// </summary>
    public bool AppendLine(string line)
    {
        _buffer.Clear();
        Encoding.UTF8.GetBytes(line, _buffer);
        _buffer.Write("\n"u8);
        try
        {
            using var file = DataFile.OpenForAppend(_path);
            // A failed write may have left part of a line: the tail is checked again after every failure.
            if (!_checkedTail)
            {
                MendTail(file);
                _checkedTail = true;
            }
            long at = file.Seek(0, SeekOrigin.End);
            file.Write(_buffer.WrittenSpan);
            file.Flush(true);
            SessionStart ??= at;
            if (_failed) _log.LogError($"glimmora: {FILE_NAME} is written again");
            _failed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) _log.LogError($"glimmora: cannot append to {FILE_NAME}: {DataFile.OneLine(e.Message)}; playing on without it");
            _failed = true;
            _checkedTail = false;
            return false;
        }
    }

    /// <summary>The last whole line of the file, without its newline; null when there is none or the file cannot be read.</summary>
    public string? LastLine()
    {
        try
        {
            using var file = DataFile.OpenRead(_path, out _);
            if (file == null) return null;
            var (start, end) = LastLineSpan(file);
            if (end <= start) return null;
            var bytes = new byte[end - start];
            file.Seek(start, SeekOrigin.Begin);
            file.ReadExactly(bytes);
            if (!IsWholeRecord(bytes)) return null;
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// True when <paramref name="line"/> is a whole line anywhere in the file. Unless it is the last line,
    /// the whole file is read, so this is for the start, not for every spin.
    /// </summary>
    public bool Contains(string line)
    {
        // Where it is nearly always, if anywhere: last.
        if (LastLine() == line) return true;
        try
        {
            using var file = DataFile.OpenRead(_path, out _);
            if (file == null) return false;
            using var reader = new StreamReader(file, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, 1 << 16);
            while (reader.ReadLine() is { } l)
                if (l == line) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// At start: something in place of the history that is not a regular file of its own (a link, which
    /// might lead out of the data folder, a folder, a FIFO), or a file that cannot be read (and so could
    /// not be mended before an append), is moved aside, and a new history begins.
    /// </summary>
    public void SetAsideIfNotAFile(DateTime utcNow)
    {
        bool link = DataFile.IsLink(_path);
        var kind = DataFile.KindOf(_path);
        string? unreadable = null;
        if (!link && kind == DataFileKind.Regular)
        {
            using var file = DataFile.OpenRead(_path, out unreadable);
            if (unreadable == null) return;
        }
        if (!link && kind == DataFileKind.Missing) return;
        var what = link ? "a link" : kind == DataFileKind.Directory ? "a folder"
            : unreadable != null ? $"not readable ({unreadable})" : "not a regular file";
        var aside = DataFile.MoveAside(_path, utcNow, out var error);
        if (aside != null)
            _log.LogError($"glimmora: {FILE_NAME} is {what}; moved it to {Path.GetFileName(aside)}, and a new history begins");
        else
            _log.LogError($"glimmora: {FILE_NAME} is {what} and cannot be moved aside ({error}); spins are not recorded this run");
    }

    /// <summary>
    /// Mends the end of the file before an append: a last line without its newline is either a whole
    /// record (the newline alone was lost), which gets its newline, or the torn part of one, which is cut off.
    /// </summary>
    static void MendTail(FileStream file)
    {
        long length = file.Length;
        if (length == 0) return;
        Span<byte> one = stackalloc byte[1];
        file.Seek(length - 1, SeekOrigin.Begin);
        if (file.Read(one) == 1 && one[0] == (byte)'\n') return;

        long start = StartOfLastLine(file, length);
        var tail = new byte[length - start];
        file.Seek(start, SeekOrigin.Begin);
        file.ReadExactly(tail);
        if (IsWholeRecord(tail))
        {
            file.Seek(0, SeekOrigin.End);
            file.Write("\n"u8);
        }
        else file.SetLength(start);
    }

    /// <summary>Where the last line begins: just after the last newline before <paramref name="end"/>, or at 0.</summary>
    static long StartOfLastLine(FileStream file, long end)
    {
        var block = new byte[4096];
        while (end > 0)
        {
            int size = (int)Math.Min(block.Length, end);
            file.Seek(end - size, SeekOrigin.Begin);
            file.ReadExactly(block, 0, size);
            int nl = Array.LastIndexOf(block, (byte)'\n', size - 1, size);
            if (nl >= 0) return end - size + nl + 1;
            end -= size;
        }
        return 0;
    }

    /// <summary>The last line's bytes, without its newline; a line still without one counts only when it is a whole record.</summary>
    static (long start, long end) LastLineSpan(FileStream file)
    {
        long length = file.Length;
        if (length == 0) return (0, 0);
        Span<byte> one = stackalloc byte[1];
        file.Seek(length - 1, SeekOrigin.Begin);
        long end = file.Read(one) == 1 && one[0] == (byte)'\n' ? length - 1 : length;
        return (StartOfLastLine(file, end), end);
    }

    /// <summary>True when <paramref name="line"/> is one complete JSON object.</summary>
    internal static bool IsWholeRecord(ReadOnlySpan<byte> line) => HistoryLine.IsWholeRecord(line);
}

public partial class Game
{
    /// <summary>Where settled spins are recorded; null when the game keeps no files.</summary>
    internal GameHistory? History;
}
