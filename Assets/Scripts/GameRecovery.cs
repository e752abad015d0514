using System.Globalization;
using System.Text;
using Glimmora.Engine;

namespace Glimmora;

// Nothing paid for is lost to a kill or a power cut. The spin in progress is an entry of the store,
// "Spin", written to disk at once at two moments:
//   "Paid|bet|p0|p1|p2|win|winType" when the spin starts: the bet is taken from the stored credits
//       and the decided outcome (the pay-line positions after any nudge, the win and its type) is kept;
//   "Settled|<history line>" at the settlement, together with the settled credits, total, bet, play
//       count and reels, before the line is appended to the history; the entry goes once the line is there.
// At start an entry found "Paid" is settled as the reels would have settled it, and one found "Settled"
// has its line appended when the history's last line is not that line: so the store and the history
// agree whenever the game was stopped.
public partial class Game
{
    internal const string SPIN_KEY = "Spin";
    const string PAID = "Paid", SETTLED = "Settled";

    /// <summary>
    /// The spin just decided is paid for: its bet and outcome go to disk before any reel moves. Returns
    /// false when they could not be written; the store then holds <paramref name="creditBefore"/> and the
    /// spin entry it held before, as the file does.
    /// </summary>
    bool RecordPaidSpin(long creditBefore)
    {
        var text = new StringBuilder(PAID);
        text.Append('|').Append(_bet.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < REEL_COUNT; i++) text.Append('|').Append(PayLinePosition(i).ToString(CultureInfo.InvariantCulture));
        text.Append('|').Append(_win.ToString(CultureInfo.InvariantCulture));
        text.Append('|').Append(_winType.ToString(CultureInfo.InvariantCulture));
        // A settled spin whose line the history could not take is kept, as the file keeps it.
        var before = SecurityPlayerPrefs.GetString(SPIN_KEY, "");
        SecurityPlayerPrefs.SetLong("Credit", _credit);
        SecurityPlayerPrefs.SetString(SPIN_KEY, text.ToString());
        if (SecurityPlayerPrefs.Save()) return true;
        SecurityPlayerPrefs.SetLong("Credit", creditBefore);
        if (before.Length > 0) SecurityPlayerPrefs.SetString(SPIN_KEY, before);
        else SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
        return false;
    }

    /// <summary>The line of the last settled spin while the store could not yet be written with it; null otherwise.</summary>
    string? _unsavedSettledLine;

    /// <summary>
    /// The settled state is in the store: it goes to disk with the spin's history line, then the line is
    /// appended to the history. While the store cannot be written the line waits, so that the history
    /// never holds a spin that the store does not.
    /// </summary>
    void RecordSettledSpin(ReadOnlySpan<int> positions)
    {
        var line = GameHistory.FormatLine(Runtime.UtcNow, _bet, positions, _reel, _win, _winType, _credit);
        SecurityPlayerPrefs.SetString(SPIN_KEY, SETTLED + "|" + line);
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
        if (text.Length == 0) return;
        if (text.StartsWith(SETTLED + "|", StringComparison.Ordinal))
        {
            var line = text[(SETTLED.Length + 1)..];
            if (!GameHistory.IsWholeRecord(Encoding.UTF8.GetBytes(line)))
            {
                Drop(text);
                return;
            }
            // The line may be anywhere in the history, not only last: it is never appended twice.
            if (History == null || History.Contains(line))
            {
                SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
                return;
            }
            if (WriteSettledLine(line))
                Runtime.Log.LogError($"glimmora: the last spin was settled but missing from {GameHistory.FILE_NAME}; its line is written now");
            return;
        }
        if (!TryReadPaidSpin(text, out int bet, out var positions, out int win, out int winType))
        {
            Drop(text);
            return;
        }

        SettlePaidSpin(bet, positions, win, winType);
        Runtime.Log.LogError($"glimmora: a spin cut short at the last run was settled: bet {bet}, win {win}, credits now {_credit}");
    }

