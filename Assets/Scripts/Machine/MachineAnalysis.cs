namespace Glimmora.Machine;

/// <summary>
/// What the machine gives back in the long run at one bet and one balance, under every rule of the spin:
/// <see cref="Return"/> is the share of the credits bet that comes back as wins (0.95 is 95 %),
/// <see cref="HitFrequency"/> the chance that a spin wins anything.
/// </summary>
public readonly record struct MachineFigures(double Return, double HitFrequency);

/// <summary>
/// The exact analysis of the machine, by enumeration of its own spin decision. It may take a moment and
/// is safe to call from any thread.
/// </summary>
public interface IMachineAnalysis
{
    /// <summary>The figures of spins at <paramref name="bet"/> with <paramref name="credit"/> credits held before the bet is taken.</summary>
    MachineFigures Exact(int bet, long credit);
}
