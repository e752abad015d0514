using System.Diagnostics;
using System.Runtime.CompilerServices;
using Glimmora.Machine;

namespace Glimmora.Desktop.Simulation;

/// <summary>What a Monte Carlo run counted.</summary>
sealed class MonteCarloResult
{
    public required long Spins { get; init; }
    public required int Bet { get; init; }
    public required int Seed { get; init; }
    public required int Threads { get; init; }
    public required long TotalWin { get; init; }
    /// <summary>Spins by outcome.</summary>
    public required IReadOnlyDictionary<Outcome, long> Counts { get; init; }
    public required long LuckySpins { get; init; }
    /// <summary>The most spins in a row that won nothing.</summary>
    public required long LongestRunWithoutWin { get; init; }
    /// <summary>The spins after which the running total was taken, and the total won by then.</summary>
    public required long[] Checkpoints { get; init; }
    public required long[] CheckpointWins { get; init; }
    public required double Seconds { get; init; }

    public double SpinsPerSecond => Seconds > 0 ? Spins / Seconds : double.PositiveInfinity;

    public long Hits => Counts.Where(c => c.Key.Win > 0).Sum(c => c.Value);

    public double Rtp => (double)TotalWin / Spins / Bet;

    /// <summary>The standard deviation of one spin's return (win over bet), from the counts.</summary>
    public double StandardDeviation
    {
        get
        {
            double mean = (double)TotalWin / Spins, square = 0;
            foreach (var (o, n) in Counts) square += (double)o.Win * o.Win * n;
            square /= Spins;
            double variance = Math.Max(0, square - mean * mean) * Spins / Math.Max(1, Spins - 1);
            return Math.Sqrt(variance) / Bet;
        }
    }

    /// <summary>Half the width of the 95 % confidence interval of the RTP (normal approximation).</summary>
    public double RtpHalfWidth => 1.959964 * StandardDeviation / Math.Sqrt(Spins);
}

/// <summary>
/// Spins the game's own outcome decision many times at a held credit and bet. The spins are cut into
/// chunks of a fixed size, each with its own random source seeded from the run's seed and the chunk's
/// number, and the chunks' counts are put together in chunk order, so a run gives the same figures for
/// a seed whatever the number of threads that share the chunks.
/// </summary>
static class MonteCarlo
{
    public const int ChunkSpins = 1 << 16;

    /// <summary>The seed of chunk <paramref name="chunk"/> of a run seeded with <paramref name="seed"/> (SplitMix64).</summary>
    public static int ChunkSeed(int seed, long chunk)
    {
        ulong z = ((ulong)(uint)seed << 32 | (ulong)chunk) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>About <paramref name="points"/> spin counts from 100 to <paramref name="spins"/>, evenly spaced on a log scale.</summary>
    public static long[] LogCheckpoints(long spins, int points = 200)
    {
        var set = new SortedSet<long> { spins };
        double lo = Math.Log(Math.Min(100, spins)), hi = Math.Log(spins);
        for (int i = 0; i < points; i++)
            set.Add(Math.Clamp((long)Math.Round(Math.Exp(lo + (hi - lo) * i / Math.Max(1, points - 1))), 1, spins));
        return [.. set];
    }

    internal sealed class Chunk
    {
        public long Start;
        public int Length;
        public long TotalWin, Lucky;
        public long[] Counts = [];
        public Dictionary<Outcome, long>? Other;
        public long Leading, Trailing, Longest;
        public bool AllDry;
        public long[] CheckpointWins = [];
        public int FirstCheckpoint;
    }

    /// <summary>
    /// Runs <paramref name="spins"/> spins. <paramref name="progress"/>, if given, is called on the calling
    /// thread about ten times a second with the spins done so far.
    /// </summary>
    public static MonteCarloResult Run(PayLineTable table, long spins, long creditAfterBet, int seed, int threads,
        long[]? checkpoints = null, Action<long>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(spins, 1);
        checkpoints ??= [];
        int bet = table.Bet;

        // Every outcome a spin can have is the pay line at some triple of positions: count them in an array.
        var known = Enumerable.Range(0, table.Count).Select(table.Outcome).Distinct().OrderBy(o => o.Type).ThenBy(o => o.Win).ToArray();
        int maxWin = known.Max(o => o.Win);
        var index = new int[WinTypes.Count * (maxWin + 1)];
        Array.Fill(index, -1);
        for (int i = 0; i < known.Length; i++)
            if (known[i].Type is >= 0 and < WinTypes.Count && known[i].Win >= 0) index[known[i].Type * (maxWin + 1) + known[i].Win] = i;

        // The pay line's tables are made once and shared: every chunk's machine has the same strips and bet.
        var lines = PayLineTable.NewMachine(bet, creditAfterBet).CurrentLineTables();
        long chunkCount = (spins + ChunkSpins - 1) / ChunkSpins;
        var merged = new Merger(known, checkpoints.Length);
        long next = -1, done = 0;
        Exception? failure = null;
        threads = (int)Math.Clamp(threads, 1, chunkCount);

        // The workers wait until every one of them is started: a thread started while others already
        // spin can wait a scheduler's time slice (4 ms here) for a core before it runs, and Start waits
        // with it, so 15 threads started one after another began up to 60 ms apart.
        using var go = new ManualResetEventSlim();
        void Work()
        {
            try
            {
                go.Wait();
                long k;
                while (Volatile.Read(ref failure) == null && (k = Interlocked.Increment(ref next)) < chunkCount)
                {
                    var c = RunChunk(k);
                    merged.Add(k, c);
                    Interlocked.Add(ref done, c.Length);
                }
            }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
        }

        Chunk RunChunk(long k)
        {
            var c = new Chunk { Start = k * ChunkSpins, Counts = new long[known.Length] };
            c.Length = (int)Math.Min(ChunkSpins, spins - c.Start);
            int first = Array.BinarySearch(checkpoints, c.Start + 1);
            if (first < 0) first = ~first;
            int last = Array.BinarySearch(checkpoints, c.Start + c.Length);
            last = last < 0 ? ~last : last + 1;
            c.FirstCheckpoint = first;
            c.CheckpointWins = new long[last - first];
            var g = PayLineTable.NewMachine(bet, creditAfterBet);
            g.UseTables(lines);
            Spin(c, g, ChunkSeed(seed, k), index, maxWin, checkpoints);
            return c;
        }

        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(Work) { IsBackground = true }).ToArray();
        try
        {
            foreach (var w in workers) w.Start();
        }
        finally { go.Set(); }
        foreach (var w in workers)
        {
            while (!w.Join(100)) progress?.Invoke(Interlocked.Read(ref done));
        }
        clock.Stop();
        if (failure != null) throw new InvalidOperationException("the simulation failed: " + failure.Message, failure);
        progress?.Invoke(spins);
        return merged.Result(spins, bet, seed, threads, checkpoints, clock.Elapsed.TotalSeconds);
    }

