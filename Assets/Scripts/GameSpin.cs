using System.Collections;
using System.Runtime.CompilerServices;
using Glimmora.Engine;

namespace Glimmora;

// A spin: the outcome is decided before any reel moves, then the reels run to it and report back,
// each stop chained to the next with a randomised delay, until the settlement takes over.
public partial class Game
{
    /// <summary>Spins in a lucky streak, at least and at most (the draw is in [MIN, MAX)).</summary>
    public const int LUCKY_STREAK_MIN = 7, LUCKY_STREAK_MAX = 12;
    /// <summary>Luck percentage of a spin in a lucky streak and of any other spin.</summary>
    public const int LUCK_IN_STREAK = 55, LUCK_NORMAL = 25;

    // Codes that a reel pulls onto the pay line from just below it (+1) or just above it (-1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PullsUp(int code) => code is 32 or 42 or 52;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PullsDown(int code) => code is 31 or 41 or 51;

    /// <summary>The spin button: takes the bet, decides the outcome and starts the reels.</summary>
    public void StartSpin()
    {
        if (_credit < 1 || _credit < _bet || isSpinning) return;
        // A spin is played only once its paid record is on disk: one that could not be saved is not played.
        if (!SettledSpinSaved())
        {
            RefuseSpin();
            return;
        }
        long creditBefore = _credit;
        int playsBefore = _play_count, luckyBefore = _lucky_timer, winTypeBefore = _winType;
        // The decision writes the reels' positions, codes, nudges and flags: a refused spin puts them back.
        Span<int> before = stackalloc int[4 * REEL_COUNT];
        _reel_index.CopyTo(before);
        _reel_item.CopyTo(before[REEL_COUNT..]);
        _reel_adjust.CopyTo(before[(2 * REEL_COUNT)..]);
        _reel_win.CopyTo(before[(3 * REEL_COUNT)..]);
        _credit -= _bet;
        _play_count = Increment(_play_count);
        _win = 0;
        DecideOutcome(Runtime.Random);
        if (!RecordPaidSpin(creditBefore))
        {
            _credit = creditBefore;
            _play_count = playsBefore;
            _lucky_timer = luckyBefore;
            _win = 0;
            _winType = winTypeBefore;
            before[..REEL_COUNT].CopyTo(_reel_index);
            before[REEL_COUNT..(2 * REEL_COUNT)].CopyTo(_reel_item);
            before[(2 * REEL_COUNT)..(3 * REEL_COUNT)].CopyTo(_reel_adjust);
            before[(3 * REEL_COUNT)..].CopyTo(_reel_win);
            RefuseSpin();
            return;
        }
        SpinSaved();
        PlaySound(buttonSound, 1, 0);
        isSpinning = true;
        creditNumber_main?.SetNumber(_credit);
        if (winNumber != null) winNumber.Text = Number.Format(_win);
        SpinReels();
    }

    /// <summary>
    /// Decides the outcome of a spin whose bet has been taken: the lucky streak, the strip draws, the
    /// pay line, and the two luck rules that may redraw reels. Leaves the positions in
    /// <see cref="_reel_index"/>, the pay-line codes in <see cref="_reel_item"/>, the nudges in
    /// <see cref="_reel_adjust"/> and the win evaluated. Returns true for a spin of a lucky streak.
    /// The pay line's tables are made again whenever the strips or the bet are not those they were made of.
    /// </summary>
    internal bool DecideOutcome(Random random) => DecideOutcome(random, CurrentLineTables());

    /// <summary>
    /// The pay line's tables of the strips and the bet as they are now, made again when either changed
    /// (a strip may be changed in place). The simulator asks once for each controller it spins.
    /// </summary>
    internal LineTables CurrentLineTables()
    {
        var lines = _lineTables;
        if (lines == null || !lines.Fits(_reel, _bet)) _lineTables = lines = LineTables.Build(_reel, _bet);
        return lines;
    }

    /// <summary>The pay line's tables last made; controllers of the same strips and bet may share them.</summary>
    internal LineTables? _lineTables;

    /// <summary>The place of the decided line in <see cref="LineTables.Lines"/>: the simulator counts the spins by it.</summary>
    internal int _line_index;

