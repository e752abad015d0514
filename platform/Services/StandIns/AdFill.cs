namespace Glimmora.Services;

/// <summary>What the ad stand-ins do with a request.</summary>
public enum AdFill
{
    /// <summary>Every load succeeds and every show plays.</summary>
    Fill,
    /// <summary>Every load fails with no fill; nothing is ever shown.</summary>
    None,
    /// <summary>Loads and shows fail at random (seeded), and the consent update may fail.</summary>
    Flaky,
}
