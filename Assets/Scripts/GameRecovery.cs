using Glimmora.Engine;

namespace Glimmora;

// Nothing paid for is lost to a kill or a power cut. The spin in progress is an entry of the store
// (its format: SpinRecord), written to disk at once at two moments:
//   "Paid|…" when the spin starts: the bet is taken from the stored credits and the decided outcome
//       (the pay-line positions after any nudge, the win and its type) is kept;
//   "Settled|<history line>" at the settlement, together with the settled credits, total, bet, play
//       count and reels, before the line is appended to the history; the entry goes once the line is there.
// At start an entry found "Paid" is settled as the reels would have settled it, and one found "Settled"
// has its line appended when the history's last line is not that line: so the store and the history
// agree whenever the game was stopped.
public partial class Game
{
    internal const string SPIN_KEY = SpinRecord.Key;

    /// <summary>
    /// The spin just decided is paid for: its bet and outcome go to disk before any reel moves. Returns
    /// false when they could not be written; the store then holds <paramref name="creditBefore"/> and the
    /// spin entry it held before, as the file does.
    /// </summary>
    bool RecordPaidSpin(long creditBefore)
    {
        Span<int> line = stackalloc int[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++) line[i] = Machine.PayLinePosition(i);
        var text = SpinRecord.FormatPaid(_bet, line, _win, _winType);
        // A settled spin whose line the history could not take is kept, as the file keeps it.
        var before = SecurityPlayerPrefs.GetString(SPIN_KEY, "");
        SecurityPlayerPrefs.SetLong("Credit", _credit);
        SecurityPlayerPrefs.SetString(SPIN_KEY, text);
        if (SecurityPlayerPrefs.Save()) return true;
        SecurityPlayerPrefs.SetLong("Credit", creditBefore);
        if (before.Length > 0) SecurityPlayerPrefs.SetString(SPIN_KEY, before);
        else SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
        return false;
    }

    /// <summary>The line of the last settled spin while the store could not yet be written with it; null otherwise.</summary>
    string? _unsavedSettledLine;

    /// <summary>
    /// Stores a settled spin: the credits, total, bet, play count and reel positions it leaves, and the
    /// spin's history line. They go to disk together, then the line is appended to the history. While the
    /// store cannot be written the line waits, so that the history never holds a spin that the store does not.
    /// </summary>
    void SaveSettledSpin(SettledTotals settled, ReadOnlySpan<int> positions, int win, int winType)
    {
        SecurityPlayerPrefs.SetLong("Credit", settled.Credit);
        SecurityPlayerPrefs.SetLong("WinAll", settled.Total);
        SecurityPlayerPrefs.SetInt("Bet", _bet);
        SecurityPlayerPrefs.SetInt("PlayCount", settled.PlayCount);
        SecurityPlayerPrefs.SetString("Reel", string.Format("{0}|{1}|{2}", positions[0], positions[1], positions[2]));
        var line = HistoryLine.Format(Runtime.UtcNow, _bet, positions, _reel, win, winType, settled.Credit);
        SecurityPlayerPrefs.SetString(SPIN_KEY, SpinRecord.FormatSettled(line));
        _unsavedSettledLine = line;
        SettledSpinSaved();
    }

    /// <summary>
    /// True when the last settled spin is on disk, writing it (and then its history line) now if it was
    /// waiting for the store to be writable.
    /// </summary>
    bool SettledSpinSaved()
    {
        if (_unsavedSettledLine is not { } line) return true;
        if (!SecurityPlayerPrefs.Save()) return false;
        _unsavedSettledLine = null;
        WriteSettledLine(line);
        return true;
    }

    /// <summary>
    /// Appends a settled spin's line, and then lets the entry go. Without a history (a game kept in
    /// memory) there is nothing to append. A history that cannot be written keeps the entry, so that the
    /// next start tries again.
    /// </summary>
    bool WriteSettledLine(string line)
    {
        bool written = History == null || History.AppendLine(line);
        if (written) SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
        return written;
    }

    /// <summary>
    /// At start, settles the spin that the last run left in progress, or writes the history line that
    /// it left unwritten. Runs with the stored state loaded and the strips built, before the screen is.
    /// </summary>
    void RecoverSpin()
    {
        var text = SecurityPlayerPrefs.GetString(SPIN_KEY, "");
        var record = SpinRecord.Read(text, _reel);
        switch (record.Kind)
        {
            case SpinRecordKind.Settled:
                var line = record.Line!;
                // The line may be anywhere in the history, not only last: it is never appended twice.
                if (History == null || History.Contains(line))
                {
                    SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
                    return;
                }
                if (WriteSettledLine(line))
                    Runtime.Log.LogError($"glimmora: the last spin was settled but missing from {GameHistory.FILE_NAME}; its line is written now");
                return;
            case SpinRecordKind.Paid:
                SettlePaidSpin(record);
                Runtime.Log.LogError($"glimmora: a spin cut short at the last run was settled: bet {record.Bet}, win {record.Win}, credits now {_credit}");
                return;
            case SpinRecordKind.Unreadable:
                Runtime.Log.LogError($"glimmora: the spin in progress kept in the store cannot be read (\"{Shorten(text)}\"); it is dropped");
                SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
                return;
        }
    }

    /// <summary>
    /// The game is closing: a spin whose reels still turn is settled now, as the next start would settle
    /// it, so that its win is paid and its line written before the player leaves.
    /// </summary>
    public override void OnAppQuit()
    {
        var record = SpinRecord.Read(SecurityPlayerPrefs.GetString(SPIN_KEY, ""), _reel);
        if (record.Kind == SpinRecordKind.Paid) SettlePaidSpin(record);
    }

    /// <summary>Settles a paid spin from its stored outcome and reports its win: the reels of that spin would have stopped here.</summary>
    void SettlePaidSpin(SpinRecord paid)
    {
        _bet = paid.Bet;
        Span<int> positions = stackalloc int[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++)
        {
            _reel_index[i] = positions[i] = paid.Positions[i];
            _reel_adjust[i] = 0;
        }
        var settled = Settlement.Settle(_credit, paid.Win, LeaderboardReports.ReadWinAll(), SecurityPlayerPrefs.GetInt("PlayCount", 0));
        _credit = settled.Credit;
        _play_count = settled.PlayCount;
        SaveSettledSpin(settled, positions, paid.Win, paid.WinType);
        if (paid.Win >= 1) ReportRecoveredWin(settled.Total, paid.WinType);
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