    /// <summary>
    /// The decision of <see cref="DecideOutcome(Random)"/> on <paramref name="lines"/>, the tables of this
    /// controller's strips and bet. Inlined into the simulator's loop, which is compiled fully optimised
    /// from its first call: there the random source's exact type is known, so its draws are called
    /// directly rather than through the base class.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool DecideOutcome(Random random, LineTables lines)
    {
        // Before the draws: a call between them and the writes would cost the loop its registers.
        if (_reel_win is not { Length: REEL_COUNT }) _reel_win = new int[REEL_COUNT];
        bool lucky;
        if (_lucky_timer > 0)
        {
            _lucky_timer--;
            lucky = true;
        }
        else if (LuckyStreakStarts(random))
        {
            int length = random.Next(LUCKY_STREAK_MIN, LUCKY_STREAK_MAX);
            _lucky_timer = length - 1;
            lucky = true;
        }
        else lucky = false;

        // The three strip draws first, then the line is loaded from the tables, with no test of the
        // symbols drawn.
        LineTables.Stop[] r0 = lines.Reel0, r1 = lines.Reel1, r2 = lines.Reel2;
        int p0 = random.Next(r0.Length), p1 = random.Next(r1.Length), p2 = random.Next(r2.Length);
        ref readonly var line = ref SetLine(lines, p0, p1, p2);

        // A multiplier on a winning line, or a line of blanks, asks for the luck draw: with the luck
        // percentage a line of blanks is rescued, else a multiplier's win is damped. The rules themselves
        // are rare and kept out of line.
        var rule = line.Luck;
        if (rule != LineTables.LuckRule.None)
        {
            int luck = lucky ? LUCK_IN_STREAK : LUCK_NORMAL, draw = random.Next(100);
            if (rule == LineTables.LuckRule.Damping)
            {
                if (draw < 100 - luck) Damp(random, lines);
            }
            else if (draw < luck) Rescue(random, lines);
        }
        return lucky;
    }

    /// <summary>
    /// Puts the line of strip positions <paramref name="p0"/>, <paramref name="p1"/> and <paramref name="p2"/>
    /// into the fields from the tables: the positions, the codes on the line, the nudges, the win, its
    /// type, the reels that take part and the line's place in the tables. Each value is written where it
    /// goes as soon as it is read, so that few are held at once. Returns the line.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref readonly LineTables.Line SetLine(LineTables lines, int p0, int p1, int p2)
    {
        var index = _reel_index;
        index[2] = p2; index[1] = p1; index[0] = p0;
        ref readonly var s0 = ref lines.Reel0[p0];
        ref readonly var s1 = ref lines.Reel1[p1];
        ref readonly var s2 = ref lines.Reel2[p2];
        var item = _reel_item;
        item[2] = s2.Code; item[1] = s1.Code; item[0] = s0.Code;
        var adjust = _reel_adjust;
        adjust[2] = s2.Nudge; adjust[1] = s1.Nudge; adjust[0] = s0.Nudge;
        int at = s0.Line + s1.Line + s2.Line;
        _line_index = at;
        ref readonly var line = ref lines.Lines[at];
        var flags = _reel_win;
        flags[2] = line.Flag2; flags[1] = line.Flag1; flags[0] = line.Flag0;
        _winType = line.Type;
        _win = line.Win;
        return ref line;
    }

    /// <summary>Damping: one multiplier on the line is drawn again.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Damp(Random random, LineTables lines)
    {
        Span<int> order = stackalloc int[REEL_COUNT];
        RandomOrder(random, order);
        foreach (int r in order)
        {
            if (_reel_item[r] != SYMBOL_MULTIPLIER) continue;
            _reel_index[r] = random.Next(_reel[r].Length);
            break;
        }
        SetLine(lines, _reel_index[0], _reel_index[1], _reel_index[2]);
    }

    /// <summary>Rescue: two reels are drawn again onto symbols (even positions), the third anywhere.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Rescue(Random random, LineTables lines)
    {
        Span<int> order = stackalloc int[REEL_COUNT];
        RandomOrder(random, order);
        for (int k = 0; k < REEL_COUNT; k++)
        {
            int r = order[k], n = _reel[r].Length;
            _reel_index[r] = k < 2 ? 2 * random.Next(n / 2) : random.Next(n);
        }
        SetLine(lines, _reel_index[0], _reel_index[1], _reel_index[2]);
    }