    // Spins decided before they are counted: a block's lines fit the first-level cache.
    const int BLOCK_SPINS = 1024;

    /// <summary>
    /// Spins chunk <paramref name="c"/> and counts it, a block of spins at a time: first the spins are
    /// decided and the place of each one's line in the pay line's tables noted, then the block is counted
    /// (<see cref="Tally"/>). Every draw is a call the compiler cannot see into, so whatever a loop keeps
    /// across it is spilled and read back on every spin: the deciding loop keeps little, and the counting,
    /// with no draw in it, keeps its counts in registers. A static method with everything it reads in
    /// locals, fully optimised at once (a run is over before tiered compilation would get to it): the
    /// closure of <see cref="Run"/> would be read on every spin, and the spin's decision, inlined here,
    /// sees the exact type of the random source made here and calls its draws directly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    internal static void Spin(Chunk c, SlotMachine g, int seed, int[] index, int maxWin, long[] checkpoints)
    {
        var random = new Random(seed);
        // The machine's strips and bet stay as they are for the whole chunk: its tables are checked once.
        var lines = g.CurrentLineTables();
        var tally = new Tally(c, lines.Lines, checkpoints);
        Span<int> block = stackalloc int[BLOCK_SPINS];
        int length = c.Length, lucky = 0;
        for (int start = 0; start < length; start += BLOCK_SPINS)
        {
            var decided = block[..Math.Min(BLOCK_SPINS, length - start)];
            for (int i = 0; i < decided.Length; i++)
            {
                lucky += g.Decide(random, lines) ? 1 : 0;
                decided[i] = g.LineIndex;
            }
            tally.Count(decided, start);
        }
        tally.Finish(lucky, index, maxWin);
    }

    /// <summary>
    /// What a chunk's spins have counted so far, by the lines they decided, and the counting of a block of
    /// them. The lines' counts are put together by outcome at the end.
    /// </summary>
    sealed class Tally(Chunk c, LineTables.Line[] lines, long[] checkpoints)
    {
        // Four counts a line, taken in turn: most spins count the same line (one of no win), and each
        // count would wait for the one before it to be stored.
        readonly int[] _counts = new int[4 * lines.Length];
        // The places in the block of the spins that won, noted on every spin and kept when it won: a win a
        // quarter of the spins, at random, is a branch guessed wrong too often to take on every spin.
        readonly int[] _wins = new int[BLOCK_SPINS];
        long _total;
        int _lastWin, _firstWin, _longest;
        int _nextCheckpoint = c.FirstCheckpoint;
        int _nextAt = CheckpointInChunk(c, checkpoints, c.FirstCheckpoint, c.FirstCheckpoint + c.CheckpointWins.Length);

