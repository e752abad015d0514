using System.Runtime.CompilerServices;

namespace Glimmora.Machine;

/// <summary>
/// The machine's three reel strips, and what a strip brings onto the pay line from a drawn position.
/// </summary>
public static class ReelStrips
{
    /// <summary>Number of reels; every per-reel array has this length.</summary>
    public const int Count = 3;
    /// <summary>Number of positions on every shipped strip.</summary>
    public const int Length = 40;

    /// <summary>
    /// The symbol code at each strip position of reels 0, 1 and 2. Even positions hold symbols, odd ones
    /// are blank, and position 0 holds the multiplier on every strip. Nothing changes these: a machine
    /// works on copies (<see cref="Build"/>).
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<int>> Shipped => SHIPPED;

    static readonly int[][] SHIPPED =
    [
        [1, 0, 6, 0, 40, 0, 50, 0, 30, 0, 2, 0, 50, 0, 2, 0, 30, 0, 40, 0, 50, 0, 30, 0, 2, 0, 40, 0, 6, 0, 30, 0, 6, 0, 40, 0, 2, 0, 50, 0],
        [1, 0, 50, 0, 30, 0, 40, 0, 2, 0, 6, 0, 40, 0, 50, 0, 30, 0, 2, 0, 40, 0, 2, 0, 30, 0, 6, 0, 50, 0, 2, 0, 40, 0, 50, 0, 6, 0, 30, 0],
        [1, 0, 40, 0, 2, 0, 6, 0, 30, 0, 50, 0, 30, 0, 40, 0, 2, 0, 50, 0, 6, 0, 30, 0, 50, 0, 40, 0, 2, 0, 50, 0, 2, 0, 6, 0, 30, 0, 40, 0],
    ];

    /// <summary>Fresh copies of the three shipped strips.</summary>
    public static int[][] Build() => SHIPPED.Select(s => (int[])s.Clone()).ToArray();

    // Codes that a reel pulls onto the pay line from just below it (+1) or just above it (-1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PullsUp(int code) => code is 32 or 42 or 52;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PullsDown(int code) => code is 31 or 41 or 51;

    /// <summary>
    /// The code a strip brings onto the pay line from drawn position <paramref name="p"/>, with the
    /// nudge that brings it: a pulling code just below the line comes up, else one just above comes
    /// down, else the drawn position's own code stays.
    /// </summary>
    public static int PayLineCode(int[] strip, int p, out int adjust)
    {
        // The neighbours on the circular strip.
        int n = strip.Length;
        int below = strip[p == 0 ? n - 1 : p - 1], above = strip[p + 1 == n ? 0 : p + 1];
        if (PullsUp(below)) { adjust = 1; return below; }
        if (PullsDown(above)) { adjust = -1; return above; }
        adjust = 0;
        return strip[p];
    }

    /// <summary>
    /// The strip position on the pay line of a reel drawn at <paramref name="position"/> and nudged by
    /// <paramref name="adjust"/>. The nudge may carry it across the end of the strip, so it wraps.
    /// </summary>
    public static int PayLinePosition(int[] strip, int position, int adjust)
    {
        int n = strip.Length;
        return ((position - adjust) % n + n) % n;
    }
}
