using System.Globalization;
using System.Text.Json;

namespace Glimmora;

/// <summary>One settled spin as <c>history.jsonl</c> records it, with the byte offset at which its line starts.</summary>
public readonly record struct HistorySpin(long Offset, DateTime Utc, int Bet, int Symbol0, int Symbol1, int Symbol2, int Win, long Credit);

/// <summary>Totals over a run of spins: how many, the credits bet and won, the biggest win and how many won.</summary>
public sealed class HistoryTotals
{
    public long Spins { get; private set; }
    public long Bet { get; private set; }
    public long Won { get; private set; }
    public int BiggestWin { get; private set; }
    public long Hits { get; private set; }

    /// <summary>The share of spins that won anything; 0 without spins.</summary>
    public double HitRate => Spins == 0 ? 0 : (double)Hits / Spins;
    /// <summary>The credits won over the credits bet; 0 without spins.</summary>
    public double Return => Bet == 0 ? 0 : (double)Won / Bet;

    public void Add(in HistorySpin spin)
    {
        Spins++;
        Bet += spin.Bet;
        Won += spin.Win;
        if (spin.Win > BiggestWin) BiggestWin = spin.Win;
        if (spin.Win > 0) Hits++;
    }

    public void Add(HistoryTotals other)
    {
        Spins += other.Spins;
        Bet += other.Bet;
        Won += other.Won;
        BiggestWin = Math.Max(BiggestWin, other.BiggestWin);
        Hits += other.Hits;
    }
}

/// <summary>
/// Follows <c>history.jsonl</c> for the recall screen: the file is read once off the frame thread, then
/// only what was appended since, so a long history costs a frame nothing. Keeps the last
/// <see cref="KEPT"/> spins and the totals of all of them and of those of this session (the lines from
/// <see cref="SessionStart"/> on). A line that is not a spin's record is skipped and counted. A last line
/// without its newline counts once it is a whole record (the newline alone may have been lost); until
/// then it may still be being written.
/// </summary>
public sealed class HistoryFeed
{
    /// <summary>How many of the latest spins are kept.</summary>
    public const int KEPT = 100;
    const int BLOCK = 64 * 1024;

    readonly string _path;
    readonly Func<long?> _sessionStart;
    readonly List<HistorySpin> _latest = new(KEPT);
    Task<Pass>? _pending;
    long _offset;
    // The file's length at the last read: a last line without its newline is not read again until it grows.
    long _seenLength = -1;
    // The start of a last line counted before its newline came: it is not counted again.
    long _countedTail = -1;
    long _skipped;
    string? _error;

    /// <param name="path">the history file</param>
    /// <param name="sessionStart">where this session's first line begins in the file, null while it has none; read on the frame thread</param>
    public HistoryFeed(string path, Func<long?> sessionStart)
    {
        _path = path;
        _sessionStart = sessionStart;
    }

    public HistoryTotals AllTime { get; private set; } = new();
    public HistoryTotals Session { get; private set; } = new();
    /// <summary>The latest spins, oldest first.</summary>
    public IReadOnlyList<HistorySpin> Latest => _latest;
    /// <summary>Lines skipped as damaged so far.</summary>
    public long Skipped => _skipped;
    /// <summary>Why the file could not be read at the last try, or null.</summary>
    public string? Error => _error;
    /// <summary>True once the whole file as it was at the first look has been read.</summary>
    public bool Ready { get; private set; }
    /// <summary>Changes whenever what the feed holds changes, so a screen knows when to draw again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Called on the frame thread: takes in a finished read, and starts reading what was appended since
    /// when nothing is being read. Returns true when what the feed holds changed.
    /// </summary>
    public bool Poll()
    {
        bool changed = false;
        if (_pending is { IsCompleted: true } done)
        {
            _pending = null;
            changed = Take(done);
        }
        if (_pending == null) Start();
        return changed;
    }

    /// <summary>Waits for the read in flight (tests and the end of a run); then takes it in as <see cref="Poll"/> does.</summary>
    public bool Settle()
    {
        bool changed = false;
        for (int i = 0; i < 2; i++)
        {
            if (_pending == null) Start();
            if (_pending is not { } p) break;
            p.Wait();
            _pending = null;
            changed |= Take(p);
        }
        return changed;
    }

    void Start()
    {
        long length;
        try
        {
            var info = new FileInfo(_path);
            length = info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetError(e.Message);
            return;
        }
        bool restart = length < _offset;
        if (!restart && length == _seenLength && Ready) return;
        // Lines are added on the frame thread only, so every line below this length that belongs to the
        // session began at or after the session's start as known now.
        long session = _sessionStart() ?? long.MaxValue;
        long from = restart ? 0 : _offset, tail = restart ? -1 : _countedTail;
        string path = _path;
        _pending = Task.Run(() => Read(path, from, length, session, tail));
        _seenLength = length;
    }

