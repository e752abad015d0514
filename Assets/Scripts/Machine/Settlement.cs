namespace Glimmora.Machine;

/// <summary>What a settled spin leaves: the credits after its win, the total won since install, and the spins played.</summary>
public readonly record struct SettledTotals(long Credit, long Total, int PlayCount);

/// <summary>
/// The arithmetic of a settlement. Counts that a forged store could push past their range are held at
/// the largest value rather than wrapping round.
/// </summary>
public static class Settlement
{
    /// <summary>
    /// A spin that won <paramref name="win"/> settles on <paramref name="credit"/> (its bet already taken),
    /// the stored total won <paramref name="total"/> and the stored count of spins <paramref name="plays"/>.
    /// </summary>
    public static SettledTotals Settle(long credit, int win, long total, int plays) =>
        new(AddCredits(credit, win), AddCredits(total, win), Increment(plays));

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within the 64-bit range.</summary>
    public static long AddCredits(long a, long b)
    {
        long sum = unchecked(a + b);
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    /// <summary><paramref name="n"/> + 1, held at the largest 32-bit value.</summary>
    public static int Increment(int n) => n == int.MaxValue ? n : n + 1;
}
