using BenchmarkDotNet.Attributes;
using Glimmora.Desktop.Simulation;

namespace Glimmora.Bench;

/// <summary>
/// The simulator against its floor: a loop that makes exactly the random draws the spins make (their
/// ranges recorded from a chunk of real spins, replayed from the same kind of seeded source in the same
/// chunks and threads), and nothing else.
/// </summary>
public class SpinBenchmarks
{
    public const int SingleSpins = 1 << 20, AllCoresSpins = 1 << 23;
    const int Bet = 1;
    const long CreditAfterBet = SimulationOptions.DefaultCredit - Bet;

    PayLineTable _table = null!;
    // The draws of one chunk of spins, each as the index of its range in the short list of distinct ranges.
    byte[] _draws = [];
    (int Min, int Max)[] _ranges = [];

    public static int Cores => Environment.ProcessorCount;

    [GlobalSetup]
    public void Setup()
    {
        _table = PayLineTable.Build(Bet);
        var g = PayLineTable.NewController(Bet, CreditAfterBet);
        var r = new RecordingRandom(1);
        for (int i = 0; i < MonteCarlo.ChunkSpins; i++) g.DecideOutcome(r);
        _ranges = [.. r.Ranges.Distinct()];
        _draws = [.. r.Ranges.Select(x => (byte)Array.IndexOf(_ranges, x))];
    }

    /// <summary>Draws per spin, on average, at the benchmark's credit and bet.</summary>
    public double DrawsPerSpin => (double)_draws.Length / MonteCarlo.ChunkSpins;

    [Benchmark(OperationsPerInvoke = SingleSpins)]
    public long SimulatorOneThread() => MonteCarlo.Run(_table, SingleSpins, CreditAfterBet, seed: 1, threads: 1).TotalWin;

    [Benchmark(OperationsPerInvoke = SingleSpins)]
    public long DrawsOneThread() => Replay(SingleSpins, 1);

    [Benchmark(OperationsPerInvoke = AllCoresSpins)]
    public long SimulatorAllCores() => MonteCarlo.Run(_table, AllCoresSpins, CreditAfterBet, seed: 1, threads: Cores).TotalWin;

    [Benchmark(OperationsPerInvoke = AllCoresSpins)]
    public long DrawsAllCores() => Replay(AllCoresSpins, Cores);

    /// <summary>The draws of <paramref name="spins"/> spins, chunk by chunk, on <paramref name="threads"/> threads.</summary>
    long Replay(long spins, int threads)
    {
        long chunks = (spins + MonteCarlo.ChunkSpins - 1) / MonteCarlo.ChunkSpins, next = -1, sum = 0;
        byte[] draws = _draws;
        var ranges = _ranges;
        void Work()
        {
            long k, local = 0;
            while ((k = Interlocked.Increment(ref next)) < chunks)
            {
                var random = new Random(MonteCarlo.ChunkSeed(1, k));
                foreach (byte d in draws)
                {
                    var (min, max) = ranges[d];
                    local += min == 0 ? random.Next(max) : random.Next(min, max);
                }
            }
            Interlocked.Add(ref sum, local);
        }
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(Work)).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return sum;
    }

    /// <summary>A random source that notes the range of every draw.</summary>
    sealed class RecordingRandom(int seed) : Random(seed)
    {
        public readonly List<(int, int)> Ranges = [];
        public override int Next(int maxValue)
        {
            Ranges.Add((0, maxValue));
            return base.Next(maxValue);
        }
        public override int Next(int minValue, int maxValue)
        {
            Ranges.Add((minValue, maxValue));
            return base.Next(minValue, maxValue);
        }
    }
}
