namespace Glimmora.Desktop;

public enum AdsMode { Fill, None, Flaky }

/// <summary>The options of one run of glimmora.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenWidth { get; init; } = 640;
    public int ScreenHeight { get; init; } = 1136;
    /// <summary>Pixels, lower-left origin; null means the whole screen.</summary>
    public (int X, int Y, int W, int H)? SafeArea { get; init; }
    public float Dpi { get; init; } = 160;
    public int? Seed { get; init; }
    public int? Autoplay { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.Fill;
    public bool Help { get; init; }
    /// <summary>Deliver the notifications that are due, then exit (for a timer while the game is closed).</summary>
    public bool DeliverNotifications { get; init; }
    /// <summary>Spins of a simulation run; null runs the game.</summary>
    public long? Simulate { get; init; }
    public int? Bet { get; init; }
    public long? Credit { get; init; }
    public int? Threads { get; init; }
    public string? Json { get; init; }
    public string? Plot { get; init; }
    /// <summary>The shell whose completion script to print (bash), then exit; null runs the game.</summary>
    public string? Completion { get; init; }
}
