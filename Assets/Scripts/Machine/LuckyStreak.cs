using System.Runtime.CompilerServices;

namespace Glimmora.Machine;

/// <summary>
/// The rules of the lucky streak: a run of 7 to 11 spins whose luck percentage is 55 instead of 25. It
/// starts for certain when the credits left after the bet are below ten bets, otherwise by a small
/// chance that falls as the credits grow. The spins left in the running streak are the machine's
/// (<see cref="SlotMachine.LuckyTimer"/>); they are not stored, so every launch starts outside a streak.
/// </summary>
public static class LuckyStreak
{
    /// <summary>Spins in a lucky streak, at least and at most (the draw is in [Min, Max)).</summary>
    public const int MinLength = 7, MaxLength = 12;
    /// <summary>Luck percentage of a spin in a lucky streak and of any other spin.</summary>
    public const int LuckInStreak = 55, LuckNormal = 25;

    /// <summary>The luck percentage of a spin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Luck(bool lucky) => lucky ? LuckInStreak : LuckNormal;

    /// <summary>
    /// Whether a streak starts on a spin outside one, at <paramref name="credit"/> held after the bet of
    /// <paramref name="bet"/>: always below ten bets, else by a draw.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Starts(Random random, long credit, int bet)
    {
        if (credit < 10L * bet) return true;
        int draw = random.Next(1000);
        return credit < 1000 ? draw < 5 : credit < 5000 ? draw < 4 : draw <= 2;
    }
}
