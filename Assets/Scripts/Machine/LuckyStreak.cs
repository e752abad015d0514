using System.Runtime.CompilerServices;

namespace Glimmora.Machine;

/// <summary>
/// The lucky streak: a run of 7 to 11 spins whose luck percentage is 55 instead of 25. It starts for
/// certain when the credits left after the bet are below ten bets, otherwise by a small chance that
/// falls as the credits grow. Not stored: every launch starts outside a streak.
/// </summary>
public struct LuckyStreak
{
    /// <summary>Spins in a lucky streak, at least and at most (the draw is in [Min, Max)).</summary>
    public const int MinLength = 7, MaxLength = 12;
    /// <summary>Luck percentage of a spin in a lucky streak and of any other spin.</summary>
    public const int LuckInStreak = 55, LuckNormal = 25;

    /// <summary>The spins left in the streak running now; 0 outside one.</summary>
    public int SpinsLeft;

    /// <summary>
    /// Whether the spin about to be decided is lucky, at <paramref name="credit"/> held after the bet of
    /// <paramref name="bet"/>: a spin of the running streak, or the first of one that starts now.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NextSpin(Random random, long credit, int bet)
    {
        if (SpinsLeft > 0)
        {
            SpinsLeft--;
            return true;
        }
        if (!Starts(random, credit, bet)) return false;
        SpinsLeft = random.Next(MinLength, MaxLength) - 1;
        return true;
    }

    /// <summary>The luck percentage of a spin.</summary>
    public static int Luck(bool lucky) => lucky ? LuckInStreak : LuckNormal;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Starts(Random random, long credit, int bet)
    {
        if (credit < 10L * bet) return true;
        int draw = random.Next(1000);
        return credit < 1000 ? draw < 5 : credit < 5000 ? draw < 4 : draw <= 2;
    }
}
