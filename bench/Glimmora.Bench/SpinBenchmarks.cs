using System.Runtime.CompilerServices;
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
        var g = PayLineTable.NewMachine(Bet, CreditAfterBet);
        var r = new RecordingRandom(1);
        for (int i = 0; i < MonteCarlo.ChunkSpins; i++) g.Decide(r);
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
        long chunks = (spins + MonteCarlo.ChunkSpins - 1) / MonteCarlo.ChunkSpins;
        using var shared = new ReplayState(chunks, _draws, _ranges);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(shared.Work)).ToArray();
        // Started as the simulator starts its threads: all of them, before any begins.
        try
        {
            foreach (var w in workers) w.Start();
        }
        finally { shared.Go.Set(); }
        foreach (var w in workers) w.Join();
        return shared.Sum;
    }

    /// <summary>What the replaying threads share: the start, the next chunk to take and the sum of every draw.</summary>
    sealed class ReplayState(long chunks, byte[] draws, (int Min, int Max)[] ranges) : IDisposable
    {
        long _next = -1, _sum;

        public ManualResetEventSlim Go { get; } = new();

        public long Sum => Interlocked.Read(ref _sum);

        public void Dispose() => Go.Dispose();

        public void Work()
        {
            Go.Wait();
            long local = 0, k;
            while ((k = Interlocked.Increment(ref _next)) < chunks) local += ReplayChunk(MonteCarlo.ChunkSeed(1, k), draws, ranges);
            Interlocked.Add(ref _sum, local);
        }
    }

    /// <summary>
    /// One chunk's draws, compiled as the simulator's loop is (a static method, fully optimised at its
    /// first call, with what it reads in locals): a loop in a closure, compiled with dynamic PGO, ran
    /// the same draws at anything from 25 to 45 M spins a second from one run to the next, as the JIT
    /// happened to compile it, which made the floor slower than the draws themselves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static long ReplayChunk(int seed, byte[] draws, (int Min, int Max)[] ranges)
    {
        var random = new Random(seed);
        long sum = 0;
        foreach (byte d in draws)
        {
            var (min, max) = ranges[d];
            sum += min == 0 ? random.Next(max) : random.Next(min, max);
        }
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