    bool Take(Task<Pass> task)
    {
        if (task.IsFaulted)
        {
            _seenLength = -1;
            SetError(task.Exception?.GetBaseException().Message ?? "cannot be read");
            return true;
        }
        var pass = task.Result;
        if (pass.Error != null)
        {
            _seenLength = -1;
            SetError(pass.Error);
            return true;
        }
        if (pass.From == 0 && _offset > 0)
        {
            // The file was replaced by a shorter one: everything is read again.
            AllTime = new HistoryTotals();
            Session = new HistoryTotals();
            _latest.Clear();
            _skipped = 0;
        }
        bool changed = pass.All.Spins > 0 || pass.Skipped > 0 || !Ready || _error != null;
        _error = null;
        AllTime.Add(pass.All);
        Session.Add(pass.Session);
        _skipped += pass.Skipped;
        _latest.AddRange(pass.Latest);
        if (_latest.Count > KEPT) _latest.RemoveRange(0, _latest.Count - KEPT);
        _offset = pass.End;
        _countedTail = pass.CountedTail;
        Ready = true;
        if (changed) Version++;
        return changed;
    }

    void SetError(string message)
    {
        string text = message.ReplaceLineEndings(" ");
        if (_error == text) return;
        _error = text;
        Version++;
    }

    /// <summary>What one read found between two offsets of the file.</summary>
    sealed class Pass
    {
        public long From, End, CountedTail = -1, Skipped;
        public HistoryTotals All = new(), Session = new();
        public readonly Queue<HistorySpin> Latest = new(KEPT + 1);
        public string? Error;

        public void Add(in HistorySpin spin, long session)
        {
            All.Add(spin);
            if (spin.Offset >= session) Session.Add(spin);
            Latest.Enqueue(spin);
            if (Latest.Count > KEPT) Latest.Dequeue();
        }
    }

    /// <summary>Reads the whole lines from <paramref name="from"/> up to <paramref name="length"/>, off the frame thread.</summary>
    static Pass Read(string path, long from, long length, long session, long countedTail)
    {
        var pass = new Pass { From = from, End = from, CountedTail = countedTail };
        if (length == 0) return pass;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            file.Seek(from, SeekOrigin.Begin);
            var buffer = new byte[BLOCK];
            int kept = 0;           // bytes of an unfinished line at the start of the buffer
            long bufferAt = from;   // where the buffer's first byte is in the file
            long lineStart = from;
            long position = from;
            // A line longer than a block is no spin's record: it is passed over up to its newline and
            // counted as damaged, and never held whole.
            bool overlong = false;
            while (position < length)
            {
                if (kept == buffer.Length)
                {
                    overlong = true;
                    bufferAt += kept;
                    kept = 0;
                }
                int want = (int)Math.Min(buffer.Length - kept, length - position);
                int got = file.Read(buffer, kept, want);
                if (got <= 0) break;
                position += got;
                int end = kept + got, start = 0;
                for (int nl = Array.IndexOf(buffer, (byte)'\n', kept, end - kept); nl >= 0; nl = Array.IndexOf(buffer, (byte)'\n', start, end - start))
                {
                    if (overlong)
                    {
                        pass.Skipped++;
                        overlong = false;
                    }
                    else Line(pass, buffer.AsSpan(start, nl - start), lineStart, session);
                    lineStart = bufferAt + nl + 1;
                    start = nl + 1;
                }
                kept = end - start;
                if (start > 0 && kept > 0) Buffer.BlockCopy(buffer, start, buffer, 0, kept);
                bufferAt += start;
            }
            pass.End = lineStart;
            // A last line without its newline: counted once it is whole, read again once the newline comes.
            if (!overlong && kept > 0 && lineStart != pass.CountedTail && GameHistory.IsWholeRecord(buffer.AsSpan(0, kept)))
            {
                Line(pass, buffer.AsSpan(0, kept), lineStart, session);
                pass.CountedTail = lineStart;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pass.Error = e.Message;
        }
        return pass;
    }

    static void Line(Pass pass, ReadOnlySpan<byte> line, long offset, long session)
    {
        if (offset == pass.CountedTail)
        {
            // Counted before its newline came.
            pass.CountedTail = -1;
            return;
        }
        if (line.IsEmpty) return;
        if (Parse(line, offset) is { } spin) pass.Add(spin, session);
        else pass.Skipped++;
    }

    /// <summary>
    /// The spin a line records, or null when the line is not a whole, sensible record of one: one JSON
    /// object with a time, a bet of 1 or more, three symbol codes, a win and a credit of 0 or more. Read
    /// straight from the bytes, so a long history costs no more than its parsing.
    /// </summary>
    internal static HistorySpin? Parse(ReadOnlySpan<byte> line, long offset)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            DateTime? utc = null;
            int bet = 0, win = -1, symbols = 0, s0 = 0, s1 = 0, s2 = 0;
            long credit = -1;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("time"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String || !reader.TryGetDateTime(out var t)) return null;
                    utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
                }
                else if (reader.ValueTextEquals("bet"u8)) { if (!Int(ref reader, out bet)) return null; }
                else if (reader.ValueTextEquals("win"u8)) { if (!Int(ref reader, out win)) return null; }
                else if (reader.ValueTextEquals("credit"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out credit)) return null;
                }
                else if (reader.ValueTextEquals("symbols"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return null;
                    symbols = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int code) || code < 0 || symbols == Game.REEL_COUNT) return null;
                        if (symbols == 0) s0 = code;
                        else if (symbols == 1) s1 = code;
                        else s2 = code;
                        symbols++;
                    }
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            // The object's end, and nothing after it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
            if (utc is not { } time || bet < 1 || win < 0 || credit < 0 || symbols != Game.REEL_COUNT) return null;
            return new HistorySpin(offset, time, bet, s0, s1, s2, win, credit);
        }
        catch (JsonException) { return null; }
    }

    static bool Int(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        return reader.Read() && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }
}