    /// <summary>
    /// Whether a lucky streak starts on this spin: always when the credits left are below ten bets,
    /// otherwise by a small chance that falls as the credits grow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool LuckyStreakStarts(Random random)
    {
        if (_credit < 10L * _bet) return true;
        int draw = random.Next(1000);
        return _credit < 1000 ? draw < 5 : _credit < 5000 ? draw < 4 : draw <= 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool HasMultiplier(int a, int b, int c) => (a == SYMBOL_MULTIPLIER) | (b == SYMBOL_MULTIPLIER) | (c == SYMBOL_MULTIPLIER);

    // One test instead of three unpredictable ones: the blank is code 0, so three codes are blank when their bits together are none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool AllBlank(int a, int b, int c) => (a | b | c) == SYMBOL_BLANK;

    /// <summary>The reel numbers in a uniformly random order.</summary>
    static void RandomOrder(Random random, Span<int> order)
    {
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }

    /// <summary>
    /// The code a strip brings onto the pay line from drawn position <paramref name="p"/>, with the
    /// nudge that brings it: a pulling code just below the line comes up, else one just above comes
    /// down, else the drawn position's own code stays.
    /// </summary>
    internal static int PayLineCode(int[] strip, int p, out int adjust)
    {
        // The neighbours on the circular strip.
        int n = strip.Length;
        int below = strip[p == 0 ? n - 1 : p - 1], above = strip[p + 1 == n ? 0 : p + 1];
        if (PullsUp(below)) { adjust = 1; return below; }
        if (PullsDown(above)) { adjust = -1; return above; }
        adjust = 0;
        return strip[p];
    }

    /// <summary>Starts the reel sound and the three reels, and gives reel 0 its target.</summary>
    void SpinReels()
    {
        if (isSound && reelSource != null)
        {
            int r = Runtime.Random.Next(4);
            reelSource.Clip = r < reelSound.Length ? reelSound[r] : null;
            reelSource.Play();
        }
        for (int i = 0; i < REEL_COUNT; i++)
        {
            __reels[i].SpinReel(i * 0.2f);
            _reel_status[i] = 1;
        }
        __reels[0].StopReel(Runtime.Random.Next(10, 20) * Reel.ITEM_TIME, _reel_index[0]);
    }

    /// <summary>
    /// A reel has its target and still travels <paramref name="gap"/> positions: the next reel gets its
    /// own a few positions' time after this one arrives, much later when the first two promise a big win.
    /// </summary>
    void OnReelBroken(int gap, int index)
    {
        if (index > 1) return;
        int a = Runtime.Random.Next(2, 5);
        if (index == 1 && _reel_item[0] is SYMBOL_SEVEN or SYMBOL_MULTIPLIER && _reel_item[1] is SYMBOL_MULTIPLIER or SYMBOL_SEVEN)
            a += Runtime.Random.Next(20, 80);
        __reels[index + 1].StopReel((gap + a) * Reel.ITEM_TIME, _reel_index[index + 1]);
        quickStop?.OnTargetGiven(__reels[index + 1]);
    }

    void OnReelStopped(int tag)
    {
        if (quickStop?.SoundsStop() ?? true) PlaySound(stopSound, 1, 0);
        _reel_status[tag] = 0;
        for (int i = 0; i < REEL_COUNT; i++)
            if (_reel_status[i] == 1) return;
        // Whatever the switch says now: the sound may have been turned off while the loop played.
        reelSource?.Stop();
        quickStop?.OnReelsAtRest();
        StartRoutine(AdjustReel(0));
    }

    /// <summary>Nudges reel <paramref name="tag"/> where its strip asks for it, then goes on with the next; after the last, settles.</summary>
    IEnumerator AdjustReel(int tag)
    {
        if (tag >= REEL_COUNT)
        {
            StopSpin();
            yield break;
        }
        if (_reel_adjust[tag] == 0)
        {
            yield return Wait.Seconds(0.1f);
            StartRoutine(AdjustReel(tag + 1));
            yield break;
        }
        PlaySound(adjustSound, 0.5f, 0);
        __reels[tag].StartAdjust(_reel_adjust[tag]);
    }

    void OnReelAdjusted(int tag) => StartRoutine(AdjustReel(tag + 1));

    /// <summary>
    /// The one way the game plays a sound: nothing while the sound is off; with a delay the clip
    /// becomes the player's own and starts later (replacing one waiting), otherwise it plays at once
    /// at <paramref name="volumn"/>, over whatever else plays.
    /// </summary>
    public void PlaySound(AudioClip? clip, float volumn, float delay)
    {
        if (!isSound || audioSource == null) return;
        if (delay > 0)
        {
            audioSource.Clip = clip;
            audioSource.PlayDelayed(delay);
            return;
        }
        audioSource.PlayOneShot(clip, volumn);
    }
}