    /// <summary>
    /// The game is closing: a spin whose reels still turn is settled now, as the next start would settle
    /// it, so that its win is paid and its line written before the player leaves.
    /// </summary>
    public override void OnAppQuit()
    {
        var text = SecurityPlayerPrefs.GetString(SPIN_KEY, "");
        if (!text.StartsWith(PAID + "|", StringComparison.Ordinal)) return;
        if (TryReadPaidSpin(text, out int bet, out var positions, out int win, out int winType))
            SettlePaidSpin(bet, positions, win, winType);
    }

    /// <summary>Settles a paid spin from its stored outcome and reports its win: the reels of that spin would have stopped here.</summary>
    void SettlePaidSpin(int bet, int[] positions, int win, int winType)
    {
        _bet = bet;
        for (int i = 0; i < REEL_COUNT; i++)
        {
            _reel_index[i] = positions[i];
            _reel_adjust[i] = 0;
        }
        _credit = AddCredits(_credit, win);
        long total = Math.Max(SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetInt("WinAll", 0));
        SecurityPlayerPrefs.SetLong("Credit", _credit);
        SecurityPlayerPrefs.SetLong("WinAll", AddCredits(total, win));
        SecurityPlayerPrefs.SetInt("Bet", _bet);
        _play_count = Increment(SecurityPlayerPrefs.GetInt("PlayCount", 0));
        SecurityPlayerPrefs.SetInt("PlayCount", _play_count);
        SecurityPlayerPrefs.SetString("Reel", string.Format("{0}|{1}|{2}", positions[0], positions[1], positions[2]));
        var settled = GameHistory.FormatLine(Runtime.UtcNow, bet, positions, _reel, win, winType, _credit);
        SecurityPlayerPrefs.SetString(SPIN_KEY, SETTLED + "|" + settled);
        _unsavedSettledLine = settled;
        SettledSpinSaved();
        if (win >= 1) ReportRecoveredWin(AddCredits(total, win), winType);
    }

    void Drop(string text)
    {
        Runtime.Log.LogError($"glimmora: the spin in progress kept in the store cannot be read (\"{Shorten(text)}\"); it is dropped");
        SecurityPlayerPrefs.DeleteKey(SPIN_KEY);
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Reads a "Paid" entry. Its outcome must be what the paytable gives for its positions and bet, so a
    /// damaged or forged entry pays nothing.
    /// </summary>
    bool TryReadPaidSpin(string text, out int bet, out int[] positions, out int win, out int winType)
    {
        bet = win = winType = 0;
        positions = new int[REEL_COUNT];
        var parts = text.Split('|');
        if (parts.Length != 3 + REEL_COUNT + 1 || parts[0] != PAID) return false;
        static bool Whole(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        if (!Whole(parts[1], out bet) || bet is < 1 or > 3) return false;
        var symbols = new int[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++)
        {
            if (!Whole(parts[2 + i], out positions[i]) || positions[i] >= _reel[i].Length) return false;
            symbols[i] = _reel[i][positions[i]];
        }
        if (!Whole(parts[2 + REEL_COUNT], out win) || !Whole(parts[3 + REEL_COUNT], out winType)) return false;
        // EvaluateWin works on the controller's fields: keep what it leaves only as the check.
        EvaluateWin(symbols, bet);
        bool matches = _win == win && _winType == winType;
        _win = 0;
        _winType = 0;
        Array.Clear(_reel_win);
        return matches;
    }

    // ---- counts that a forged store could push past their range are held at the largest value ----

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within the 64-bit range.</summary>
    internal static long AddCredits(long a, long b)
    {
        long sum = unchecked(a + b);
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    /// <summary><paramref name="n"/> + 1, held at the largest 32-bit value.</summary>
    internal static int Increment(int n) => n == int.MaxValue ? n : n + 1;
}