        /// <summary>Counts the spins whose lines are <paramref name="decided"/>, the chunk's from spin <paramref name="start"/> on (counted from 0).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
        public void Count(ReadOnlySpan<int> decided, int start)
        {
            var counts = _counts;
            var table = lines;
            var wins = _wins;
            var checkpointWins = c.CheckpointWins;
            long total = _total;
            int first = c.FirstCheckpoint, last = first + checkpointWins.Length;
            int nextCheckpoint = _nextCheckpoint, nextAt = _nextAt, won = 0;
            for (int i = 0; i < decided.Length; i++)
            {
                int line = decided[i], win = table[line].Win;
                total += win;
                counts[4 * line + (i & 3)]++;
                wins[won] = i;
                // One when the spin won (a win is never negative), else none.
                won += (int)((uint)-win >> 31);
                if (start + i + 1 == nextAt)
                {
                    checkpointWins[nextCheckpoint++ - first] = total;
                    nextAt = CheckpointInChunk(c, checkpoints, nextCheckpoint, last);
                }
            }
            // The runs without a win end at the spins that won.
            int lastWin = _lastWin, longest = _longest;
            for (int k = 0; k < won; k++)
            {
                int s = start + wins[k] + 1;
                longest = Math.Max(longest, s - lastWin - 1);
                lastWin = s;
            }
            if (_firstWin == 0 && won > 0) _firstWin = start + wins[0] + 1;
            _total = total;
            _lastWin = lastWin;
            _longest = longest;
            _nextCheckpoint = nextCheckpoint;
            _nextAt = nextAt;
        }

        /// <summary>
        /// Puts the counts into the chunk by outcome, each at its place in <paramref name="index"/> (by win
        /// type and win, wins up to <paramref name="maxWin"/>) or else among the others, with the chunk's
        /// <paramref name="lucky"/> spins of a streak.
        /// </summary>
        public void Finish(int lucky, int[] index, int maxWin)
        {
            for (int l = 0; l < lines.Length; l++)
            {
                int n = _counts[4 * l] + _counts[4 * l + 1] + _counts[4 * l + 2] + _counts[4 * l + 3];
                if (n == 0) continue;
                int type = lines[l].Type, win = lines[l].Win;
                int at = (uint)type < WinTypes.Count && (uint)win <= (uint)maxWin ? index[type * (maxWin + 1) + win] : -1;
                if (at >= 0) c.Counts[at] += n;
                else CountOther(c, type, win, n);
            }
            int length = c.Length;
            c.TotalWin = _total;
            c.Lucky = lucky;
            c.AllDry = _lastWin == 0;
            c.Leading = c.AllDry ? length : _firstWin - 1;
            c.Trailing = length - _lastWin;
            c.Longest = Math.Max(_longest, length - _lastWin);
        }
    }

    /// <summary>The spin of chunk <paramref name="c"/>, counted from 1, at which checkpoint <paramref name="i"/> is taken; 0 past the last.</summary>
    static int CheckpointInChunk(Chunk c, long[] checkpoints, int i, int last) => i < last ? (int)(checkpoints[i] - c.Start) : 0;

    /// <summary>Counts <paramref name="n"/> spins of an outcome that no pay-line triple has (none should).</summary>
    static void CountOther(Chunk c, int type, int win, long n)
    {
        c.Other ??= [];
        var o = new Outcome(type, win);
        c.Other[o] = c.Other.GetValueOrDefault(o) + n;
    }

    /// <summary>
    /// Puts the chunks' counts together in chunk order as they come in, keeping only the few that arrive
    /// ahead of their turn, so a long run holds no more than a chunk a thread.
    /// </summary>
    sealed class Merger(Outcome[] known, int checkpointCount)
    {
        readonly Dictionary<long, Chunk> _waiting = [];
        readonly long[] _counts = new long[known.Length];
        readonly Dictionary<Outcome, long> _other = [];
        readonly long[] _checkpointWins = new long[checkpointCount];
        long _next, _total, _lucky, _longest, _open;

        public void Add(long k, Chunk c)
        {
            lock (_waiting)
            {
                _waiting[k] = c;
                while (_waiting.Remove(_next, out var n))
                {
                    Fold(n);
                    _next++;
                }
            }
        }

        void Fold(Chunk c)
        {
            for (int i = 0; i < known.Length; i++) _counts[i] += c.Counts[i];
            if (c.Other != null)
                foreach (var (o, n) in c.Other) _other[o] = _other.GetValueOrDefault(o) + n;
            for (int i = 0; i < c.CheckpointWins.Length; i++) _checkpointWins[c.FirstCheckpoint + i] = _total + c.CheckpointWins[i];
            _total += c.TotalWin;
            _lucky += c.Lucky;
            // A run without a win may go on across chunks.
            _longest = Math.Max(_longest, c.Longest);
            if (c.AllDry) _open += c.Length;
            else
            {
                _longest = Math.Max(_longest, _open + c.Leading);
                _open = c.Trailing;
            }
            _longest = Math.Max(_longest, _open);
        }

        public MonteCarloResult Result(long spins, int bet, int seed, int threads, long[] checkpoints, double seconds)
        {
            var counts = new Dictionary<Outcome, long>(_other);
            for (int i = 0; i < known.Length; i++)
                if (_counts[i] > 0) counts[known[i]] = counts.GetValueOrDefault(known[i]) + _counts[i];
            return new MonteCarloResult
            {
                Spins = spins,
                Bet = bet,
                Seed = seed,
                Threads = threads,
                TotalWin = _total,
                Counts = counts,
                LuckySpins = _lucky,
                LongestRunWithoutWin = _longest,
                Checkpoints = checkpoints,
                CheckpointWins = _checkpointWins,
                Seconds = seconds,
            };
        }
    }
}
